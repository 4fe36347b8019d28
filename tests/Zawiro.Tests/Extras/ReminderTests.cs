/*
 * Checks when the weekly reminders fire, what they say and how they survive on disk. ReminderScene
 * supplies a scene with the language and notification managers; its first frame schedules Friday
 * and Sunday at 15:00 local time. The tests then change the language, move the clock or tamper
 * with the stored file, and compare the game's own list with what ReminderSchedule loads from the
 * data folder. That file is shared by the game and the reminder mode, so some tests play the part
 * of the second program, including its lock.
 */
using System.Globalization;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Reminders;
using Zawiro.Services.Notifications;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Extras;

/// <summary>
/// FireDate values are wall-clock times without a zone; the clock given to each game decides which
/// instant they mean.
/// </summary>
public sealed class ReminderTests
{
    /// <summary>Central European time: UTC+1, UTC+2 from the last Sunday of March to the last Sunday of October.</summary>
    private static readonly TimeZoneInfo Paris = TimeZoneInfo.CreateCustomTimeZone("Test/Paris", TimeSpan.FromHours(1), "Paris", "CET", "CEST",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    /// <summary>
    /// Builds the smallest scene that schedules reminders; the other reminder test classes use it
    /// too. Without languageFile it loads the shipped texts, otherwise the string is used as the
    /// whole language file, which lets a test leave entries out. Nothing is scheduled until the
    /// scene is loaded and a frame has run.
    /// </summary>
    internal static Scene ReminderScene(Engine engine, string? languageFile = null)
    {
        var scene = new Scene();
        var managers = scene.AddRoot(new SceneObject("Managers"));
        managers.AddComponent(new LocalizationManager
        {
            tags = ["EN", "FR", "TR", "GER"],
            languageFile = languageFile == null ? engine.Resources.Load("Languages") : new TextAsset("Languages", languageFile),
        });
        managers.AddComponent(new myNotificationManager());
        return scene;
    }

    /// <summary>
    /// The exact format and the invariant culture keep the result the same on every machine. The
    /// kind stays unspecified, as fits a wall-clock time.
    /// </summary>
    private static DateTime At(string local) => DateTime.ParseExact(local, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// Each row gives the current time and the expected Friday and Sunday. The hour itself already
    /// counts as past: at 14:59 on Friday the same day is chosen, at 15:00 the Friday seven days
    /// later.
    /// </summary>
    [Theory]
    [InlineData("2026-12-25 14:30", "2026-12-25 15:00", "2026-12-27 15:00")] // Friday before the hour
    [InlineData("2026-12-25 14:59", "2026-12-25 15:00", "2026-12-27 15:00")] // the hour has not begun
    [InlineData("2026-12-25 15:00", "2027-01-01 15:00", "2026-12-27 15:00")] // Friday from the hour on: next week
    [InlineData("2026-12-26 10:00", "2027-01-01 15:00", "2026-12-27 15:00")] // Saturday
    [InlineData("2026-12-27 16:00", "2027-01-01 15:00", "2027-01-03 15:00")] // Sunday after the hour
    [InlineData("2026-04-30 09:00", "2026-05-01 15:00", "2026-05-03 15:00")] // Thursday the 30th of a 30-day month
    [InlineData("2026-12-31 20:00", "2027-01-01 15:00", "2027-01-03 15:00")] // into the next year
    [InlineData("2026-03-28 16:00", "2026-04-03 15:00", "2026-03-29 15:00")] // the day before summer time
    [InlineData("2026-03-30 08:00", "2026-04-03 15:00", "2026-04-05 15:00")] // the day after it
    [InlineData("2026-10-24 16:00", "2026-10-30 15:00", "2026-10-25 15:00")] // the day before winter time
    public void Both_reminders_fire_at_the_next_friday_and_sunday_at_three_local_time(string now, string friday, string sunday)
    {
        // The hand-made zone makes the clock changes independent of the time zone data on the
        // machine.
        using var game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(At(now), Paris) });
        game.Load(ReminderScene(game.Engine)).Frame();

        var scheduled = game.Services.Notifications.Scheduled;
        // Friday comes first in the list even when Sunday is nearer, as on a Saturday, so the
        // order is by reminder and not by date.
        Assert.Equal([At(friday), At(sunday)], scheduled.Select(r => r.FireDate));
        Assert.All(scheduled, r =>
        {
            Assert.Equal("As-salamu alaykum", r.Title);
            Assert.Equal(RepeatInterval.Week, r.Repeat);
            // Around the change to summer time, 28 March 16:00 to 29 March 15:00 is only 22 real
            // hours. Adding a fixed span to the current instant would miss 15:00, and the offset
            // check would fail.
            Assert.Equal("iconAndroid.png", r.LargeIcon);
            // 15:00 on the wall clock, whatever offset the zone has on that day.
            Assert.Equal(Paris.GetUtcOffset(r.FireDate), game.Services.LocalClock.ToInstant(r.FireDate).Offset);
        });
        Assert.Equal(NotificationKinds.Alert, game.Services.Notifications.RegisteredKinds);
    }

    [Fact]
    public void Each_language_choice_reschedules_both_reminders_in_the_new_language()
    {
        // A Wednesday, so both reminders fall within the same week and their dates stay put while
        // the language changes.
        using var game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(At("2026-12-23 10:00")) });
        game.Load(ReminderScene(game.Engine)).Frame();
        foreach (var code in new[] { "FR", "TR" })
        {
            LocalizationManager.instance.SetLang(code);
            // Choosing and announcing are two steps: SetLang changes the language, and the raised
            // event tells listeners such as the notification manager about it.
            LanguagesManager.RaiseLangChanged();
        }

        var turkish = LocalizationManager.instance.GetWord("TR", "RemindNotif");
        // Exactly two entries after three rounds of scheduling show that a new round replaces the
        // old one and does not add to it.
        Assert.Equal([turkish, turkish], game.Services.Notifications.Scheduled.Select(r => r.Body));
        // The schedule on disk is what a later run and the timer read.
        var stored = new ReminderSchedule(game.DataPath, game.Log).Load();
        Assert.Equal([turkish, turkish], stored.Reminders.Select(r => r.Body));
        Assert.Equal([At("2026-12-25 15:00"), At("2026-12-27 15:00")], stored.Reminders.Select(r => r.FireDate));
    }

    [Fact]
    public void Choosing_a_language_on_the_language_screen_reschedules_the_reminders_in_it()
    {
        using var game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(At("2026-12-23 10:00")) });
        // Uses the full game scene and a real button press, which also covers the path from the
        // language screen to the scheduler that the test above takes by direct calls.
        game.Load(Zawiro.Scenes.GameScene.Build(game.Engine, Zawiro.Game.WordLang.Eng));
        game.Step(0.3);
        // The first check proves that reminders already exist in English, so the German ones
        // afterwards must come from the press.
        var english = LocalizationManager.instance.GetWord("EN", "RemindNotif");
        Assert.Equal([english, english], game.Services.Notifications.Scheduled.Select(r => r.Body));

        game.Press("LanguageGER");
        game.Step(0.3);

        var german = LocalizationManager.instance.GetWord("GER", "RemindNotif");
        Assert.Equal([german, german], game.Services.Notifications.Scheduled.Select(r => r.Body));
    }

    [Fact]
    public void A_missing_reminder_text_leaves_the_old_reminders_cancelled_and_none_scheduled()
    {
        var data = HeadlessGame.NewDataPath();
        // The first run leaves two good reminders in the folder and is disposed before the second
        // game opens the same folder.
        using (var first = HeadlessGame.Create(o => o with { DataPath = data, LocalClock = HeadlessGame.LocalStart(At("2026-12-23 10:00")) }))
            first.Load(ReminderScene(first.Engine)).Frame();

        // Drops the reminder entry in all languages by leaving out the lines that name its key.
        // This relies on key and text standing on the same line.
        var withoutReminder = File.ReadAllLines(Path.Combine(RepoPaths.Assets, "Languages.xml")).Where(l => !l.Contains("\"RemindNotif\""));
        using var game = HeadlessGame.Create(o => o with { DataPath = data, LocalClock = HeadlessGame.LocalStart(At("2026-12-23 10:00")) });
        game.Load(ReminderScene(game.Engine, string.Join('\n', withoutReminder))).Frame();

        // An old text must not live on: the earlier reminders are gone from memory and from disk
        // although no new ones could be made.
        Assert.Empty(game.Services.Notifications.Scheduled);
        Assert.Empty(new ReminderSchedule(data, game.Log).Load().Reminders);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("RemindNotif"));
    }

    /// <summary>
    /// The rows are a file cut off in the middle, a null list, a null entry, a null body and two
    /// dates at the ends of what DateTime can hold. A week added to the last day of 9999 overflows,
    /// and midnight of year 1 in a zone ahead of UTC lies before the first possible instant.
    /// </summary>
    [Theory]
    [InlineData("{ \"Reminders\": [")]
    [InlineData("{ \"Reminders\": null }")]
    [InlineData("{ \"Reminders\": [null] }")]
    [InlineData("{ \"Reminders\": [{ \"Body\": null, \"FireDate\": \"2026-12-25T15:00:00\", \"Repeat\": \"Week\" }] }")]
    [InlineData("{ \"Reminders\": [{ \"Title\": \"x\", \"FireDate\": \"9999-12-31T23:00:00\", \"Repeat\": \"Week\" }] }")]
    [InlineData("{ \"Reminders\": [{ \"Title\": \"x\", \"FireDate\": \"0001-01-01T00:00:00\", \"Repeat\": \"Week\" }] }")]
    public void A_broken_schedule_file_is_logged_and_the_game_schedules_both_reminders_afresh(string stored)
    {
        var data = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(data);
        // The file has to be in place before the game is created, so that the game meets it as
        // something left by an earlier run.
        File.WriteAllText(Path.Combine(data, ReminderSchedule.FileName), stored);

        using var game = HeadlessGame.Create(o => o with { DataPath = data, LocalClock = HeadlessGame.LocalStart(At("2026-12-23 10:00"), Paris) });
        game.Load(ReminderScene(game.Engine)).Frame();
        game.Step(0.1);

        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(ReminderSchedule.FileName));
        Assert.Equal([At("2026-12-25 15:00"), At("2026-12-27 15:00")], game.Services.Notifications.Scheduled.Select(r => r.FireDate));
        // The broken content was replaced on disk as well, so the next reader gets two usable
        // reminders.
        Assert.Equal(2, new ReminderSchedule(data, game.Log).Load().Reminders.Count);
    }

    [Fact]
    public void A_reminder_that_falls_due_while_the_game_runs_reaches_the_game_and_moves_on_a_week()
    {
        using var game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(At("2026-12-25 14:59")) });
        game.Load(ReminderScene(game.Engine)).Frame();
        var body = LocalizationManager.instance.GetWord("RemindNotif");

        // 50 seconds lead to 14:59:50, where nothing may have been reported yet; the next 15 lead
        // to 15:00:05.
        game.Engine.Step(50, frame: 1);
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.StartsWith("i just recieved", StringComparison.Ordinal));
        game.Engine.Step(15, frame: 1);

        // Several frames run after the hour has struck, so a single line shows that the reminder
        // was moved on and not reported in each frame.
        Assert.Single(game.Log.Lines, l => l.Text == "i just recieved this notification : " + body);
        Assert.Equal([At("2027-01-01 15:00"), At("2026-12-27 15:00")], game.Services.Notifications.Scheduled.Select(r => r.FireDate));
        // The new date must reach the file too, or a reminder mode started now would show the same
        // reminder again.
        Assert.Equal(At("2027-01-01 15:00"), new ReminderSchedule(game.DataPath, game.Log).Load().Reminders[0].FireDate);
    }

    [Fact]
    public async Task The_game_and_the_reminder_mode_due_at_the_same_hour_show_a_reminder_once()
    {
        using var game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(At("2026-12-25 14:59")) });
        game.Load(ReminderScene(game.Engine)).Frame();
        var schedule = new ReminderSchedule(game.DataPath, game.Log);

        // The reminder mode holds the schedule as the hour strikes: the game waits for it.
        var held = schedule.TryLock();
        Assert.NotNull(held);
        // The lock excludes a second holder even within one process: TryLock returns null at once
        // and does not wait.
        Assert.Null(schedule.TryLock());
        // 65 seconds from 14:59 lead to 15:00:05. The reminder is due, but the game may not act on
        // it without the lock.
        game.Engine.Step(65, frame: 1);
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.StartsWith("i just recieved", StringComparison.Ordinal));

        // It showed the Friday reminder and moved it on; the game, reading the file, shows nothing more.
        var file = schedule.Load();
        file.Reminders[0].FireDate = At("2027-01-01 15:00");
        // Saved while the lock is still held. Released earlier, the lock could go to the game,
        // which would read the old date and show the reminder a second time.
        schedule.Save(file);
        held!.Dispose();
        game.Step(0.1);
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.StartsWith("i just recieved", StringComparison.Ordinal));

        var reminderMode = new LocalNotifications(schedule, game.Services.LocalClock, game.Log, new MainThreadQueue(), null, null, "");
        // The other direction: a reminder mode that starts after the hour finds the Friday date
        // already moved and has nothing to show.
        Assert.Empty((await reminderMode.ShowDueAsync())!);
    }

    [Fact]
    public async Task A_reminder_that_no_notification_server_shows_stays_due()
    {
        using var game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(At("2026-12-25 14:00")) });
        game.Load(ReminderScene(game.Engine)).Frame();
        var schedule = new ReminderSchedule(game.DataPath, game.Log);
        // The elapsed time is fixed at 0, so this clock stands at 15:01, one minute after the
        // Friday reminder fell due.
        var later = LocalClock.StartingAt(At("2026-12-25 15:01"), TimeZoneInfo.Utc, () => 0);
        using var absent = new DesktopNotificationServer("unix:path=/nonexistent/zawiro-test-bus");

        // A server that cannot be reached and no server at all must behave alike. Both passes use
        // the same schedule, so the second also shows that the first left the reminder due.
        foreach (var server in new[] { absent, null })
        {
            var reminderMode = new LocalNotifications(schedule, later, game.Log, new MainThreadQueue(), server, null, "");
            var due = await reminderMode.ShowDueAsync();

            var friday = Assert.Single(due!);
            // The due reminder is still returned, and a null Id marks that no server has shown it.
            Assert.Null(friday.Id);
            // The earliest date is still this Friday. Moving it on without showing it would lose
            // the reminder for a week.
            Assert.Equal(At("2026-12-25 15:00"), schedule.Load().Reminders.Min(r => r.FireDate));
        }
    }

    [Fact]
    public void A_game_opened_from_a_reminder_logs_its_body_once()
    {
        using var game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(At("2026-12-25 15:01")) });
        // Must come before the scene loads, since the notification manager reports the launch once
        // it runs. The test passes a body unlike the scheduled texts, so the logged line can only
        // stem from this call.
        game.Services.LaunchedFrom(new LocalNotification { Body = "Reviens !" });
        game.Load(ReminderScene(game.Engine));
        game.Step(0.1);

        Assert.Single(game.Log.Lines, l => l.Text == "i just lanched the app from this notification : Reviens !");
    }
}
