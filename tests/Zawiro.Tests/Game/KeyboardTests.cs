/*
 * Plays the real scene by keyboard and checks which screen, popup or widget each key leads to. A
 * test starts the scene, walks to a screen by pressing widgets by name, then sends keys and looks
 * at the result. Sending a key returns whether it did anything, so tests assert that value as well
 * as the visible outcome. Screens live in the "Menu" group and popups in "Popups", and game time
 * moves only when a test steps it.
 */
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Game;

/// <summary>The keyboard on the real scene: Escape goes back one step, the quiz answers by number.</summary>
public sealed class KeyboardTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own game
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Looks in both groups, so a caller can pass the name of a screen or of a popup.
    /// </summary>
    private bool Visible(string name) => game.Engine.UI.IsVisible(name, "Menu") || game.Engine.UI.IsVisible(name, "Popups");

    private void Start()
    {
        game.StartRealScene(WordLang.Eng);
    }

    /// <summary>
    /// Presses the widgets in order and steps after each one, so that the next name is looked for
    /// on the screen the last press opened.
    /// </summary>
    private void Go(params string[] presses)
    {
        foreach (var name in presses)
        {
            game.Press(name);
            game.Step(0.3);
        }
    }

    [Theory]
    [InlineData("", GameScene.LanguageMenu)]
    [InlineData("Lang", GameScene.LevelMenu)]
    [InlineData("Lang 1", GameScene.LevelMenu)]
    [InlineData("Lang 0", GameScene.MainMenu)]
    [InlineData("Lang 0 SoundReco", GameScene.SoundReco)]
    public void Escape_closes_the_topmost_popup_or_goes_back_one_screen_and_on_the_languages_does_nothing(string presses, string from)
    {
        Start();
        // Dropping empty entries turns "" into no presses at all; a plain split would yield one
        // empty name to press.
        Go(presses.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Read from the screen before the key is sent, because Escape closes the popup and the
        // expected screen depends on whether there was one.
        var popup = game.Engine.UI.IsVisible("Locked popup", "Popups");
        Assert.True(Visible(from));
        var state = _GameManager.Instance.state;

        var pressed = game.Key(GameKey.Escape);
        game.Step(0.3);

        // With a popup up, Escape only closes it and the screen beneath stays. Otherwise it goes
        // back one step: SoundReco to the main menu, main menu to levels, levels to languages.
        var expected = popup ? from : from switch
        {
            GameScene.LanguageMenu => GameScene.LanguageMenu,
            GameScene.LevelMenu => GameScene.LanguageMenu,
            GameScene.MainMenu => GameScene.LevelMenu,
            _ => GameScene.MainMenu,
        };
        Assert.True(Visible(expected), $"Escape on {from} should show {expected}");
        Assert.False(game.Engine.UI.IsVisible("Locked popup", "Popups"));
        // The languages are the first screen, so the key must report that it did nothing and leave
        // the state alone.
        if (from == GameScene.LanguageMenu)
            Assert.Equal((false, state), (pressed, _GameManager.Instance.state));
        else if (!popup)
            Assert.False(Visible(from));
    }

    // Enter answers a popup with its first button, Escape with its last; a lone button takes both.
    [Theory]
    [InlineData("Lang 1", "Locked popup", GameKey.Enter, GameScene.LevelMenu)]
    [InlineData("Lang 1", "Locked popup", GameKey.Escape, GameScene.LevelMenu)]
    [InlineData("Lang 0 SoundReco", SoundRecoScreen.LosePopup, GameKey.Enter, GameScene.SoundReco)]
    [InlineData("Lang 0 SoundReco", SoundRecoScreen.LosePopup, GameKey.Escape, GameScene.MainMenu)]
    public void Enter_and_Escape_answer_the_popup_on_top(string presses, string popup, GameKey key, string after)
    {
        Start();
        Go(presses.Split(' '));
        // Shown directly, so the lose popup can be tested without losing a quiz. There Enter stays
        // in the quiz, while Escape leaves for the main menu.
        game.Engine.UI.Show(popup, "Popups");
        game.Step(0.3);

        Assert.True(game.Key(key));
        game.Step(0.3);

        Assert.False(game.Engine.UI.IsVisible(popup, "Popups"));
        Assert.True(game.Engine.UI.IsVisible(after, "Menu"), $"{key} on {popup} should leave {after} shown");
    }

    [Fact]
    public void Enter_on_the_completed_levels_popup_moves_on_to_the_next_level()
    {
        Start();
        Go("Lang");
        // Marks all but one word as done before the level is opened, so a single right answer
        // completes it.
        SaveLoadHandler.Instance.CurrentSectionPerLevel[0].SR_completedWord.AddRange(Enumerable.Range(1, 23));
        Go("0", "SoundReco", "Play");
        var quiz = SoundRecoManager.Instance;
        // Finds the choice by its label, since the test does not assume where the right word
        // stands.
        Assert.True(quiz.Choices.First(c => c.LabelText == quiz.wordList[quiz.CurrentWordIndex].wordTxt).Press());
        // No step has run since the answer, so the popup must appear at once.
        Assert.True(game.Engine.UI.IsVisible(SoundRecoScreen.UnlockedPopup, "Popups"));

        Assert.True(game.Key(GameKey.Enter));
        game.Step(0.3);

        Assert.Equal(1, SaveLoadHandler.Instance.currentlvlindex);
        Assert.True(game.Engine.UI.IsVisible(GameScene.MainMenu, "Menu"));
        Assert.False(game.Engine.UI.IsVisible(SoundRecoScreen.UnlockedPopup, "Popups"));
    }

    [Fact]
    public void The_quiz_answers_by_number_only_once_play_was_pressed_by_space_or_p()
    {
        Start();
        Go("Lang", "0", "SoundReco");
        var quiz = SoundRecoManager.Instance;
        // The position is turned into a key by adding it to Digit1: position 2 gives Digit3. This
        // relies on the digit keys having consecutive enum values.
        var right = Array.FindIndex(quiz.Choices, c => c.LabelText == quiz.wordList[quiz.CurrentWordIndex].wordTxt);

        // Even the right answer is refused before the word has been played, and the same key is
        // accepted after P.
        Assert.False(game.Key(GameKey.Digit1 + right));
        Assert.True(game.Key(GameKey.P));
        Assert.Single(game.Audio.Played, p => p.ClipName == "124");
        Assert.True(game.Key(GameKey.Digit1 + right));

        Assert.Equal([23], SaveLoadHandler.Instance.CurrentSectionPerLevel[0].SR_completedWord);
        Assert.True(game.Key(GameKey.Space));
        // One play from P and one from Space. The clip is the same because no step has run to
        // bring on another word.
        Assert.Equal(2, game.Audio.Played.Count(p => p.ClipName == "124"));
    }

    // Tiles in a row: French, English, Turkish, German; the one in force is where the keys start.
    [Theory]
    [InlineData(WordLang.Eng, "Right", "LanguageTR", WordLang.Tr)]
    [InlineData(WordLang.Eng, "Left", "LanguageFR", WordLang.Fr)]
    [InlineData(WordLang.Ger, "Left Left", "LanguageEN", WordLang.Eng)]
    [InlineData(WordLang.Ger, "Up", "LanguageGER", WordLang.Ger)]
    [InlineData(WordLang.Eng, "Down", "Lang", WordLang.Eng)]
    public void On_the_language_screen_the_arrows_move_on_from_the_language_in_force_enter_chooses_and_enter_again_goes_on(
        WordLang desktop, string arrows, string focused, WordLang chosen)
    {
        game.StartRealScene(desktop);

        // Each arrow must report a move. From German, two Lefts pass Turkish and end on English.
        foreach (var arrow in arrows.Split(' '))
            Assert.True(game.Key(Enum.Parse<GameKey>(arrow)), $"{arrow} moved nothing");
        Assert.Equal(focused, (game.Engine.Input.Focused as Component)?.gameObject.name);
        // Down leaves the tiles for the Lang button, so this case has no language to choose and
        // ends here.
        if (focused == "Lang")
            return;
        Assert.True(game.Key(GameKey.Enter));
        game.Step(0.3);

        Assert.Equal(chosen, _GameManager.Instance.GameLanguage);
        // Choosing a tile moves the focus to the Lang button, which is why a second Enter opens
        // the levels without another arrow.
        Assert.Equal("Lang", (game.Engine.Input.Focused as Component)?.gameObject.name);
        Assert.True(game.Key(GameKey.Enter));
        game.Step(0.3);
        Assert.True(Visible(GameScene.LevelMenu));
        Assert.Equal(chosen, _GameManager.Instance.GameLanguage);
    }

    // A screen reached from the keyboard has a place for the first arrow: the next level to play, the first activity.
    [Theory]
    [InlineData(0, "", "0")]
    [InlineData(2, "", "2")]
    [InlineData(2, "2", "WordReco")]
    public void The_first_arrow_on_the_level_menu_lands_on_the_furthest_open_level_and_on_a_level_on_its_first_activity(
        int lastUnlocked, string opened, string focused)
    {
        Start();
        // Set before the level menu opens, so the menu comes up with these levels unlocked.
        SaveLoadHandler.Instance.LastUnlockedLevel = lastUnlocked;
        Go("Lang");
        if (opened.Length > 0)
            Go(opened);

        Assert.True(game.Key(GameKey.Right), "the arrow moved nothing");
        // The first arrow lands on the starting widget instead of moving past it: with levels 0 to
        // 2 open the focus is on "2", not on a neighbour.
        Assert.Equal(focused, (game.Engine.Input.Focused as Component)?.gameObject.name);
        Assert.True(game.Key(GameKey.Enter));
        game.Step(0.3);
        // Enter shows that the focused widget is the live one: a level opens its main menu, and
        // WordReco opens the teaching screen.
        Assert.True(Visible(opened.Length == 0 ? GameScene.MainMenu : GameScene.WordTeaching));
    }

    /// <summary>
    /// The quiz row names no answer choices: Play has not been pressed, so Tab does not stop at
    /// them.
    /// </summary>
    [Theory]
    [InlineData("WordReco", "Homebtn Speaker SlowBtn Word Loop Next")]
    [InlineData("MemoryGame", "Homebtn Card0 Card1 Card2 Card3 Card4 Card5 Card6 Card7 Card8 Card9 Card10 Card11 Next MG_Toggle")]
    [InlineData("SoundReco", "Homebtn ST_Toggle Play SlowBtn")]
    public void Tab_visits_an_activitys_widgets_in_the_order_they_stand(string activity, string order)
    {
        Start();
        Go("Lang", "0", activity);

        var visited = new List<string>();
        // One Tab per expected name, 15 for the memory game, starting with nothing visited. The
        // first Tab must therefore land on Homebtn, and going round past the last widget is not
        // covered.
        foreach (var _ in order.Split(' '))
        {
            Assert.True(game.Key(GameKey.Tab));
            visited.Add(((Component)game.Engine.Input.Focused!).gameObject.name);
        }
        // Comparing the joined names makes a failure show the whole route, not just the first
        // wrong stop.
        Assert.Equal(order, string.Join(' ', visited));
    }
}
