using Zawiro.Platform;
using Zawiro.Services.Commands;
using Zawiro.Services.Notifications;
using Zawiro.Services.Portals;
using Zawiro.Services.Systemd;

namespace Zawiro.Desktop;

/// <summary>
/// The game's reminder mode, started by the systemd user timer: shows the reminders that are due
/// through the desktop's notification server, opens the game when the learner activates one, and
/// ends once every shown reminder is gone (or after a while). With --stay (inside a sandbox, started
/// at login by the Background portal) it stays and shows each reminder as it falls due.
/// </summary>
public static class ReminderMode
{
    /// <summary>How long the mode waits for the learner to act on what it showed.</summary>
    public static readonly TimeSpan Wait = TimeSpan.FromMinutes(15);

    /// <summary>A staying reminder mode looks at the schedule at least this often (another run may have changed it).</summary>
    private static readonly TimeSpan LongestNap = TimeSpan.FromMinutes(30);

    private static readonly TimeSpan ShortestNap = TimeSpan.FromSeconds(1);

    public static int Run(CommandLine options, string gameFolder, StopSignals stop)
    {
        var dataPath = DataDirectory.Resolve(options.DataDir);
        Directory.CreateDirectory(dataPath);
        using var log = new GameLog(Path.Combine(dataPath, "Zawiro.log"));
        var clock = options.Now is { } start
            ? LocalClock.StartingAt(start, TimeZoneInfo.Local, () => Environment.TickCount64 / 1000.0 - StartSeconds)
            : DesktopHost.SystemClock();
        // Inside a sandbox the reminders show through the Notification portal.
        var sandbox = Sandbox.Detect();
        using var portals = sandbox.IsSandboxed ? SandboxPortals.Create(sandbox, dataPath, [], "") : null;
        using var desktopServer = portals == null ? new DesktopNotificationServer() : null;
        INotificationServer server = portals?.Notifications ?? (INotificationServer)desktopServer!;
        var mainThread = new MainThreadQueue();
        var notifications = new LocalNotifications(new ReminderSchedule(dataPath, log), clock, log, mainThread, server, null,
            Path.Combine(gameFolder, "assets", "pictures"));
        // The second line of a reminder counts the words due in the learner's review log.
        using var reviews = Zawiro.Reviews.ReviewStore.Open(dataPath, log, new Zawiro.Reviews.FsrsScheduler());
        reviews.WaitUntilLoaded(TimeSpan.FromSeconds(10));
        notifications.DueWords = () => reviews.CountDue(DateOnly.FromDateTime(clock.Now));

        var open = new Dictionary<uint, LocalNotification>();
        var finished = new TaskCompletionSource();
        var runner = new CommandRunner();
        var gameOptions = options.GameOptions.ToList();
        if (options.DataDir == null)
            gameOptions.AddRange(["--data-dir", dataPath]);
        server.Activated += id =>
        {
            LocalNotification? notification;
            lock (open)
                open.Remove(id, out notification);
            if (notification == null)
                return;
            var command = DesktopHost.GameCommand();
            if (!runner.StartDetached(command[0], [.. command[1..], .. gameOptions, "--from-reminder", notification.Body]))
                log.Error($"The game cannot be started from the reminder: {string.Join(' ', command)}");
            FinishIfAllGone();
        };
        server.Closed += id =>
        {
            lock (open)
                open.Remove(id);
            FinishIfAllGone();
        };

        ShowDue();
        if (options.Stay)
        {
            // Started at login by the Background portal: no timer wakes it, so it waits for each reminder itself.
            while (!stop.Token.IsCancellationRequested)
            {
                var due = notifications.NextDue is { } next ? next - clock.UtcNow : LongestNap;
                if (stop.Token.WaitHandle.WaitOne(due < ShortestNap ? ShortestNap : due > LongestNap ? LongestNap : due))
                    break;
                ShowDue();
            }
            return 0;
        }
        FinishIfAllGone();
        // A stop signal ends the wait like the last closed reminder does.
        using (stop.Token.Register(() => finished.TrySetResult()))
            finished.Task.Wait(Wait);
        return 0;

        void ShowDue()
        {
            var shown = notifications.ShowDueAsync().GetAwaiter().GetResult();
            for (var tries = 0; shown == null && tries < 50; tries++)
            {
                // The running game is taking the same reminders; what it leaves is ours.
                Thread.Sleep(100);
                shown = notifications.ShowDueAsync().GetAwaiter().GetResult();
            }
            shown ??= [];
            mainThread.Drain(log);
            lock (open)
                foreach (var (notification, id) in shown)
                    if (id is { } shownId)
                        open[shownId] = notification;
            log.Info(shown.Count == open.Count
                ? $"Reminder mode: {shown.Count} reminder(s) due, {open.Count} shown"
                : $"Reminder mode: {shown.Count} reminder(s) due, {open.Count} shown; the {shown.Count - open.Count} not shown stay due");
        }

        void FinishIfAllGone()
        {
            lock (open)
                if (open.Count == 0)
                    finished.TrySetResult();
        }
    }

    /// <summary>
    /// Points the reminder timer's unit, where one exists, at this copy of the game (its installed
    /// launcher, or this executable), keeping the data folder it names: run when the game is installed or removed.
    /// </summary>
    public static int MoveTimer(CommandLine options, string? unitFolder = null, string systemctl = "systemctl")
    {
        var units = unitFolder ?? ReminderTimer.DefaultUnitFolder();
        var service = units != null ? Path.Combine(units, ReminderTimer.UnitName + ".service") : null;
        if (units == null || !File.Exists(service))
        {
            Console.WriteLine("Zawiro: no reminder timer to move");
            return 0;
        }
        var dataPath = options.DataDir ?? ReminderTimer.DataFolderOf(ReminderTimer.ReadUnit(service)) ?? DataDirectory.Resolve(null);
        var timer = new ReminderTimer(units, DesktopHost.RemindCommand(Path.GetFullPath(dataPath)), new CommandRunner(), systemctl);
        var refused = timer.MoveServiceAsync().GetAwaiter().GetResult();
        Console.WriteLine(refused == null
            ? $"Zawiro: the reminder timer now runs {string.Join(' ', DesktopHost.GameCommand())}"
            : $"Zawiro: the reminder timer's unit runs {string.Join(' ', DesktopHost.GameCommand())}, but the user manager did not reload it ({refused})");
        return 0;
    }

    private static readonly double StartSeconds = Environment.TickCount64 / 1000.0;
}
