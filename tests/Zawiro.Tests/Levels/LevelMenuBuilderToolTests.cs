/*
 * Runs the builder as a separate process, one command a run, and checks its exit code, its output
 * and the files it leaves. The constructor lays out a temporary assets folder, with links to the
 * shipped files and a copy of the level menu file, and the builder's data folder lies next to it.
 * Since the runs share no memory, a sequence such as fill-level-list and then create-ui works only
 * through what each run writes to the menu file. Some tests then start the game on the same two
 * folders, so it reads the menu and the save the builder wrote.
 */
using Zawiro.Game;
using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.Content;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Levels;

/// <summary>The builder as a developer runs it, on a copy of the game's assets that the game is then started on.</summary>
public sealed class LevelMenuBuilderToolTests : IDisposable
{
    private readonly string folder = HeadlessGame.NewDataPath();

    public LevelMenuBuilderToolTests()
    {
        // The copy shares every shipped file but its own level menu file.
        Directory.CreateDirectory(Assets);
        foreach (var entry in Directory.EnumerateFileSystemEntries(RepoPaths.Assets))
            if (Path.GetFileName(entry) != "LevelMenu.json")
                File.CreateSymbolicLink(Path.Combine(Assets, Path.GetFileName(entry)), entry);
        // This one is a real copy because the builder writes to it; through a link, a run would
        // change the shipped file.
        File.Copy(Path.Combine(RepoPaths.Assets, "LevelMenu.json"), MenuFile);
    }

    /// <summary>
    /// Deleting the folder removes the links and not the files they point to. An IOException is
    /// swallowed, so a file still in use does not fail a test that has passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Assets => Path.Combine(folder, "assets");

    private string MenuFile => Path.Combine(Assets, "LevelMenu.json");

    private string Data => Path.Combine(folder, "data");

    /// <summary>
    /// The builder is started from the folder the tests run in. The data folder is passed on each
    /// run, so that saves are written below the temporary folder.
    /// </summary>
    private ToolRun Build(string asset, params string[] args) =>
        ToolRun.Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "LevelMenuBuilder.dll"), "--asset", asset, "--data-dir", Data, .. args]);

    /// <summary>
    /// Uses the folders the builder worked on; the press on "Lang" leads on to the level menu, and
    /// the half second gives the change time to finish.
    /// </summary>
    private HeadlessGame StartGameOnTheLevelMenu()
    {
        var game = HeadlessGame.Create(o => o with { DataPath = Data, AssetsPath = Assets });
        game.StartRealScene(WordLang.Eng);
        game.Press("Lang");
        game.Step(0.5);
        return game;
    }

    [Fact]
    public void The_game_shows_the_level_menu_the_builder_made()
    {
        Assert.Equal(0, Build(MenuFile, "fill-level-list", "--levels", "20").ExitCode);
        var created = Build(MenuFile, "create-ui");
        Assert.Equal(0, created.ExitCode);
        // The shipped menu's 15 buttons stay as they were; the 5 new ones are locked and not clickable yet.
        Assert.Contains("MyLevels on the canvas: 20 buttons, 1 unlocked, 15 clickable", created.Output);

        var game = StartGameOnTheLevelMenu();
        // The list is taken from the running game, so it shows what the game made of the file and
        // not what the builder printed.
        var tiles = _GameManager.Instance.LevelBtnList;
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"{i}"), tiles.Select(t => t.gameObject.name));
        Assert.Equal(Enumerable.Range(1, 20).Select(k => $"{k}"), tiles.Select(t => t.lvlText!.text));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i == 0), tiles.Select(t => t.Unlocked));
        Assert.Equal(20, SaveLoadHandler.Instance.CurrentSectionPerLevel.Count);
        // create-ui already wrote a save with 20 records, so the game has none to add.
        Assert.False(game.Log.Contains("fresh records were added"));
        Assert.True(tiles[0].lvlbtn!.CanPress);
        // Tile 7 is locked but clickable, as it came from the shipped menu, while tile 17 is one
        // of the five new ones and cannot be pressed until update-ui has run.
        Assert.True(tiles[7].lvlbtn!.CanPress);
        Assert.False(tiles[17].lvlbtn!.CanPress);

        // After update-ui the new tiles can be pressed, so a press on tile 17 reaches the popup
        // for locked levels.
        Assert.Contains("20 clickable", Build(MenuFile, "update-ui").Output);
        using var again = StartGameOnTheLevelMenu();
        again.Press("17");
        again.Step(0.5);
        Assert.True(again.Engine.UI.IsVisible("Locked popup", "Popups"));
    }

    [Fact]
    public void The_panel_shows_each_list_only_while_it_is_open_and_a_failed_operation_leaves_the_file_alone()
    {
        var menu = Path.Combine(folder, "Menu.json");
        File.WriteAllText(menu, "{}");

        // A run without a command only prints the panel. The file must still read "{}" afterwards,
        // so showing it does not rewrite it with default values.
        var shown = Build(menu);
        Assert.Equal(0, shown.ExitCode);
        Assert.Contains("LevelNbr    0", shown.Output);
        Assert.DoesNotContain("LevelsList", shown.Output);
        Assert.DoesNotContain("WorldsList", shown.Output);
        Assert.Equal("{}", File.ReadAllText(menu));

        var refused = Build(menu, "update-ui");
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("run create-ui first", refused.Errors);
        Assert.Equal("{}", File.ReadAllText(menu));

        // Asking for 3 levels on a fresh list gives 10, the least a first fill makes.
        Assert.Contains("LevelsList  (10)", Build(menu, "fill-level-list", "--levels", "3").Output);
        Build(menu, "fill-worlds", "--worlds", "2");
        // Worlds are numbered from 1 on the command line, so 2 means the second world; World 1
        // keeps its count of 0.
        var worlds = Build(menu, "fill-world-levels", "--world", "2", "--levels", "2").Output;
        Assert.Contains("WorldsList  (2)\n    World 1  levelNbr 0\n    World 2  levelNbr 2\n      Level 1  locked\n      Level 2  locked\n", worlds);
        Assert.DoesNotContain("LevelsList", Build(menu, "reset-level-list").Output);

        Build(menu, "fill-level-list", "--levels", "4");
        Build(menu, "set-style", "Worlds");
        Assert.Contains("no level list on the canvas", Build(menu, "create-ui").Output);
        Assert.False(File.Exists(Path.Combine(Data, SaveLoadGame.FileName)));

        // Two commands in one run are refused, and fill-level-list without its --levels value ends
        // with exit code 1.
        Assert.Contains("one command a run", Build(menu, "create-ui", "reset-ui").Errors);
        Assert.Equal(1, Build(menu, "fill-level-list").ExitCode);
    }

    [Theory]
    [InlineData("reset-save")]
    [InlineData("create-ui")]
    public void A_save_the_builder_replaces_is_copied_aside_and_named(string operation)
    {
        Directory.CreateDirectory(Data);
        var save = Path.Combine(Data, SaveLoadGame.FileName);
        // This save differs from a fresh one in its sound setting, its progress and its empty
        // record list, so both operations have to replace it.
        const string earned = "{\n  \"SoundOn\": false,\n  \"currentlvlindex\": 7,\n  \"LastUnlockedLevel\": 7,\n  \"CurrentSectionPerLevel\": []\n}";
        File.WriteAllText(save, earned);

        var run = Build(MenuFile, operation);

        Assert.Equal(0, run.ExitCode);
        // The copy's name has a part that varies, so it is found by a pattern; Assert.Single also
        // makes sure that there is just one.
        var copy = Assert.Single(Directory.GetFiles(Data, "Save.before-level-menu-builder-*.json"));
        Assert.Equal(earned, File.ReadAllText(copy));
        Assert.Contains($"replaced the save {save}; the progress it held is kept in {copy}", run.Output);
        Assert.Contains("\"LastUnlockedLevel\": 0", File.ReadAllText(save));

        // A run that leaves the save as it was keeps no second copy.
        var again = Build(MenuFile, operation);
        Assert.Equal(0, again.ExitCode);
        Assert.DoesNotContain("replaced the save", again.Output);
        Assert.Single(Directory.GetFiles(Data, "Save.before-level-menu-builder-*.json"));
    }

    [Fact]
    public void The_shipped_level_menu_has_one_clickable_button_a_level_of_words()
    {
        // Loads the shipped file itself, not the copy, through the same call the game's menu check
        // uses below.
        var buttons = LevelMenuAsset.LoadButtons(new TextResources(RepoPaths.Assets));

        Assert.Equal(ShippedContent.LevelCount, buttons.Count);
        Assert.Equal(Enumerable.Range(0, buttons.Count).Select(i => i == 0), buttons.Select(b => b.Unlocked));
        Assert.All(buttons, b => Assert.True(b.interactable));
    }

    /// <summary>
    /// Names must run from "0" in file order, so the second button, named "two", is reported as not
    /// '1'. A null entry is reported with an empty name. A value of the wrong type, such as the
    /// number 0 as a name, and text after the closing brace count as invalid JSON, while the bare
    /// word null counts as empty.
    /// </summary>
    [Theory]
    [InlineData("{}", "holds no level buttons")]
    [InlineData("""{"MyLevels": []}""", "holds no level buttons")]
    [InlineData("""{"MyLevels": [{"name": "0", "lvlText": "1", "Unlocked": true, "interactable": true}, {"name": "two", "lvlText": "2"}]}""", "Level button 2 of the level menu file is named 'two', not '1'")]
    [InlineData("""{"MyLevels": [""", "is not valid JSON")]
    [InlineData("""{"MyLevels": null}""", "holds no level buttons")]
    [InlineData("""{"MyLevels": [null]}""", "Level button 1 of the level menu file is named '', not '0'")]
    [InlineData("""{"MyLevels": "all"}""", "is not valid JSON")]
    [InlineData("""{"MyLevels": [{"name": 0}]}""", "is not valid JSON")]
    [InlineData("""{"MyLevels": [{"name": "0", "lvlText": "1"}]} trailing""", "is not valid JSON")]
    [InlineData("null", "is empty")]
    public void A_level_menu_file_the_game_cannot_use_is_named_with_the_reason(string text, string reason)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "LevelMenu.json"), text);

        var error = Assert.Throws<InvalidDataException>(() => LevelMenuAsset.LoadButtons(new TextResources(folder)));

        Assert.Contains(reason, error.Message);
    }
}
