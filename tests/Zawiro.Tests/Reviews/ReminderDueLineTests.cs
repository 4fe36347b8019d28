/*
 * Runs a real scene on a headless game with a fixed clock and compares the text of a scheduled
 * reminder before and after reviews are recorded. With no reviews the shown text is the reminder's
 * own body. Once answers from four days earlier are in the store, a count in the scene's language
 * follows on a second line. The store must have finished loading before the test records into it.
 */
using Zawiro.Game;
using Zawiro.Reviews;
using Zawiro.Services;
using Zawiro.Services.Notifications;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Reviews;

/// <summary>A reminder's second line says how many words wait for review, in the interface language.</summary>
public sealed class ReminderDueLineTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 12, 18, 10, 0, 0);
    private readonly HeadlessGame game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(Start) });

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData(WordLang.Eng, 3, "3 words to review")]
    [InlineData(WordLang.Ger, 3, "3 Wörter zum Wiederholen")]
    [InlineData(WordLang.Eng, 1, "1 word to review")]
    [InlineData(WordLang.Fr, 1, "1 mot à réviser")]
    public void The_second_line_appears_only_while_words_are_due(WordLang language, int due, string line)
    {
        game.StartRealScene(language);
        var notifications = (LocalNotifications)GameServices.Of(game.Services).Notifications;
        // This same object is asked for its text again at the end, so the count has to be worked
        // out when the text is shown, not when the reminder is scheduled.
        var reminder = notifications.Scheduled[0];
        Assert.Equal(reminder.Body, notifications.ShownBody(reminder));

        var reviews = game.Services.Reviews;
        Assert.True(reviews.WaitUntilLoaded(TimeSpan.FromSeconds(20)));
        // A word answered Good once, four days before Start, is expected to be due again by Start.
        var then = new DateTimeOffset(Start.AddDays(-4), TimeSpan.Zero);
        foreach (var key in _GameManager.Instance.keys.Take(due))
            reviews.Record(new Review(key, then, DateOnly.FromDateTime(then.DateTime), ReviewGrade.Good, ReviewSource.Quiz));
        // One more reviewed today: not due, not counted.
        reviews.Record(new Review(_GameManager.Instance.keys[due], new DateTimeOffset(Start, TimeSpan.Zero), DateOnly.FromDateTime(Start), ReviewGrade.Good, ReviewSource.Quiz));
        // With due = 3 four words have been recorded, but the one answered at Start leaves the
        // count at 3.
        Assert.Equal(reminder.Body + "\n" + line, notifications.ShownBody(reminder));
    }
}
