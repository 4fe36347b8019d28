/*
 * Checks that the reminders switch governs both the scheduled notifications and the systemd
 * timer's unit files, and that the announcement of reminders appears at the right moments. Games
 * are started with a timer whose manager is replaced by one that records its calls. Scheduling
 * changes are visible right after a press, but unit files are written and removed on a worker, so
 * those checks go through WaitFor.
 */
using System.Diagnostics;
using Zawiro.Game;
using Zawiro.Reminders;
using Zawiro.Services.Notifications;
using Zawiro.Tests.Extras;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Settings;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RemindersSettingTests
{
    /// <summary>Runs frames while the timer's work goes on on its worker, until it shows or 20 s have passed.</summary>
    private static void WaitFor(HeadlessGame game, Func<bool> done)
    {
        // Measured in real time, because the worker does not run on the game's clock. Frames keep
        // running meanwhile, and the condition is tested once more at the end so that a timeout
        // fails the test.
        var waited = Stopwatch.StartNew();
        while (!done() && waited.Elapsed < TimeSpan.FromSeconds(20))
            game.Step(0.05);
        Assert.True(done(), "the reminder timer's work did not end");
    }

    /// <summary>
    /// Leaves the game before the language choice, so a test presses Lang itself to reach the level
    /// menu.
    /// </summary>
    private static HeadlessGame Started(string dataPath, Zawiro.Services.Systemd.ReminderTimer timer)
    {
        var game = HeadlessGame.Create(o => o with { DataPath = dataPath, ReminderTimer = timer });
        game.StartRealScene(WordLang.Eng);
        return game;
    }

    /// <summary>The announcement shows now (it shows only with the level menu it lies on).</summary>
    private static bool Announced(HeadlessGame game) => game.Engine.UI.Get(myNotificationManager.AnnouncementPopup, "Popups")!.activeInHierarchy;

    [Fact]
    public void Turning_reminders_off_cancels_them_and_removes_the_timers_units_and_turning_them_on_brings_both_back()
    {
        // The second value is the path of a file that collects the manager's command lines, one
        // per line.
        var (timer, calls) = ReminderTimerTests.TimerWithRecordingManager(managerAnswers: true);
        using var game = Started(HeadlessGame.NewDataPath(), timer);
        ILocalNotifications reminders = game.Services.Notifications;
        // Waits until the first units are written, so that their later absence means removal and
        // not a slow start.
        WaitFor(game, () => File.Exists(timer.TimerPath));
        Assert.Equal(2, reminders.Scheduled.Count);
        game.Press("Lang");
        game.Step(0.5);

        game.Press("SettingsBtn");
        game.Press("RemindersToggle");

        // Needs no waiting, unlike the unit files below: the notifications are cancelled within
        // the press itself.
        Assert.Empty(reminders.Scheduled);
        WaitFor(game, () => !File.Exists(timer.TimerPath) && !File.Exists(timer.ServicePath));
        // The log line is awaited before the recorded calls are read, as the files alone do not
        // show that the worker has finished.
        WaitFor(game, () => game.Log.Contains("Reminders are off"));
        Assert.Contains("--user disable --now zawiro-reminders.timer", File.ReadAllLines(calls));

        game.Press("RemindersToggle");

        Assert.Equal(2, reminders.Scheduled.Count);
        WaitFor(game, () => File.Exists(timer.TimerPath) && File.Exists(timer.ServicePath));
    }

    [Fact]
    public void The_first_reminders_are_said_on_screen_once_when_the_learner_has_chosen_a_language()
    {
        var data = HeadlessGame.NewDataPath();
        var (timer, _) = ReminderTimerTests.TimerWithRecordingManager(managerAnswers: true);
        var first = Started(data, timer);
        Assert.False(Announced(first));

        first.Press("Lang");
        first.Step(0.5);
        Assert.True(Announced(first));
        // Opening level 0 hides the announcement together with the menu. It was not dismissed, so
        // it must be back on return.
        first.Press("0");
        first.Step(0.5);
        Assert.False(Announced(first), "the announcement stays with the level menu");
        first.Press("Homebtn");
        first.Step(0.5);
        Assert.True(Announced(first), "the announcement stays until it is dismissed");
        first.Press("RemindersOk");
        first.Step(0.5);
        Assert.False(Announced(first));
        // Going back to the language choice and picking again repeats what first brought the
        // announcement up, which must not happen after it was dismissed.
        first.Press("LanguageBtn");
        first.Step(0.5);
        first.Press("Lang");
        first.Step(0.5);
        Assert.False(Announced(first));

        // A second run on the same data directory shows that the dismissal was saved and not just
        // remembered by the first run.
        using var second = Started(data, timer);
        second.Step(0.5);
        Assert.False(Announced(second));
        second.Press("Lang");
        second.Step(0.5);
        Assert.False(Announced(second));
        first.Dispose();
    }
}
