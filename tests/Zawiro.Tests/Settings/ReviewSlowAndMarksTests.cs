/*
 * Drives a headless game through one review question, checking the slow button's clip and how the
 * answered word is written. OpenReview seeds past reviews and enters the session through the level
 * menu; the test then plays the word, picks its translation and reads the word label with H up,
 * then held.
 */
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Reviews;
using Zawiro.Settings;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Settings;

/// <summary>The review session has the turtle beside its play control, and shows its answered word at the learner's level of marks.</summary>
public sealed class ReviewSlowAndMarksTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 12, 14, 10, 0, 0);
    private readonly HeadlessGame game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(Start) });

    public void Dispose() => game.Dispose();

    private static ReviewSessionManager Session => ReviewSessionManager.Instance!;

    /// <summary>The review of level 1's first six words, answered five days ago.</summary>
    private void OpenReview()
    {
        game.StartRealScene(WordLang.Eng);
        var reviews = game.Services.Reviews;
        Assert.True(reviews.WaitUntilLoaded(TimeSpan.FromSeconds(20)));
        // Start has no kind, so the zero offset is accepted; with the clock at 14 December the
        // answers fall on 9 December.
        var then = new DateTimeOffset(Start.AddDays(-5), TimeSpan.Zero);
        foreach (var key in _GameManager.Instance.keys.Take(6))
            reviews.Record(new Review(key, then, DateOnly.FromDateTime(then.DateTime), ReviewGrade.Good, ReviewSource.Quiz));
        game.ToLevelMenu();
        game.Frame();
        game.Press("ReviewBtn");
        game.Step(0.2);
    }

    [Fact]
    public void The_turtle_plays_the_asked_word_slowly_and_without_marks_the_answered_word_shows_bare_until_H()
    {
        OpenReview();
        LearnerSettings.Instance!.Marks = VowelMarks.None;
        var asked = Session.Asked!;
        // Counted before the press, so the wait below ends only on a newly played clip.
        var before = game.Audio.Played.Count;

        game.Press("SlowBtn");
        game.RunUntil(() => game.Audio.Played.Count > before);

        Assert.Equal(asked.Arabic.sounds[0].name + "@75", game.Audio.Played[^1].ClipName);
        // Finds the right button by its text, whatever its position; First throws if none of the
        // three matches.
        var choice = Enumerable.Range(0, 3).First(i => game.Engine.Scene.Find($"ReviewChoice{i}")!.GetComponentInChildren<TextLabel>()!.text == asked.Translation.wordTxt);
        game.Press($"ReviewChoice{choice}");
        game.Frame();
        var word = game.Engine.Scene.Find("ReviewWord")!.RequireComponent<TextLabel>();
        Assert.Equal(ArabicTextShaper.Fix(ArabicMarks.Strip(asked.Arabic.wordTxt)), word.text);
        // The key stays down through the next frame, which redraws the same label with its marks.
        game.Engine.Input.Hold(GameKey.H, true);
        game.Frame();
        Assert.Equal(ArabicTextShaper.Fix(asked.Arabic.wordTxt), word.text);
    }
}
