/*
 * Presses R in the teaching screen, the quiz and the memory game of a headless game, and judges
 * the result by the clips its audio records as played. Each test opens level 1 through OpenLevel,
 * then its own screen, and compares counts from Plays before and after the key. The value returned
 * by Key is checked as well: true where a word is repeated, false where R has nothing to play.
 */
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Accessibility;

/// <summary>R plays the current word again in every activity, for a learner who plays by ear; only where the activity can be played.</summary>
public sealed class RepeatKeyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees clips played in another; Dispose
    /// then ends that test's game.
    /// </summary>
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    private int Plays(string? clip) => game.Audio.Played.Count(p => p.ClipName == clip);

    private void OpenLevel()
    {
        game.StartRealScene(WordLang.Eng);
        game.ToLevelMenu();
        game.OpenLevel(0);
    }

    [Fact]
    public void In_the_teaching_screen_R_plays_the_shown_word_again()
    {
        OpenLevel();
        game.OpenScreen("WordReco");
        game.Step(5);
        var teaching = WordTeachingManager.Instance;
        var word = teaching.ArabicWords[teaching.WordIndex].sounds[0].name;
        // Counted after the five seconds, so that whatever the screen played by itself is already
        // in the baseline.
        var before = Plays(word);

        Assert.True(game.Key(GameKey.R));
        Assert.Equal(before + 1, Plays(word));
    }

    [Fact]
    public void In_the_quiz_R_plays_the_asked_word_opens_the_answers_and_after_an_answer_plays_the_word_not_the_jingle()
    {
        OpenLevel();
        game.OpenScreen("SoundReco");
        var quiz = SoundRecoManager.Instance;
        var word = quiz.AskedWord!.sounds[0].name;
        // Opening the quiz has not played the word yet, which lets the counts below be exact: 1,
        // then 2.
        Assert.Equal(0, Plays(word));

        Assert.True(game.Key(GameKey.R));
        Assert.Equal(1, Plays(word));
        Assert.All(quiz.Choices, c => Assert.True(c.interactable));

        Assert.True(quiz.Choices.First(c => c.LabelText != quiz.wordList[quiz.CurrentWordIndex].wordTxt).Press());
        Assert.True(game.Key(GameKey.R));
        Assert.Equal(2, Plays(word));
        // The count alone would not show which clip came last, and the answer may have added a
        // sound of its own.
        Assert.Equal(word, game.Audio.Played[^1].ClipName);
    }

    [Fact]
    public void Under_a_popup_R_plays_nothing()
    {
        OpenLevel();
        game.OpenScreen("SoundReco");
        var quiz = SoundRecoManager.Instance;
        game.Engine.UI.Show(quiz.LosePopup, instant: true);
        game.Frame();
        var played = game.Audio.Played.Count;

        Assert.False(game.Key(GameKey.R));
        Assert.Equal(played, game.Audio.Played.Count);
    }

    [Fact]
    public void In_the_memory_game_R_plays_the_last_turned_Arabic_card_and_nothing_before_one_is_turned()
    {
        OpenLevel();
        game.OpenScreen("MemoryGame");
        var memory = MemoryGameManager.Instance;
        var played = game.Audio.Played.Count;
        Assert.False(game.Key(GameKey.R));
        Assert.Equal(played, game.Audio.Played.Count);

        // A translation card has no recording of its own: R still waits for an Arabic one.
        var translation = memory.WordBtnList.First(c => c.Word is not ArabicWord);
        Assert.True(translation.btn!.Press());
        Assert.False(game.Key(GameKey.R));

        // A different index keeps this card from being the pair of the translation already turned.
        var arabic = memory.WordBtnList.First(c => c.Word is ArabicWord a && a.index != translation.Word!.index);
        Assert.True(arabic.btn!.Press());
        game.Step(2);
        // Recordings are looked up by the word's index, not by the card's place on the board.
        var word = memory.SoundList[arabic.Word!.index]!.name;
        var before = Plays(word);
        Assert.True(game.Key(GameKey.R));
        Assert.Equal(before + 1, Plays(word));
    }
}
