/*
 * Checks the systemd user units that start the reminder mode while the game is closed.
 * ReminderTimer writes a timer and a service file into a folder and then calls systemctl;
 * InstallAsync, MoveServiceAsync and RemoveAsync give null on success or a reason. The tests use
 * temporary folders and replace systemctl by a shell script that records its arguments, or by a
 * path where nothing exists, so the user's own service manager is left alone. Two tests go through
 * the game, which starts the install on a worker thread.
 */
using System.Diagnostics;
using Zawiro.Platform;
using Zawiro.Services.Commands;
using Zawiro.Services.Notifications;
using Zawiro.Services.Systemd;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Extras;

public sealed class ReminderTimerTests
{
    [Fact]
    public void The_timer_runs_the_reminder_mode_on_friday_and_sunday_at_three_and_warns_without_a_user_manager()
    {
        var units = Path.Combine(HeadlessGame.NewDataPath(), "units");
        var runner = new CommandRunner();
        // A session without a user service manager, as on this machine and many containers.
        runner.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent/bus";
        // With both variables pointing nowhere, systemctl cannot reach the manager of the user who
        // runs the tests.
        runner.Environment["XDG_RUNTIME_DIR"] = units;
        // The command holds a space, a quote, a percent sign and a dollar sign, the characters
        // that need care in an ExecStart line.
        var timer = new ReminderTimer(units, ["/opt/Zawiro Game/zawiro", "--remind", "--data-dir", "/home/a\"b/100% $HOME"], runner);
        using var game = HeadlessGame.Create(o => o with { ReminderTimer = timer, LocalClock = HeadlessGame.LocalStart(new DateTime(2026, 12, 23, 10, 0, 0)) });
        game.Load(ReminderTests.ReminderScene(game.Engine)).Frame();

        var waited = Stopwatch.StartNew();
        // The install finishes on a worker, so the game is stepped until its result appears in the
        // log; after 30 seconds the assertions below report what is missing.
        while (!game.Log.Contains("reminders show only while the game runs") && waited.Elapsed < TimeSpan.FromSeconds(30))
            game.Step(0.05);

        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("No user service manager"));
        // The units were written although no manager answered, and their folder was created on the
        // way, as the test does not make it.
        var timerUnit = File.ReadAllText(timer.TimerPath);
        // One calendar line has to cover both days; a line per reminder would fail here.
        Assert.Single(timerUnit.Split('\n'), l => l.StartsWith("OnCalendar=", StringComparison.Ordinal));
        Assert.Contains("OnCalendar=Fri,Sun *-*-* 15:00:00\n", timerUnit);
        // Persistent makes systemd run a start that was missed, for instance because the machine
        // was off at 15:00, as soon as the timer is active again.
        Assert.Contains("Persistent=true", timerUnit);
        // Within the quotes a quote becomes \", while % and $ are doubled, because systemd would
        // otherwise read them as a specifier and a variable. So 100% $HOME is written as 100%%
        // $$HOME.
        Assert.Contains("ExecStart=\"/opt/Zawiro Game/zawiro\" \"--remind\" \"--data-dir\" \"/home/a\\\"b/100%% $$HOME\"\n", File.ReadAllText(timer.ServicePath));
    }

    /// <summary>
    /// Stands in for the systemd timer and only tells the test that an install was asked for.
    /// </summary>
    private sealed class SignallingTimer : IReminderTimer
    {
        /// <summary>
        /// Continuations run asynchronously, so the waiting test does not go on inside the thread
        /// that performs the install.
        /// </summary>
        public readonly TaskCompletionSource Installed = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<string?> InstallAsync(IReadOnlyList<LocalNotification> reminders)
        {
            // TrySetResult tolerates further installs, where SetResult would throw on the second
            // one.
            Installed.TrySetResult();
            return Task.FromResult<string?>(null);
        }
    }

    [Fact]
    public async Task A_held_timer_is_refreshed_only_once_released()
    {
        var timer = new SignallingTimer();
        using var game = HeadlessGame.Create(o => o with { ReminderTimer = timer, LocalClock = HeadlessGame.LocalStart(new DateTime(2026, 12, 23, 10, 0, 0)) });
        // Set before the scene loads, because the first frame already schedules reminders and
        // would ask for a refresh.
        game.Services.HoldReminderTimer = true;
        game.Load(ReminderTests.ReminderScene(game.Engine)).Frame();
        game.Step(1);
        // The install runs on a worker: one started in spite of the hold would be there within this.
        var first = await Task.WhenAny(timer.Installed.Task, Task.Delay(TimeSpan.FromMilliseconds(300)));
        Assert.False(first == timer.Installed.Task, "the timer was refreshed while held");

        game.Services.HoldReminderTimer = false;
        // The refresh asked for during the hold was kept, not dropped: one frame after the release
        // is enough, without a new change to the schedule.
        game.Frame();
        await timer.Installed.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task An_install_removes_the_unit_files_a_killed_run_left_half_written_and_no_other_programs_files()
    {
        var units = Path.Combine(HeadlessGame.NewDataPath(), "units");
        Directory.CreateDirectory(units);
        // Temporary names consist of a dot, the unit name, a GUID of 32 hex digits and .tmp. Only
        // this full pattern counts as our own, so the entry with other text in place of the GUID
        // has to survive.
        string[] ours = [$".zawiro-reminders.timer.{Guid.NewGuid():N}.tmp", $".zawiro-reminders.service.{Guid.NewGuid():N}.tmp"];
        string[] others = [$".other-app.timer.{Guid.NewGuid():N}.tmp", ".zawiro-reminders.timer.not-a-write.tmp", "other-app.service"];
        foreach (var name in ours.Concat(others))
            File.WriteAllText(Path.Combine(units, name), "[Unit]\n");
        // No systemctl exists at this path, so the clean-up and the writing of the units are shown
        // not to depend on a manager.
        var timer = new ReminderTimer(units, ["/opt/zawiro", "--remind"], new CommandRunner(), "/nonexistent/systemctl");
        var removed = 0;
        timer.LeftoversRemoved += n => removed += n;

        await timer.InstallAsync([new() { FireDate = new DateTime(2026, 12, 25, 15, 0, 0), Repeat = RepeatInterval.Week }]);

        Assert.Equal(2, removed);
        // Both sides are sorted by ordinal value because Directory.GetFiles promises no order. The
        // two finished units are there, and no temporary file of this install is left behind.
        Assert.Equal(others.Concat(["zawiro-reminders.service", "zawiro-reminders.timer"]).Order(StringComparer.Ordinal),
            Directory.GetFiles(units).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Installs_that_overlap_write_and_enable_the_timer_once()
    {
        var folder = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(folder);
        var calls = Path.Combine(folder, "calls");
        var enabled = Path.Combine(folder, "enabled");
        // A user manager of our own: it records each call and knows whether the timer is enabled.
        var systemctl = Path.Combine(folder, "systemctl");
        // The second argument is the verb, as each call begins with --user. is-enabled answers
        // through its exit status, which is 0 once the marker file exists. The pause in enable
        // keeps the first install busy long enough for the other to overlap it.
        Executables.WriteScript(systemctl, $"""
            #!/bin/sh
            echo "$*" >> '{calls}'
            case "$2" in
              is-enabled) test -e '{enabled}' ;;
              enable) sleep 0.2; touch '{enabled}' ;;
            esac
            """);
        var timer = new ReminderTimer(Path.Combine(folder, "units"), ["/opt/zawiro", "--remind"], new CommandRunner(), systemctl);
        LocalNotification[] reminders = [new() { FireDate = new DateTime(2026, 12, 25, 15, 0, 0), Repeat = RepeatInterval.Week }];

        Assert.All(await Task.WhenAll(timer.InstallAsync(reminders), timer.InstallAsync(reminders)), Assert.Null);
        // A later install with unchanged units finds the timer enabled and has nothing to do, so
        // the counts below hold for three installs together.
        Assert.Null(await timer.InstallAsync(reminders));

        Assert.Single(File.ReadAllLines(calls), l => l.StartsWith("--user enable", StringComparison.Ordinal));
        Assert.Single(File.ReadAllLines(calls), l => l == "--user daemon-reload");
    }

    /// <summary>
    /// The rows put spaces, quotes, a percent sign, a dollar sign and a backslash in the path, so
    /// reading must undo each escape that writing adds.
    /// </summary>
    [Theory]
    [InlineData("/home/learner/.local/share/Zawiro")]
    [InlineData("/home/a\"b/100% $HOME and \\ more")]
    [InlineData("/data dir/with \"quotes\" inside")]
    public void The_data_folder_a_service_unit_names_reads_back_as_it_was_written(string dataFolder)
    {
        var timer = new ReminderTimer("/units", ["/opt/My Games/zawiro", "--remind", "--data-dir", dataFolder], new CommandRunner());

        Assert.Equal(dataFolder, ReminderTimer.DataFolderOf(timer.ServiceUnit()));
        // A unit whose command has no --data-dir yields null, which tells a missing folder apart
        // from a named one.
        Assert.Null(ReminderTimer.DataFolderOf("[Service]\nExecStart=\"/opt/zawiro\" \"--remind\"\n"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Moving_the_service_points_it_at_the_new_command_and_leaves_the_timer_alone()
    {
        var folder = HeadlessGame.NewDataPath();
        var units = Path.Combine(folder, "units");
        Directory.CreateDirectory(units);
        var systemctl = Path.Combine(folder, "systemctl");
        // The script ends with the exit status of echo, so it also answers yes when asked whether
        // the timer is enabled.
        Executables.WriteScript(systemctl, $"#!/bin/sh\necho \"$*\" >> '{folder}/calls'\n");
        var old = new ReminderTimer(units, ["/old/zawiro", "--remind", "--data-dir", "/d"], new CommandRunner(), systemctl);
        LocalNotification[] reminders = [new() { FireDate = new DateTime(2026, 12, 25, 15, 0, 0), Repeat = RepeatInterval.Week }];
        Assert.Null(await old.InstallAsync(reminders));
        var timerUnit = File.ReadAllText(old.TimerPath);

        // The same folder and data directory but another program path, as after the program has
        // been moved.
        var moved = new ReminderTimer(units, ["/new/bin/zawiro", "--remind", "--data-dir", "/d"], new CommandRunner(), systemctl);
        Assert.Null(await moved.MoveServiceAsync());

        Assert.Contains("ExecStart=\"/new/bin/zawiro\" \"--remind\" \"--data-dir\" \"/d\"\n", File.ReadAllText(moved.ServicePath));
        // The timer file is compared as a whole: the move may change the command but not when it
        // runs.
        Assert.Equal(timerUnit, File.ReadAllText(moved.TimerPath));
        // systemd keeps loaded units in memory, so the reload has to come after the new service
        // file is written for the new path to take effect.
        Assert.Equal("--user daemon-reload", File.ReadAllLines(Path.Combine(folder, "calls"))[^1]);
    }

    /// <summary>A user manager of our own that records each call; without a program, a machine with none.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    internal static (ReminderTimer Timer, string Calls) TimerWithRecordingManager(bool managerAnswers)
    {
        var folder = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(folder);
        var calls = Path.Combine(folder, "calls");
        var systemctl = Path.Combine(folder, "systemctl");
        Executables.WriteScript(systemctl, $"#!/bin/sh\necho \"$*\" >> '{calls}'\n");
        // With managerAnswers false the path names no file, so nothing can be started and the
        // calls file is never created.
        var timer = new ReminderTimer(Path.Combine(folder, "units"), ["/opt/zawiro", "--remind"], new CommandRunner(),
            managerAnswers ? systemctl : Path.Combine(folder, "no-systemctl"));
        return (timer, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task Removing_the_timer_stops_and_disables_it_and_deletes_both_units_even_with_no_manager(bool managerAnswers)
    {
        var (timer, calls) = TimerWithRecordingManager(managerAnswers);
        Directory.CreateDirectory(Path.GetDirectoryName(timer.TimerPath)!);
        // The units are written directly and not by InstallAsync, so the calls file holds only
        // what the removal asks for.
        File.WriteAllText(timer.TimerPath, ReminderTimer.TimerUnit([new() { FireDate = new DateTime(2026, 12, 25, 15, 0, 0), Repeat = RepeatInterval.Week }]));
        File.WriteAllText(timer.ServicePath, timer.ServiceUnit());

        var reason = await timer.RemoveAsync();

        Assert.False(File.Exists(timer.TimerPath));
        Assert.False(File.Exists(timer.ServicePath));
        // The files are gone in both cases, but without a manager the caller still gets a reason,
        // since the timer could not be stopped.
        Assert.Equal(managerAnswers, reason == null);
        if (managerAnswers)
            Assert.Equal(["--user disable --now zawiro-reminders.timer", "--user daemon-reload"], File.ReadAllLines(calls));
        // Nothing left to remove asks nothing of the user manager.
        Assert.Null(await timer.RemoveAsync());
        // The count stays at 2 or 0 after the second removal. Without a manager the calls file
        // does not exist, which counts as no calls.
        Assert.Equal(managerAnswers ? 2 : 0, File.Exists(calls) ? File.ReadAllLines(calls).Length : 0);
    }
}
