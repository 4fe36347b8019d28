/*
 * Drives reminders end to end and reads back what a real notification server displayed. The first
 * test runs the game in process with a stepped clock; the others start the program through
 * DesktopRun with --remind and a pretended time. FrenchSchedule prepares the data folder those
 * runs read, so they find a Friday and a Sunday reminder at 15:00. The desktop fixture is shared
 * and its history grows from test to test, so tests that check what was shown take a count first
 * and look only at what was added after it. Runs that show a reminder wait until it is activated,
 * closed or stopped by a signal.
 */
using System.Diagnostics;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Services.Notifications;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Extras;

/// <summary>Reminders through a real notification server (dunst on a private session bus).</summary>
public sealed class DesktopReminderTests(NotificationDesktop desktop) : IClassFixture<NotificationDesktop>
{
    /// <summary>
    /// 25 December 2026 is a Friday. At 10:00 both reminders still lie ahead, so the schedule made
    /// from this moment holds Friday the 25th and Sunday the 27th, each at 15:00.
    /// </summary>
    private static readonly DateTime FridayMorning = new(2026, 12, 25, 10, 0, 0);

    /// <summary>
    /// Takes the expected text from the shipped language file, so rewording the reminder there does
    /// not break these tests. Single throws when the key is missing or present twice among the FR
    /// entries.
    /// </summary>
    private static string FrenchReminder() =>
        System.Xml.Linq.XDocument.Load(Path.Combine(RepoPaths.Assets, "Languages.xml")).Root!
            .Elements("FR").Single(e => (string?)e.Attribute("Key") == "RemindNotif").Attribute("Word")!.Value;

    /// <summary>A data directory whose schedule holds both reminders in French, made by the game itself.</summary>
    private static string FrenchSchedule()
    {
        // This folder is separate from the one the helper game uses, so the started program never
        // shares a folder with a game that is still open.
        var data = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(data);
        using var game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(FridayMorning, TimeZoneInfo.Local) });
        // The language has to be set before the scene loads, because the first frame already
        // writes the reminder texts into the schedule.
        game.Engine.Preferences.SetString(LocalizationManager.LanguageKey, "FR");
        game.Load(ReminderTests.ReminderScene(game.Engine)).Frame();
        // Both files must be on disk after that single frame, while the game is still open;
        // File.Copy throws if either is missing. The preferences carry the language choice over to
        // the started program.
        foreach (var file in new[] { ReminderSchedule.FileName, "preferences.json" })
            File.Copy(Path.Combine(game.DataPath, file), Path.Combine(data, file));
        return data;
    }

    [Fact]
    public void A_due_reminder_shows_on_the_desktop_in_the_chosen_language()
    {
        var before = desktop.CloseAllAndRead().Count;
        // Declared before the game, so it is disposed after it and stays usable for as long as the
        // game runs.
        using var server = new DesktopNotificationServer(desktop.BusAddress);
        // Ten seconds before the Friday reminder, so that it falls due while the game is running
        // and not at its start.
        using var game = HeadlessGame.Create(o => o with { NotificationServer = server, LocalClock = HeadlessGame.LocalStart(new DateTime(2026, 12, 25, 14, 59, 50)) });
        game.Engine.Preferences.SetString(LocalizationManager.LanguageKey, "FR");
        game.Load(ReminderTests.ReminderScene(game.Engine)).Frame();

        // Fifteen steps of one second take the clock from 14:59:50 to 15:00:05, just past the due
        // time.
        game.Engine.Step(15, frame: 1);
        // The server is another process and shows the reminder in its own time, so the test waits
        // before it closes and reads.
        desktop.WaitForDisplayed(1);

        var received = desktop.CloseAllAndRead();
        // The history lists the newest first, so the first (count now - count before) entries are
        // the ones this test caused. With 4 before and 5 now, only the first entry is looked at.
        var shown = Assert.Single(received.Take(received.Count - before));
        Assert.Equal("As-salam alaykoum", shown.Summary);
        Assert.Equal(FrenchReminder(), shown.Body);
        Assert.Equal("Zawiro", shown.AppName);
        Assert.Equal(Path.Combine(RepoPaths.Assets, "pictures", "iconAndroid.png"), shown.IconPath);
        Assert.Equal("default", shown.DefaultAction);
    }

    [Fact]
    public async Task The_reminder_mode_shows_what_is_due_and_activating_it_opens_the_game_with_its_body()
    {
        var before = desktop.CloseAllAndRead().Count;
        var data = FrenchSchedule();
        var script = Path.Combine(data, "quit.script");
        // The game that opens from the reminder would otherwise stay open; the script makes it
        // quit after 0.2 seconds so that the run can end.
        File.WriteAllLines(script, ["wait 0.2", "quit"]);
        var environment = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = desktop.BusAddress };

        // The learner activates the reminder as soon as it is on screen.
        var activate = Task.Run(() =>
        {
            // This must run beside DesktopRun.Run, which returns only after the program has ended,
            // while the program is waiting for this very action. The long limit leaves room for
            // the program to start.
            desktop.WaitForDisplayed(1, TimeSpan.FromSeconds(60));
            desktop.Control("action", "0");
        });
        var run = DesktopRun.Run(desktop.Display, ["--remind", "--data-dir", data, "--now", "2026-12-25T15:00:30", "--script", script], environment: environment);
        // Awaiting the task brings out an exception from it, such as a reminder that did not
        // appear in time, before the results are judged.
        await activate;

        Assert.True(run.ExitCode == 0, run.Errors);
        var received = desktop.CloseAllAndRead();
        Assert.Equal(FrenchReminder(), Assert.Single(received.Take(received.Count - before)).Body);
        // Shown once: the Friday reminder waits for next week now, the Sunday one is untouched.
        var schedule = new ReminderSchedule(data, new GameLog(null, false)).Load();
        // Friday moves on by seven days, from 25 December to 1 January, and keeps its place at the
        // head of the list although Sunday now comes first.
        Assert.Equal([new DateTime(2027, 1, 1, 15, 0, 0), new DateTime(2026, 12, 27, 15, 0, 0)], schedule.Reminders.Select(r => r.FireDate));
        // The game opened from the reminder has ended its script by the time its output closed.
        Assert.Contains("i just lanched the app from this notification : " + FrenchReminder(), File.ReadAllText(Path.Combine(data, "Zawiro.log")));
    }

    [Fact]
    public async Task With_words_due_the_reminder_mode_adds_their_number_on_a_second_line()
    {
        var before = desktop.CloseAllAndRead().Count;
        var data = FrenchSchedule();
        using (var log = new GameLog(null, false))
        using (var reviews = Zawiro.Reviews.ReviewStore.Open(data, log, new Zawiro.Reviews.FsrsScheduler()))
        {
            // The store loads in the background, so reviews are recorded only after it reports
            // that it is ready.
            Assert.True(reviews.WaitUntilLoaded(TimeSpan.FromSeconds(20)));
            // Monday, four days before the pretended Friday, which is long enough for three words
            // graded Good to be due again.
            var then = new DateTimeOffset(new DateTime(2026, 12, 21, 10, 0, 0), TimeSpan.Zero);
            foreach (var key in new[] { "101", "102", "103" })
                reviews.Record(new Zawiro.Reviews.Review(key, then, DateOnly.FromDateTime(then.DateTime), Zawiro.Reviews.ReviewGrade.Good, Zawiro.Reviews.ReviewSource.Quiz));
            // All three reviews must be acknowledged before the store closes at the end of this
            // block, because the started program counts the due words from the same folder.
            Assert.True(reviews.WaitForAcknowledged(3, TimeSpan.FromSeconds(20)));
        }
        var environment = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = desktop.BusAddress };
        // Closing the reminder ends the program's wait, so it has to happen while DesktopRun.Run
        // blocks. The history read at that moment is handed on to the assertions.
        var close = Task.Run(() =>
        {
            desktop.WaitForDisplayed(1, TimeSpan.FromSeconds(60));
            return desktop.CloseAllAndRead();
        });
        var run = DesktopRun.Run(desktop.Display, ["--remind", "--data-dir", data, "--now", "2026-12-25T15:00:30"], environment: environment);
        var received = await close;

        Assert.True(run.ExitCode == 0, run.Errors);
        var shown = Assert.Single(received.Take(received.Count - before));
        // The count goes on a line of its own below the usual text: three recorded words give "3
        // mots à réviser".
        Assert.Equal(FrenchReminder() + "\n3 mots à réviser", shown.Body);
    }

    [Fact]
    public void The_reminder_mode_with_nothing_due_shows_nothing_and_ends()
    {
        var before = desktop.CloseAllAndRead().Count;
        var data = FrenchSchedule();
        var watch = Stopwatch.StartNew();
        // One hour before the Friday reminder. The program is expected to end and not to wait for
        // that hour, which the time limit below checks.
        var run = DesktopRun.Run(desktop.Display, ["--remind", "--data-dir", data, "--now", "2026-12-25T14:00"],
            environment: new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = desktop.BusAddress });

        Assert.Equal(0, run.ExitCode);
        // An unchanged count shows that nothing reached the server, not even a reminder that was
        // closed again at once.
        Assert.Equal(before, desktop.CloseAllAndRead().Count);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60));
    }

    [Fact]
    public void The_reminder_mode_ends_soon_when_the_notification_server_answers_nothing()
    {
        // A desktop of its own, because freezing the shared one would also block the other tests
        // of this class.
        using var hung = new NotificationDesktop();
        hung.Freeze();
        var data = FrenchSchedule();
        var watch = Stopwatch.StartNew();

        var run = DesktopRun.Run(hung.Display, ["--remind", "--data-dir", data, "--now", "2026-12-25T15:00:30"],
            environment: new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = hung.BusAddress });

        // A silent server does not count as a failure of the program: it gives up within the
        // limit, exits with 0 and leaves the reason in the log.
        Assert.Equal(0, run.ExitCode);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"the reminder mode took {watch.Elapsed}");
        Assert.Contains("No desktop notification server answers", File.ReadAllText(Path.Combine(data, "Zawiro.log")));
    }

    [Fact]
    public void The_reminder_mode_without_a_session_bus_ends_at_once_and_says_why()
    {
        var data = FrenchSchedule();

        // DesktopRun names a bus that is not there unless a test brings its own.
        var run = DesktopRun.Run(desktop.Display, ["--remind", "--data-dir", data, "--now", "2026-12-25T15:00:30"]);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("No desktop notification server answers", File.ReadAllText(Path.Combine(data, "Zawiro.log")));
    }

    [Fact]
    public void A_stop_signal_ends_the_reminder_mode_while_it_waits_for_the_learner()
    {
        var before = desktop.CloseAllAndRead().Count;
        var data = FrenchSchedule();
        var environment = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = desktop.BusAddress };

        // The callback runs while the program is alive, so the signal arrives when the reminder is
        // on screen and nobody has answered it.
        var run = DesktopRun.Run(desktop.Display, ["--remind", "--data-dir", data, "--now", "2026-12-25T15:00:30"], environment: environment, whileRunning: process =>
        {
            desktop.WaitForDisplayed(1, TimeSpan.FromSeconds(60));
            // 15 is SIGTERM. The call returns 0 when the signal was sent, so a failure to send is
            // not mistaken for a program that ignores it.
            Assert.Equal(0, kill(process.Id, 15));
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the stop signal did not end the reminder mode");
        });

        // Exit code 0 shows that the signal is taken as an orderly stop.
        Assert.True(run.ExitCode == 0, run.Errors);
        // Clears the screen, so that a later test waiting for one displayed reminder is not
        // satisfied by this one.
        desktop.CloseAllAndRead();
    }

    [Fact]
    public void The_staying_reminder_mode_shows_a_reminder_when_it_falls_due_and_ends_on_a_stop_signal()
    {
        var before = desktop.CloseAllAndRead().Count;
        var data = FrenchSchedule();
        var environment = new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = desktop.BusAddress };

        // Two seconds before Friday's reminder: nothing is due when it starts, as after a login.
        var run = DesktopRun.Run(desktop.Display, ["--remind", "--stay", "--data-dir", data, "--now", "2026-12-25T14:59:58"], environment: environment,
            whileRunning: process =>
            {
                desktop.WaitForDisplayed(1, TimeSpan.FromSeconds(60));
                // This is what --stay changes: without it the program ends once its reminder is
                // dealt with, with it the program goes on to wait for the next one.
                Assert.False(process.HasExited, "the staying reminder mode ended after showing its reminder");
                Assert.Equal(0, kill(process.Id, 15));
                Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the stop signal did not end the staying reminder mode");
            });

        Assert.True(run.ExitCode == 0, run.Errors);
        // Exactly one more than before: the reminder appeared when its time came and was not
        // repeated until the stop.
        Assert.Equal(before + 1, desktop.CloseAllAndRead().Count);
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so the tests call the C
    /// library to send SIGTERM. It returns 0 on success and -1 on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
