/*
 * Exercises the screen that teaches a level's 24 words, using the headless game with its buttons,
 * keys and clock. Each test opens the screen through the level menu, moves to a word with Next or
 * Prev, and then compares the labels, the manager's state and the list of sounds played. Timing
 * carries much of the proof: a word with one recording completes 0.75 s after it ends, and one
 * with several waits 0.25 s after each. The loop moves on when a word completes, so the tests step
 * the clock by the recording's length plus that pause.
 */
using System.Globalization;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Modes;

public sealed class WordTeachingTests : IDisposable
{
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    private static WordTeachingManager Teaching => WordTeachingManager.Instance;

    private SceneObject Screen => game.Engine.UI.Get(GameScene.WordTeaching, "Menu")!;

    private string Label(string name) => Screen.FindRequired(name).RequireComponent<TextLabel>().text;

    private Button Control(string name) => Screen.FindRequired(name).RequireComponent<Button>();

    /// <summary>
    /// The name of a word's first recording: level 0, word 0 is "101" and level 1, word 10 is
    /// "211". The second recording adds a "b".
    /// </summary>
    private static string Key(int word, int level = 0) => ((level + 1) * 100 + 1 + word).ToString(CultureInfo.InvariantCulture);

    private static double Length(int word, int recording = 0) => Teaching.ArabicWords[word].sounds[recording].length;

    /// <summary>
    /// A fresh array at each read, in the order the sounds started, so a test can slice off what
    /// was played before its own action.
    /// </summary>
    private string[] PlayedNames => game.Audio.Played.Select(p => p.ClipName).ToArray();

    /// <summary>The real scene with levels 1 to 3 reached, a level (level 1 unless given) chosen from the level menu and its teaching screen opened.</summary>
    private void OpenTeaching(WordLang language = WordLang.Eng, int level = 0)
    {
        game.StartRealScene(language);
        SaveLoadHandler.Instance.LastUnlockedLevel = 2;
        game.ToLevelMenu();
        ChooseLevelAndOpen(level);
    }

    private void ChooseLevelAndOpen(int level)
    {
        game.OpenLevel(level);
        game.OpenScreen("WordReco");
    }

    private void GoTo(int word)
    {
        // Moves with the same buttons a player has, so each step on the way plays a word and adds
        // to the list of sounds.
        while (Teaching.WordIndex < word)
            game.Press("Next");
        while (Teaching.WordIndex > word)
            game.Press("Prev");
        // Lets the last playback run out, so that sounds counted from here on belong to the test's
        // own action.
        game.Step(6);
    }

    /// <summary>
    /// The columns are the word, whether Prev can be pressed and whether Next can. Only the two
    /// ends of the list close a direction.
    /// </summary>
    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, true, true)]
    [InlineData(11, true, true)]
    [InlineData(22, true, true)]
    [InlineData(23, true, false)]
    public void Previous_and_next_can_be_pressed_only_where_a_word_lies_that_way(int word, bool prev, bool next)
    {
        OpenTeaching();

        GoTo(word);

        Assert.Equal((prev, next), (Control("Prev").interactable, Control("Next").interactable));
        // A button that cannot be pressed must also look faded, and one that can must not.
        Assert.Equal((!prev, !next), (Control("Prev").gameObject.Alpha < 1f, Control("Next").gameObject.Alpha < 1f));
        Assert.Equal($"{word + 1} / 24", Label("Position"));
        Assert.Equal(Teaching.ForeignWords[word].wordTxt, Label("Traduction"));
        Assert.Equal(ArabicTextShaper.Fix(Teaching.ArabicWords[word].wordTxt), Label("Word"));
    }

    [Fact]
    public void Opened_from_the_menu_word_0_shows_silent_and_next_shows_and_plays_word_1()
    {
        OpenTeaching();

        Assert.Equal(0, Teaching.WordIndex);
        Assert.Equal("مَرْحَبًا", Label("Word"));
        Assert.Equal("Hello", Label("Traduction"));
        Assert.Equal("Level 1", Label("Title"));
        // The word opened from the menu waits for a tap; the words reached with the buttons sound
        // at once.
        Assert.Empty(game.Audio.Played);

        game.Press("Next");

        Assert.Equal(1, Teaching.WordIndex);
        Assert.Equal(ArabicTextShaper.Fix(Teaching.ArabicWords[1].wordTxt), Label("Word"));
        Assert.Equal([Key(1)], PlayedNames);
        Assert.False(Teaching.startFromMenu);
    }

    [Fact]
    public void A_tap_on_the_word_opened_from_the_menu_plays_it_and_clears_the_silence_when_it_ends()
    {
        OpenTeaching();

        game.Press("Word");

        Assert.Equal([Key(0)], PlayedNames);
        // The flag outlives the tap and falls when the word completes, at its length plus 0.75 s.
        // The step of 0.8 s below goes just past that.
        Assert.True(Teaching.startFromMenu);
        game.Step(Length(0) + 0.8);
        Assert.False(Teaching.startFromMenu);
        Assert.Equal(0, Teaching.WordIndex);
    }

    /// <summary>Word 0 has one recording, word 6 two: the loop shows when each playback completes.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_word_completes_after_each_recording_and_its_pause(int word)
    {
        OpenTeaching();
        GoTo(word);
        var before = game.Audio.Played.Count;

        game.Press("Loop");

        var recordings = Teaching.ArabicWords[word].sounds;
        // For word 6 the second recording starts 0.25 s after the first ends, and the word
        // completes 0.25 s after the second.
        var pause = recordings.Count == 1 ? 0.75 : 0.25;
        var due = game.Clock.Time;
        for (var k = 0; k < recordings.Count; k++)
        {
            // Goes to 0.02 s past the moment the sound is due, whatever time the clock shows now.
            game.Step(due - game.Clock.Time + 0.02);
            var played = game.Audio.Played[before + k];
            Assert.Equal(recordings[k].name, played.ClipName);
            Assert.Equal(due, played.GameTime, 0.02);
            // Counted from the actual start and not from the expected one, so frame rounding does
            // not add up over the recordings.
            due = played.GameTime + recordings[k].length + pause;
        }
        // Stops 0.03 s short of completion, where the word must still stand; the next 0.05 s carry
        // the clock 0.02 s beyond it.
        game.Step(due - game.Clock.Time - 0.03);
        Assert.Equal(word, Teaching.WordIndex);
        game.Step(0.05);
        Assert.Equal(word + 1, Teaching.WordIndex);
        Assert.Equal(Key(word + 1), PlayedNames[^1]);
    }

    [Fact]
    public void A_loop_run_from_word_20_plays_to_the_first_recording_of_word_23_stops_looking_lit_and_one_press_starts_it_again()
    {
        OpenTeaching();
        GoTo(20);
        var before = game.Audio.Played.Count;

        game.Press("Loop");
        game.Step(0.1);
        Assert.True(Teaching.IsPlayingAll);
        Assert.Equal(Palette.Coral, Control("Loop").image!.color);
        // Ample time for four words, so the run has ended by itself and nothing more follows word
        // 23.
        game.Step(20);

        Assert.Equal([Key(20), Key(21), Key(22), Key(23)], PlayedNames[before..]);
        Assert.Equal(23, Teaching.WordIndex);
        Assert.False(Teaching.IsPlayingAll);
        Assert.Equal(Palette.Card, Control("Loop").image!.color);
        // No routine is left waiting, so the next press starts from a clean state and needs no
        // press to stop the old run.
        Assert.Equal(0, game.Engine.Routines.Count);

        game.Press("Loop");
        Assert.True(Teaching.IsPlayingAll);
        Assert.Equal(Palette.Coral, Control("Loop").image!.color);
        // There is no word after 23, so the loop starts over at the top.
        Assert.Equal(0, Teaching.WordIndex);
        Assert.Equal(Key(0), PlayedNames[^1]);
        // Four sounds from the first run and one from the new one.
        Assert.Equal(before + 5, game.Audio.Played.Count);
        Assert.True(Control("Next").interactable);
        Assert.False(Control("Prev").interactable);
    }

    [Fact]
    public void At_the_last_word_next_gives_way_to_the_memory_game_of_the_level()
    {
        OpenTeaching();
        GoTo(22);
        Assert.False(Screen.FindRequired(WordTeachingScreen.OnwardName).activeSelf);
        Assert.True(Screen.FindRequired("Next").activeSelf);

        game.Press("Next");
        Assert.False(Screen.FindRequired("Next").activeSelf);
        Assert.True(Screen.FindRequired(WordTeachingScreen.OnwardName).activeSelf);

        // Next is hidden at word 23, so the right arrow falls to the button that took its place.
        game.Key(GameKey.Right);
        game.Step(0.5);
        Assert.True(game.Engine.UI.IsVisible(GameScene.MemoryGame, "Menu"));
        Assert.False(game.Engine.UI.IsVisible(GameScene.WordTeaching, "Menu"));
        Assert.Equal(gameState.MemoryGame, _GameManager.Instance.state);
        Assert.Equal(12, MemoryGameManager.Instance.WordBtnList.Count);
    }

    [Fact]
    public void The_speaker_on_the_card_plays_the_word_shown_as_the_word_itself_does()
    {
        OpenTeaching();
        GoTo(5);
        var before = game.Audio.Played.Count;

        game.Press("Speaker");
        // Short enough that the first playback still sounds, so the second press has to start the
        // word again.
        game.Step(0.1);
        game.Press("Word");

        Assert.Equal([Key(5), Key(5)], PlayedNames[before..]);
    }

    /// <summary>
    /// The two ends are tested because there one of the arrows cannot be pressed and is faded, and
    /// must therefore not be among the reachable buttons.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(23)]
    public void What_can_be_pressed_on_the_card_looks_pressable_the_speaker_with_the_turtles_face(int word)
    {
        OpenTeaching();
        GoTo(word);
        var speaker = Screen.FindRequired("Speaker");
        var slow = Screen.FindRequired("SlowBtn");
        // Used to keep only the buttons of this screen, since others may be reachable at the same
        // time.
        var onScreen = Screen.SelfAndDescendants().ToHashSet();

        Assert.Equal((slow.WorldRect.Width, slow.WorldRect.Height, slow.WorldRect.Y), (speaker.WorldRect.Width, speaker.WorldRect.Height, speaker.WorldRect.Y));
        Assert.Equal(Face(slow), Face(speaker));
        foreach (var button in game.Engine.Input.Reachable().OfType<Button>().Where(b => onScreen.Contains(b.gameObject)))
        {
            var name = button.gameObject.name;
            // The name is part of both tuples, so a failure says which button is to blame.
            Assert.Equal((name, 1f), (name, button.gameObject.WorldAlpha));
            Assert.All(button.gameObject.GetComponentsInChildren<Image>(), image => Assert.Equal((name, (byte)255), (name, image.color.A)));
        }
    }

    /// <summary>
    /// Gathers what makes two buttons look alike, so one comparison covers colour, shadow and
    /// corners. The pattern serves to name the image inside a single expression.
    /// </summary>
    private static (Rgba Colour, bool Shadow, float Radius) Face(SceneObject button) =>
        button.RequireComponent<Image>() is var face ? (face.color, face.Shadow, face.CornerRadius) : default;

    [Fact]
    public void Loop_pressed_at_the_last_word_starts_the_run_at_word_0()
    {
        OpenTeaching();
        GoTo(23);

        game.Press("Loop");

        Assert.True(Teaching.IsLooping);
        Assert.Equal(0, Teaching.WordIndex);
        Assert.Equal(Key(0), PlayedNames[^1]);
        game.Step(Length(0) + 0.8);
        Assert.Equal(1, Teaching.WordIndex);
    }

    /// <summary>
    /// All start from word 2: a tap on the word stays there, Next shows 3 and Prev shows 1.
    /// </summary>
    [Theory]
    [InlineData("Word", 2)]
    [InlineData("Next", 3)]
    [InlineData("Prev", 1)]
    public void A_press_during_the_loop_ends_it_and_the_word_it_shows_plays_once(string control, int shown)
    {
        OpenTeaching();
        GoTo(2);
        game.Press("Loop");
        game.Step(0.2);
        var before = game.Audio.Played.Count;

        game.Press(control);
        // Long enough for a loop still running to have moved on and added more sounds.
        game.Step(15);

        Assert.False(Teaching.IsLooping);
        Assert.Equal(shown, Teaching.WordIndex);
        Assert.Equal([Key(shown)], PlayedNames[before..]);
    }

    [Fact]
    public void A_word_without_any_recording_shows_plays_nothing_names_its_key_and_the_loop_moves_on_after_the_pause()
    {
        OpenTeaching();
        GoTo(2);
        // Emptied before the loop gets there, so word 3 is met in the middle of a run.
        Teaching.ArabicWords[3].sounds.Clear();
        game.Press("Loop");
        var start = game.Clock.Time;

        game.Step(Length(2) + 0.8);
        Assert.Equal(3, Teaching.WordIndex);
        Assert.Equal(ArabicTextShaper.Fix(Teaching.ArabicWords[3].wordTxt), Label("Word"));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(Key(3), StringComparison.Ordinal));
        var silentFrom = game.Clock.Time;

        // Counted from the start of the loop: word 2 and its pause of 0.75 s, then 0.75 s for the
        // silent word, and 0.05 s to spare.
        game.Step(start + Length(2) + 0.75 + 0.75 + 0.05 - game.Clock.Time);

        Assert.Equal(4, Teaching.WordIndex);
        Assert.Equal(Key(4), PlayedNames[^1]);
        // From just before word 3 was checked, nothing but word 4 may have sounded.
        Assert.DoesNotContain(game.Audio.Played, p => p.GameTime > silentFrom - 0.1 && p.ClipName != Key(4));
    }

    [Fact]
    public void With_the_loop_off_an_older_playback_goes_on_with_the_recordings_of_the_word_now_shown()
    {
        // Words 10 and 11 of level 2 (uncle, aunt) have two recordings each.
        const int level = 1;
        OpenTeaching(level: level);
        GoTo(9);
        game.Press("Next");
        // The start of word 10's playback, from which the moment of its second recording is
        // reckoned.
        var wordTenStarted = game.Clock.Time;
        game.Step(0.1);

        // After Next the playback of word 10 goes on with word 11's second recording.
        game.Press("Next");
        game.Step(Length(10) + 0.3);

        Assert.Equal(11, Teaching.WordIndex);
        // The older playback keeps its own timing, word 10's length plus 0.25 s, but takes the
        // recording from the word on show: "212b" is heard and "211b" is not.
        Assert.Contains(game.Audio.Played, p => p.ClipName == Key(11, level) + "b" && Math.Abs(p.GameTime - (wordTenStarted + Length(10) + 0.25)) < 0.02);
        Assert.DoesNotContain(Key(10, level) + "b", PlayedNames);
    }

    [Fact]
    public void Leaving_the_screen_ends_the_loop_and_plays_nothing_more_over_the_menu()
    {
        OpenTeaching();
        game.Press("Loop");
        game.Step(0.2);
        var before = game.Audio.Played.Count;
        var source = Screen.RequireComponent<AudioSource>();
        Assert.True(source.isPlaying);

        game.Press("Homebtn");
        // Checked with no step in between, so the sound has to stop with the press itself.
        Assert.False(source.isPlaying);
        game.Step(20);

        Assert.False(Teaching.IsLooping);
        Assert.Equal(before, game.Audio.Played.Count);
        Assert.Equal(0, Teaching.WordIndex);
        Assert.True(game.Engine.UI.IsVisible(GameScene.MainMenu, "Menu"));
        Assert.Equal(gameState.MainMenu, _GameManager.Instance.state);
    }

    [Theory]
    [InlineData(WordLang.Eng, "Level 3")]
    [InlineData(WordLang.Fr, "Niveau 3")]
    public void Choosing_another_level_starts_its_words_from_word_0_under_its_title(WordLang language, string title)
    {
        OpenTeaching(language: language);
        game.Press("Next");
        game.OpenScreen("Homebtn");
        // Leaving the screen keeps the word; it is the choice of a level that goes back to word 0.
        Assert.Equal(1, Teaching.WordIndex);
        game.OpenScreen("Homebtn");

        ChooseLevelAndOpen(2);

        Assert.Equal(0, Teaching.WordIndex);
        Assert.Equal(title, Label("Title"));
        Assert.Equal(24, Teaching.ArabicWords.Count);
        Assert.Equal(ArabicTextShaper.Fix(Teaching.ArabicWords[0].wordTxt), Label("Word"));
        Assert.Equal("1 / 24", Label("Position"));
    }

    [Fact]
    public void Keys_press_the_controls_left_right_space_and_l()
    {
        OpenTeaching();

        // At word 0 Prev is locked, so the key finds nothing to press and reports false.
        Assert.False(game.Key(GameKey.Left));
        Assert.True(game.Key(GameKey.Right));
        Assert.True(game.Key(GameKey.Right));
        Assert.True(game.Key(GameKey.Left));
        Assert.Equal(1, Teaching.WordIndex);
        Assert.True(game.Key(GameKey.Space));
        // Right, Right and Left play words 1, 2 and 1; Space then repeats word 1.
        Assert.Equal([Key(1), Key(2), Key(1), Key(1)], PlayedNames);
        Assert.True(game.Key(GameKey.L));
        Assert.True(Teaching.IsLooping);
        Assert.Equal(Palette.Coral, Control("Loop").image!.color);
        // The same key ends the run, and the button loses its lit colour.
        Assert.True(game.Key(GameKey.L));
        Assert.False(Teaching.IsLooping);
        Assert.Equal(Palette.Card, Control("Loop").image!.color);
    }
}
