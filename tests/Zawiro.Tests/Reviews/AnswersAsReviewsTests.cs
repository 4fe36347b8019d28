/*
 * Plays real activities in a headless game and checks what each answer leaves in the review store.
 * Open starts the game and goes to the activity, the test answers through buttons or cards, and
 * the store is then asked for the word's memory. Expected states come from the store's own
 * scheduler through FirstState, so these tests check which grade was given, not the formula behind
 * it.
 */
using System.Globalization;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Reviews;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Reviews;

/// <summary>Every answer that tests recall reaches the review log with its grade.</summary>
public sealed class AnswersAsReviewsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own game
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    private ReviewStore Reviews => game.Services.Reviews;

    private SoundRecoManager Quiz => SoundRecoManager.Instance;

    /// <summary>
    /// Reviews are stored by key, while the activities know a word by its index, so checks have to
    /// translate.
    /// </summary>
    private string KeyOfWord(int index) => _GameManager.Instance.keys[index];

    private void Open(string activity)
    {
        game.StartRealScene(WordLang.Eng);
        // The store loads on its own time, so this waits in real time for up to 20 s before the
        // first answer can be given.
        Assert.True(Reviews.WaitUntilLoaded(TimeSpan.FromSeconds(20)));
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.OpenScreen(activity);
    }

    /// <summary>
    /// The state of a word never reviewed before (null, with 0 days passed) after one answer of
    /// this grade.
    /// </summary>
    private MemoryState FirstState(ReviewGrade grade) => Reviews.Scheduler.Next(null, 0, grade);

    [Theory]
    [InlineData(1, true, ReviewGrade.Good)]
    [InlineData(2, true, ReviewGrade.Hard)]
    [InlineData(1, false, ReviewGrade.Again)]
    public void A_quiz_answer_is_Good_at_the_first_hearing_Hard_after_a_replay_and_Again_when_wrong(int plays, bool right, ReviewGrade grade)
    {
        Open("SoundReco");
        for (var i = 0; i < plays; i++)
        {
            game.Press("Play");
            game.Step(0.5);
        }
        // Read before the answer is given, so the checks below stay with this word even if the
        // quiz moves on.
        var asked = Quiz.wordList[Quiz.CurrentWordIndex];
        // With right true this finds the label equal to the asked word. With right false the
        // comparison turns round and finds the first label that differs.
        var pick = Array.FindIndex(Quiz.Choices, c => (c.LabelText == asked.wordTxt) == right);
        Assert.True(Quiz.Choices[pick].Press());
        var memory = Reviews.MemoryOf(KeyOfWord(asked.index));
        Assert.NotNull(memory);
        Assert.Equal(FirstState(grade), memory.State);
        Assert.Equal(DateOnly.FromDateTime(game.Services.LocalClock.Now), memory.LastDay);
        if (right)
            Assert.Empty(Reviews.ConfusionsOf(KeyOfWord(asked.index)));
        else
        {
            // A wrong answer also records the word that was picked, filed under the word that was
            // asked.
            var picked = Quiz.wordList.First(w => w.wordTxt == Quiz.Choices[pick].LabelText);
            Assert.Equal([KeyOfWord(picked.index)], Reviews.ConfusionsOf(KeyOfWord(asked.index)));
        }
        // One answer was given, so one acknowledged review is awaited.
        Assert.True(Reviews.WaitForAcknowledged(1, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void A_matched_pair_is_a_light_Good_and_a_mismatched_pair_nothing()
    {
        Open("MemoryGame");
        var cards = MemoryGameManager.Instance.WordBtnList;
        var first = cards[0];
        var other = cards.First(c => c.Word!.index != first.Word!.index);
        game.Engine.Input.PressByName(first.gameObject.name);
        game.Engine.Input.PressByName(other.gameObject.name);
        // Gives the game time to deal with the mismatch, since the first card is pressed again
        // below.
        game.Step(2);
        Assert.Empty(Reviews.Memories);

        // Both cards of a pair carry the same word index, so the first card itself must be ruled
        // out.
        var partner = cards.First(c => c != first && c.Word!.index == first.Word!.index);
        game.Engine.Input.PressByName(first.gameObject.name);
        game.Engine.Input.PressByName(partner.gameObject.name);
        game.Step(0.5);
        // Two cards were pressed, but the pair counts as one review of one word.
        var memory = Assert.Single(Reviews.Memories);
        Assert.Equal(KeyOfWord(first.Word!.index), memory.WordKey);
        Assert.Equal(FirstState(ReviewGrade.Good), memory.State);
    }
}
