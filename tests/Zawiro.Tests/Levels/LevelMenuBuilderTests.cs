/*
 * Exercises the level menu builder in process: filling level and world lists, creating, updating
 * and resetting the buttons on the canvas, and writing the save. The tests work through Menu, the
 * configuration an editor opened from an empty asset, and compare the canvas children,
 * SaveData.currentSave and the save file on disk. The usual order is LevelNbr, FillLevelList,
 * CreateUI, then UpdateUI; the last test shows that an operation whose list is missing throws. The
 * constructor replaces the static current save, so records made by one test do not reach the next.
 */
using System.Text.Json;
using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Levels;

public sealed class LevelMenuBuilderTests : IDisposable
{
    private readonly HeadlessGame game = HeadlessGame.Create();
    private readonly LevelMenuEditor editor;

    public LevelMenuBuilderTests()
    {
        editor = LevelMenuEditor.Open(new LevelMenuAsset());
        game.Load(editor.Scene);
        SaveData.currentSave = new SaveData();
    }

    public void Dispose() => game.Dispose();

    private GameLevelInformations Menu => editor.Informations;

    private string SavePath => Path.Combine(game.DataPath, SaveLoadGame.FileName);

    private SceneObject Content => editor.Canvas.FindRequired(GameLevelInformations.LevelListName).FindRequired("Content");

    /// <summary>
    /// Setting LevelNbr alone changes no records; the list follows only when FillLevelList runs
    /// after it.
    /// </summary>
    private void Fill(int levels)
    {
        Menu.LevelNbr = levels;
        Menu.FillLevelList();
    }

    /// <summary>
    /// A first fill makes at least ten records unless the count is 0, yet remembers the count asked
    /// for: 3 gives 10 records and remembers 3. Later fills grow or trim: 3 then 5 stays at 10, 3
    /// then 12 grows to 12, and 3 then 2 trims to 2. A later 0 changes nothing, so 25 then 0 keeps
    /// both numbers at 25.
    /// </summary>
    public static TheoryData<int[], int, int> Fills => new()
    {
        // LevelNbr given in turn, each followed by FillLevelList; records then; count remembered
        { [25], 25, 25 },
        { [25, 27], 27, 27 },
        { [25, 27, 20], 20, 20 },
        { [25, 25], 25, 25 },
        { [3], 10, 3 },
        { [3, 5], 10, 5 },
        { [3, 12], 12, 12 },
        { [3, 2], 2, 2 },
        { [0], 0, 0 },
        { [25, 0], 25, 25 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void The_level_list_follows_the_level_count_with_only_the_first_level_unlocked(int[] counts, int records, int remembered)
    {
        foreach (var count in counts)
            Fill(count);

        Assert.Equal(Enumerable.Range(1, records).Select(k => $"Level {k}"), Menu.LevelsList.Select(l => l.LevelName));
        Assert.Equal(Enumerable.Range(0, records).Select(i => i == 0), Menu.LevelsList.Select(l => l.Unlocked));
        Assert.Equal(remembered, Menu.ToAsset().lastLevelNbr);
        Assert.Equal(records > 0, Menu.MyLevelVisibleFunction());
    }

    [Fact]
    public void Resetting_the_list_starts_the_next_fill_afresh_and_worlds_get_their_own_level_lists()
    {
        Fill(25);
        // Since the remembered count goes back to 0, the fill of 4 below counts as a first fill
        // again and gives ten records, not four.
        Menu.ResetLevelList();
        Assert.Equal((0, 0, 0, false), (Menu.LevelNbr, Menu.ToAsset().lastLevelNbr, Menu.LevelsList.Count, Menu.MyLevelVisibleFunction()));
        Fill(4);
        Assert.Equal(10, Menu.LevelsList.Count);

        Assert.False(Menu.MyWorldVisibleFunction());
        Menu.WorldsNbr = 3;
        Menu.FillList();
        Assert.True(Menu.MyWorldVisibleFunction());
        Assert.Equal(["World 1", "World 2", "World 3"], Menu.WorldsList.Select(w => w.worldName));
        Assert.All(Menu.WorldsList, w => Assert.False(w.MyLevelVisibleFunction()));
        var second = Menu.WorldsList[1];
        second.levelNbr = 4;
        second.FillLevelList();
        // Filling a world again with a smaller count trims its list to two. Unlike the main list,
        // a world's list leaves its first level locked too.
        second.levelNbr = 2;
        second.FillLevelList();
        Assert.True(second.MyLevelVisibleFunction());
        Assert.Equal(["Level 1", "Level 2"], second.StarsToUnlockLevel.Select(l => l.LevelName));
        Assert.All(second.StarsToUnlockLevel, l => Assert.False(l.Unlocked));
    }

    [Fact]
    public void Creating_the_menu_again_after_more_levels_adds_only_their_buttons_and_records()
    {
        Fill(12);
        Menu.CreateUI();

        Assert.Equal(["Header", GameLevelInformations.LevelListName], editor.Canvas.Children.Select(c => c.name));
        var buttons = Content.Children.Select(c => c.RequireComponent<LevelButtonScript>()).ToList();
        // Object names count from 0 and the text on the button from 1, so the button named "0"
        // reads "1".
        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"{i}"), buttons.Select(b => b.gameObject.name));
        Assert.Equal(Enumerable.Range(1, 12).Select(k => $"{k}"), buttons.Select(b => b.lvlText!.text));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i == 0), buttons.Select(b => b.Unlocked));
        // New buttons are clickable only where they are unlocked, which is just the first one
        // until UpdateUI runs.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => i == 0), buttons.Select(b => b.lvlbtn!.interactable));
        Assert.All(buttons.Skip(1), b => Assert.Same(b.LockedBtn, b.lvlbtn!.image!.sprite));
        Assert.All(buttons.Skip(1), b => Assert.Equal(128, b.lvlText!.color.A));
        Assert.Equal(255, buttons[0].lvlText!.color.A);
        using (var file = JsonDocument.Parse(File.ReadAllText(SavePath)))
        {
            Assert.True(file.RootElement.GetProperty("SoundOn").GetBoolean());
            Assert.Equal(12, file.RootElement.GetProperty("CurrentSectionPerLevel").GetArrayLength());
        }

        // Holding the object itself lets the check after the second CreateUI prove that the record
        // was kept, with its progress, and not replaced by an equal one.
        var firstRecord = SaveData.currentSave.CurrentSectionPerLevel[0];
        firstRecord.isSRCompleted = true;
        Fill(15);
        Menu.CreateUI();

        Assert.Single(editor.Canvas.Children, c => c.name == GameLevelInformations.LevelListName);
        Assert.Equal(Enumerable.Range(0, 15).Select(i => $"{i}"), Content.Children.Select(c => c.name));
        // The first twelve children must be the same objects as before: the second run adds
        // buttons 12 to 14 and leaves the earlier ones in place.
        Assert.Equal(buttons.Select(b => b.gameObject), Content.Children.Take(12));
        var records = SaveData.currentSave.CurrentSectionPerLevel;
        Assert.Equal(15, records.Count);
        Assert.Same(firstRecord, records[0]);
        Assert.Equal(15, records.Distinct().Count());
        Assert.Equal(15, SaveLoadGame.Load().CurrentSectionPerLevel.Count);

        // UpdateUI makes all fifteen buttons clickable but unlocks none, so a locked level can be
        // pressed while just the first counts as unlocked.
        Menu.UpdateUI();
        Assert.All(Content.Children, c => Assert.True(c.RequireComponent<LevelButtonScript>().lvlbtn!.interactable));
        Assert.Equal(1, Content.Children.Count(c => c.RequireComponent<LevelButtonScript>().Unlocked));
    }

    /// <summary>
    /// A save shorter than the menu is filled up, 5 records becoming 15, while a longer one is not
    /// cut: 20 records stay 20 for a menu of 15 levels.
    /// </summary>
    [Theory]
    [InlineData(5, 15)]
    [InlineData(20, 20)]
    public void A_save_read_from_elsewhere_keeps_record_L_for_button_L(int recordsRead, int recordsWritten)
    {
        Fill(12);
        Menu.CreateUI();
        var read = Enumerable.Range(0, recordsRead).Select(_ => new LvlSection(0, 23)).ToList();
        // The save gets its own list holding the same records, so what CreateUI adds does not show
        // up in read, and the order can be compared afterwards.
        SaveData.currentSave = new SaveData { CurrentSectionPerLevel = [.. read] };

        Fill(15);
        Menu.CreateUI();

        var records = SaveData.currentSave.CurrentSectionPerLevel;
        Assert.Equal(recordsWritten, records.Count);
        Assert.Equal(read, records.Take(recordsRead));
        Assert.Equal(recordsWritten, records.Distinct().Count());
        Assert.Equal(recordsWritten, SaveLoadGame.Load().CurrentSectionPerLevel.Count);
    }

    [Fact]
    public void The_level_menu_file_gives_back_the_configuration_and_the_buttons_it_was_written_from()
    {
        Fill(6);
        Menu.CreateUI();
        Menu.WorldsNbr = 2;
        Menu.FillList();
        var written = Menu.ToAsset();
        Assert.Equal(6, written.MyLevels!.Count);
        // The entries hold the object name, the text, the unlocked state and the clickable state,
        // in that order: level 1 is "0", "1", true, true.
        Assert.Equal(new LevelMenuButton("0", "1", true, true), written.MyLevels[0]);
        Assert.Equal(new LevelMenuButton("5", "6", false, false), written.MyLevels[5]);

        var reopened = LevelMenuEditor.Open(LevelMenuAsset.FromJson(written.ToJson(), "test"));

        // Comparing the JSON of both configurations covers the whole file at once, including the
        // worlds and the open lists.
        Assert.Equal(written.ToJson(), reopened.Informations.ToAsset().ToJson());
        var locked = reopened.Canvas.FindRequired("5").RequireComponent<LevelButtonScript>();
        Assert.Same(locked.LockedBtn, locked.lvlbtn!.image!.sprite);
    }

    [Fact]
    public void The_worlds_style_makes_no_menu_and_no_save()
    {
        // The list is filled first, so the style is the only reason that CreateUI makes nothing.
        Fill(5);
        Menu.style = Style.Worlds;

        Menu.CreateUI();

        Assert.Equal(["Header"], editor.Canvas.Children.Select(c => c.name));
        Assert.False(File.Exists(SavePath));
        Assert.Empty(SaveData.currentSave.CurrentSectionPerLevel);
        Assert.False(SaveData.currentSave.SoundOn);
    }

    [Fact]
    public void A_fresh_save_holds_one_equal_record_a_level_and_loads_back_as_separate_records()
    {
        // Progress is put in first to show that resetSave starts over: the file must hold
        // LastUnlockedLevel 0. The number of records comes from LevelNbr, as the level list is not
        // filled here.
        SaveData.currentSave.LastUnlockedLevel = 3;
        Menu.LevelNbr = 4;

        Menu.resetSave();

        using (var file = JsonDocument.Parse(File.ReadAllText(SavePath)))
        {
            var root = file.RootElement;
            Assert.Equal((true, 0, 0), (root.GetProperty("SoundOn").GetBoolean(), root.GetProperty("currentlvlindex").GetInt32(), root.GetProperty("LastUnlockedLevel").GetInt32()));
            var levels = root.GetProperty("CurrentSectionPerLevel").EnumerateArray().Select(e => e.GetRawText()).ToList();
            Assert.Equal(4, levels.Count);
            // The raw text of the four records is compared, so a single distinct text means that
            // all were written with the same values.
            Assert.Single(levels.Distinct());
        }
        var loaded = SaveLoadGame.Load().CurrentSectionPerLevel;
        // The loaded records hold equal values, yet four distinct ones are counted, so they are
        // compared as objects. The change to record 2 below confirms that none of them is shared.
        Assert.Equal(4, loaded.Distinct().Count());
        loaded[2].isSRCompleted = true;
        Assert.Equal([false, false, true, false], loaded.Select(l => l.isSRCompleted));
        Assert.All(loaded, l => Assert.Equal((0, 23, 4), (l.sectionIndex, l.currentWordIndex, l.isMGCompleted.Length)));
    }

    [Fact]
    public void Resetting_removes_only_the_level_list_and_clearing_the_worlds_lets_a_new_list_replace_it()
    {
        Fill(12);
        Menu.CreateUI();
        // Filling the worlds with a count of 0 makes the next CreateUI put a new level list in
        // place of the old one instead of extending it, which the log line below confirms.
        Menu.WorldsNbr = 0;
        Menu.FillList();
        Fill(13);
        Menu.CreateUI();
        Assert.Single(editor.Canvas.Children, c => c.name == GameLevelInformations.LevelListName);
        Assert.Equal(13, Content.Children.Count);
        Assert.Equal(13, SaveData.currentSave.CurrentSectionPerLevel.Count);
        Assert.True(game.Log.Contains("is replaced by a new one"));

        // ResetUI removes the level list only when it is the last child of the canvas. With a
        // footer behind it, the list stays and the reason is logged; once the footer is gone, the
        // same call removes it.
        var footer = editor.Canvas.AddChild(new SceneObject("Footer"));
        Menu.ResetUI();
        Assert.Equal(["Header", GameLevelInformations.LevelListName, "Footer"], editor.Canvas.Children.Select(c => c.name));
        Assert.True(game.Log.Contains("The canvas ends with 'Footer', not the level list"));

        footer.Destroy();
        Menu.ResetUI();
        Assert.Equal(["Header"], editor.Canvas.Children.Select(c => c.name));
        var asset = Menu.ToAsset();
        Assert.Equal((0, 0, 0, false, false, null), (asset.LevelNbr, asset.lastLevelNbr, asset.LevelsList.Count, asset.showlist, asset.created, asset.MyLevels));
    }

    [Fact]
    public void An_operation_that_lacks_its_list_stops_before_changing_anything()
    {
        // No buttons have been created yet, so there is nothing to update.
        Assert.Throws<InvalidOperationException>(Menu.UpdateUI);

        // The count is set but the list was not filled; CreateUI has to throw before it touches
        // the canvas or the save file.
        Menu.LevelNbr = 5;
        Assert.Throws<InvalidOperationException>(Menu.CreateUI);
        Assert.Equal(["Header"], editor.Canvas.Children.Select(c => c.name));
        Assert.False(File.Exists(SavePath));

        Fill(5);
        Menu.CreateUI();
        // Five buttons exist for a count of eight, and UpdateUI refuses this mismatch rather than
        // updating the five it has.
        Menu.LevelNbr = 8;
        Assert.Throws<InvalidOperationException>(Menu.UpdateUI);
    }
}
