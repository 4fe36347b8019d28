/*
 * Checks how the game manager turns button names into screens, builds a level's words and shares
 * its progress records with the save file. Each test loads a minimal scene into a headless game
 * and runs a frame before it reads the managers through their static instances. Those instances
 * are shared state, so a test sets the state, words and flags it depends on before it calls
 * ChangeGameState.
 */
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Game;

public sealed class GameManagerTests
{
    /// <summary>
    /// Lang depends on where it is pressed: from the languages it opens the levels, from the levels
    /// the main menu, and on the main menu it stays and shows that menu again. The last three rows
    /// show that names match by exact case and spacing, and that an unknown or empty name changes
    /// nothing.
    /// </summary>
    public static TheoryData<gameState, string, gameState, bool, bool, bool> Moves => new()
    {
        // from, name, to, level menu shown, main menu shown, quiz started from the menu
        { gameState.ChooseLang, "MemoryGame", gameState.MemoryGame, false, false, false },
        { gameState.MainMenu, "Share", gameState.SocialMedia, false, false, false },
        { gameState.WordReco, "Homebtn", gameState.MainMenu, false, false, false },
        { gameState.MainMenu, "WordReco", gameState.WordReco, false, false, false },
        { gameState.MainMenu, "SoundReco", gameState.SoundReco, false, false, true },
        { gameState.ChooseLang, "Lang", gameState.LevelMenu, true, false, false },
        { gameState.LevelMenu, "Lang", gameState.MainMenu, false, true, false },
        { gameState.MainMenu, "Lang", gameState.MainMenu, false, true, false },
        { gameState.MainMenu, "soundreco", gameState.MainMenu, false, false, false },
        { gameState.MainMenu, "Sound Reco", gameState.MainMenu, false, false, false },
        { gameState.MainMenu, "", gameState.MainMenu, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Navigation_names_move_the_state_exactly_as_named(gameState from, string name, gameState to, bool levelMenu, bool mainMenu, bool quizFromMenu)
    {
        using var game = HeadlessGame.Create();
        game.Load(TestScenes.Minimal(game.Engine, 3, packagedRecordings: true));
        var menu = new SceneObject("Main Menu");
        var levels = new SceneObject("level Menu");
        // Both menus start hidden, so one found active afterwards was shown by the call under
        // test.
        menu.SetActive(false);
        levels.SetActive(false);
        game.Engine.UI.Register("Main Menu", "Menu", menu);
        game.Engine.UI.Register("level Menu", "Menu", levels);
        game.Frame();
        var manager = _GameManager.Instance;
        manager.state = from;
        // The words must be built first, because the next line hands this level's lists to the
        // quiz.
        manager.initWords(0);
        SoundRecoManager.Instance.InitSoundRecoGameData(0, manager.LevelBtnList[0].WordListPerLevel);
        // Cleared so that a true value below can only come from the navigation.
        SoundRecoManager.Instance.startFromMenu = false;

        manager.ChangeGameState(name);

        Assert.Equal(to, manager.state);
        Assert.Equal(levelMenu, levels.activeSelf);
        Assert.Equal(mainMenu, menu.activeSelf);
        Assert.Equal(quizFromMenu, SoundRecoManager.Instance.startFromMenu);
        // Opening the current level hands its words to the quiz again.
        if (mainMenu)
            Assert.Same(manager.LevelBtnList[0].WordListPerLevel[0].wordList[1], SoundRecoManager.Instance.wordList[0]);
    }

    [Fact]
    public void Lang_for_a_level_not_chosen_in_this_run_builds_its_words_so_the_quiz_can_open()
    {
        using var game = HeadlessGame.Create();
        game.Load(TestScenes.Minimal(game.Engine, 3, packagedRecordings: true));
        game.Frame();
        var manager = _GameManager.Instance;
        // Set directly, without pressing a level button, so no words have been built for level 0
        // yet.
        manager.state = gameState.LevelMenu;

        // From the level menu this moves to the main menu and has to build the words; the
        // SoundReco call after it relies on them.
        manager.ChangeGameState("Lang");
        manager.ChangeGameState("SoundReco");

        Assert.All(manager.LevelBtnList[0].WordListPerLevel, l => Assert.Equal(12, l.wordList.Count));
        Assert.Equal(23, SoundRecoManager.Instance.CurrentWordIndex);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_first_run_writes_one_record_per_level_button_and_the_next_run_reads_them_without_writing()
    {
        var dataPath = HeadlessGame.NewDataPath();
        var first = HeadlessGame.Create(o => o with { DataPath = dataPath });
        first.Load(TestScenes.Minimal(first.Engine, 12));
        first.Frame();
        var save = Path.Combine(dataPath, "Save.json");
        Assert.Equal(12, SaveLoadHandler.Instance.CurrentSectionPerLevel.Count);
        // Twelve entries that were all one record would count as 1 here, and progress in one level
        // would show up in the others.
        Assert.Equal(12, SaveLoadHandler.Instance.CurrentSectionPerLevel.Distinct().Count());
        Assert.Equal(12, _GameManager.Instance.LevelBtnList.Count);
        var written = File.ReadAllText(save);
        // Text and time are taken before the second run starts, as the baseline for showing that
        // it only reads.
        var stamp = File.GetLastWriteTimeUtc(save);

        using var second = HeadlessGame.Create(o => o with { DataPath = dataPath });
        second.Load(TestScenes.Minimal(second.Engine, 12));
        second.Frame();

        // The log, the loaded text and the file time are checked separately, since rewriting
        // identical content would leave the text unchanged.
        Assert.DoesNotContain(second.Log.Lines, l => l.Text.StartsWith("Saving ...", StringComparison.Ordinal));
        Assert.Contains(second.Log.Lines, l => l.Text == "Loading ..." + written);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(save));
        // Still 12: a run that added its records to the loaded ones would end with 24.
        Assert.Equal(12, SaveLoadHandler.Instance.CurrentSectionPerLevel.Count);
    }
}
