using Zawiro.Services.Systemd;

namespace Zawiro.Services.Notifications;

/// <summary>
/// Local notifications on a desktop: the schedule lives in reminders.json, a reminder that falls due
/// while the game runs is shown through the desktop's notification server and handed to the game,
/// and a systemd user timer shows the ones that fall due while it is closed.
/// </summary>
public sealed class LocalNotifications : ILocalNotifications, IDisposable
{
    public const string AppName = "Zawiro";
    private readonly ReminderSchedule schedule;
    private readonly LocalClock clock;
    private readonly GameLog log;
    private readonly MainThreadQueue mainThread;
    private readonly INotificationServer? server;
    private readonly IReminderTimer? timer;
    private readonly string iconFolder;
    private ReminderFile state;
    private DateTimeOffset? nextDue;
    private bool timerDirty;
    private bool serverWarned;
    private bool timerWarned;
    private LocalNotification? launchedWith;

    /// <summary>When the next reminder of the schedule falls due, as last read; null when none is scheduled.</summary>
    public DateTimeOffset? NextDue => nextDue;

    public LocalNotifications(ReminderSchedule schedule, LocalClock clock, GameLog log, MainThreadQueue mainThread,
        INotificationServer? server, IReminderTimer? timer, string iconFolder)
    {
        this.schedule = schedule;
        this.clock = clock;
        this.log = log;
        this.mainThread = mainThread;
        this.server = server;
        this.timer = timer;
        if (timer is ReminderTimer units)
            units.LeftoversRemoved += count => mainThread.Post(() =>
                log.Info($"Removed {count} unfinished temporary file(s) of an interrupted write of the reminder timer from {Path.GetDirectoryName(units.TimerPath)}"));
        this.iconFolder = iconFolder;
        state = schedule.Load();
        FindNextDue();
    }

    public event Action<LocalNotification>? LocalNotificationReceived;

    /// <summary>How many words are due for review now; a reminder says so on its second line when there are any.</summary>
    public Func<int>? DueWords { get; set; }

    public event Action<LocalNotification>? LaunchedWithLocalNotification;

    public IReadOnlyList<LocalNotification> Scheduled => state.Reminders;

    public NotificationKinds RegisteredKinds => state.Kinds;

    public void CancelAllLocalNotifications()
    {
        state.Reminders.Clear();
        Save();
    }

    public void RegisterForNotifications(NotificationKinds kinds)
    {
        state.Kinds = kinds;
        Save();
    }

    public string ScheduleLocalNotification(LocalNotification notification)
    {
        notification.Id = Guid.NewGuid().ToString("N");
        state.Reminders.Add(notification);
        Save();
        return notification.Id;
    }

    /// <summary>The game was opened from a notification with this body; the game hears of it at its next frame.</summary>
    public void LaunchedFrom(LocalNotification notification) => launchedWith = notification;

    /// <summary>
    /// While set, a refresh of the timer waits (the desktop holds it until its first picture is
    /// drawn: systemctl is a process of its own, started beside the first frame it would slow).
    /// </summary>
    public bool HoldTimer { get; set; }

    /// <summary>Once a frame: hands over the launching notification, shows what fell due, refreshes the timer.</summary>
    public void Tick()
    {
        if (launchedWith != null && LaunchedWithLocalNotification != null)
        {
            var notification = launchedWith;
            launchedWith = null;
            LaunchedWithLocalNotification(notification);
        }
        if (nextDue is { } due && clock.UtcNow >= due)
            DeliverDue();
        if (timerDirty && !HoldTimer)
        {
            timerDirty = false;
            InstallTimer();
        }
    }

    private void DeliverDue()
    {
        // The reminder mode may be at it too; the one that waits tries again next frame.
        using var held = schedule.TryLock();
        if (held == null)
            return;
        // The other run may have shown it already; the file says.
        Reload();
        foreach (var notification in TakeDue())
        {
            _ = ShowAsync(notification);
            LocalNotificationReceived?.Invoke(notification);
        }
    }

    /// <summary>
    /// The reminder mode: shows every notification that is due now and moves on those the desktop
    /// showed; one that no notification server took stays due for the next run or the game. Gives
    /// what was due with its server id (null where it was not shown), or null while the running
    /// game holds the schedule.
    /// </summary>
    public async Task<IReadOnlyList<(LocalNotification Notification, uint? Id)>?> ShowDueAsync()
    {
        using var held = schedule.TryLock();
        if (held == null)
            return null;
        Reload();
        var due = state.Reminders.Where(IsDue).ToList();
        var result = new List<(LocalNotification, uint?)>();
        var shown = new List<LocalNotification>();
        foreach (var notification in due)
        {
            var id = await ShowAsync(Copy(notification)).ConfigureAwait(false);
            result.Add((Copy(notification), id));
            if (id != null)
                shown.Add(notification);
        }
        MoveOn(shown);
        return result;
    }

    /// <summary>The due notifications, each moved on to its next date (a one-off leaves the schedule); saved.</summary>
    private List<LocalNotification> TakeDue()
    {
        var due = state.Reminders.Where(IsDue).ToList();
        var copies = due.Select(Copy).ToList();
        MoveOn(due);
        return copies;
    }

    private bool IsDue(LocalNotification notification) => clock.UtcNow >= clock.ToInstant(notification.FireDate);

    /// <summary>Moves each of the schedule's notifications on to its next date, or out of it; saved.</summary>
    private void MoveOn(List<LocalNotification> reminders)
    {
        var now = clock.Now;
        foreach (var notification in reminders)
        {
            // A machine that slept through several weeks shows a reminder once, not once per week missed.
            if (notification.NextFireDateAfter(now) is { } next)
                notification.FireDate = next;
            else
                state.Reminders.Remove(notification);
        }
        if (reminders.Count > 0)
            Save(timerChanged: false);
    }

    private static LocalNotification Copy(LocalNotification n) => new()
    {
        Id = n.Id, Title = n.Title, Body = n.Body, DueLine = n.DueLine, DueLineOne = n.DueLineOne, LargeIcon = n.LargeIcon, AlertAction = n.AlertAction, FireDate = n.FireDate, Repeat = n.Repeat,
    };

    private async Task<uint?> ShowAsync(LocalNotification notification)
    {
        if (server == null || !state.Kinds.HasFlag(NotificationKinds.Alert))
            return null;
        var icon = notification.LargeIcon.Length > 0 ? Path.Combine(iconFolder, notification.LargeIcon) : "";
        try
        {
            var id = await server.ShowAsync(AppName, notification.Title, ShownBody(notification), File.Exists(icon) ? icon : "",
                notification.AlertAction.Length > 0 ? notification.AlertAction : AppName, state.Kinds.HasFlag(NotificationKinds.Sound)).ConfigureAwait(false);
            return id;
        }
        catch (Exception e)
        {
            mainThread.Post(() =>
            {
                if (serverWarned)
                    return;
                serverWarned = true;
                log.Warning($"No desktop notification server answers ({e.Message}): reminders reach the game only while it runs");
            });
            return null;
        }
    }

    /// <summary>The body as shown: with the due words on a second line when there are any.</summary>
    public string ShownBody(LocalNotification notification)
    {
        var due = 0;
        try
        {
            due = notification.DueLine.Length > 0 ? DueWords?.Invoke() ?? 0 : 0;
        }
        catch (InvalidOperationException e)
        {
            log.Warning($"The words due for review cannot be counted for the reminder: {e.Message}");
        }
        if (due <= 0)
            return notification.Body;
        string line;
        try
        {
            line = string.Format(System.Globalization.CultureInfo.InvariantCulture, due == 1 && notification.DueLineOne.Length > 0 ? notification.DueLineOne : notification.DueLine, due);
        }
        catch (FormatException)
        {
            line = due.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return notification.Body + "\n" + line;
    }

    private void Save(bool timerChanged = true)
    {
        try
        {
            schedule.Save(state);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The reminder schedule {schedule.Path} cannot be written", e);
        }
        FindNextDue();
        timerDirty |= timerChanged;
    }

    /// <summary>
    /// Takes the schedule as the file has it now; the next due date follows it, or a reminder the
    /// other run already moved on would send every frame back to the file.
    /// </summary>
    private void Reload()
    {
        state = schedule.Load();
        FindNextDue();
    }

    private void FindNextDue() =>
        nextDue = state.Reminders.Count == 0 ? null : state.Reminders.Min(r => clock.ToInstant(r.FireDate));

    private void InstallTimer()
    {
        if (timer == null)
            return;
        var reminders = state.Reminders.Select(Copy).ToList();
        // An empty schedule (reminders turned off) leaves nothing to run while the game is closed.
        if (reminders.Count == 0)
        {
            RemoveTimer(timer);
            return;
        }
        Task.Run(async () =>
        {
            string? reason;
            try
            {
                reason = await timer.InstallAsync(reminders).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                reason = $"the timer cannot be written: {e.Message}";
            }
            if (reason != null)
                mainThread.Post(() =>
                {
                    if (timerWarned)
                        return;
                    timerWarned = true;
                    log.Warning($"No user service manager takes the reminder timer ({reason}): reminders show only while the game runs");
                });
        });
    }

    private void RemoveTimer(IReminderTimer units) =>
        Task.Run(async () =>
        {
            try
            {
                var reason = await units.RemoveAsync().ConfigureAwait(false);
                // The units are gone either way; a user manager that did not answer has nothing left to start.
                mainThread.Post(() => log.Info(reason == null
                    ? "Reminders are off: no reminder timer is left"
                    : $"Reminders are off: the reminder timer's units are removed, the user service manager was not told ({reason})"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mainThread.Post(() => log.Warning($"Reminders are off, but the reminder timer's units cannot be removed ({e.Message})"));
            }
        });

    public void Dispose() => server?.Dispose();
}
