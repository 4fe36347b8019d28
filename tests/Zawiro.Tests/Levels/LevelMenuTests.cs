/*
 * Covers how levels are unlocked, fetched and chosen in the running game. Most tests start on a
 * minimal scene of 15 levels, set the progress in SaveLoadHandler and call CheckUnlock, which
 * opens the buttons and starts the fetches for levels 11 and above. FinishDownloads then lets the
 * fetches end before the clip pool, the loader's state and the log are checked. Button indices and
 * saved progress count from 0 while bundles and messages count from 1, so index 10 is level 11.
 */
using System.IO.Compression;
using Zawiro.Game;
using Zawiro.Levels;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Levels;

public sealed class LevelMenuTests
{
    /// <summary>
    /// The settings default to the shipped ones, so bundles come from the content folder unless a
    /// test names another host. One frame is run before the game is handed over.
    /// </summary>
    private static HeadlessGame Started(GameSettings? settings = null)
    {
        var game = HeadlessGame.Create(o => o with { Settings = settings ?? ShippedSettings });
        game.Load(TestScenes.Minimal(game.Engine, 15, packagedRecordings: true));
        game.Frame();
        return game;
    }

    private static GameSettings ShippedSettings => GameSettings.Load(Path.Combine(RepoPaths.Assets, "settings.json"));

    private static void FinishDownloads(HeadlessGame game) => game.FinishDownloads();

    /// <summary>
    /// The level named is the last one reached, not the one before the pressed tile: with progress
    /// at index 0, tiles "2" and "5" both name level 1, and index 2 names level 3.
    /// </summary>
    [Theory]
    [InlineData(0, "2", 1)]
    [InlineData(0, "5", 1)]
    [InlineData(2, "4", 3)]
    public void A_locked_tile_names_the_level_whose_quiz_opens_the_way(int lastUnlocked, string tile, int toFinish)
    {
        using var game = HeadlessGame.Create();
        game.StartRealScene(WordLang.Eng);
        SaveLoadHandler.Instance.LastUnlockedLevel = lastUnlocked;
        // The buttons are opened by this pass and not by setting the progress, so it has to run
        // before the menu is used.
        _GameManager.Instance.CheckUnlock();
        game.ToLevelMenu();

        game.Press(tile);
        game.Step(0.3);

        var popup = game.Engine.UI.Get("Locked popup", "Popups")!;
        Assert.True(popup.activeSelf);
        Assert.Equal($"Finish the listening quiz of level {toFinish} to unlock the next ones.", popup.FindRequired("Text").RequireComponent<TextLabel>().text);
    }

    /// <summary>
    /// Buttons up to LastUnlockedLevel open, and a completed quiz opens the one after it. In the
    /// last row, progress 2 opens 0 to 2 and quiz 7 opens 8; the levels below 2 and level 7 itself
    /// show the won picture. Progress 12 reaches indices 10 to 12, so bundles 11 to 13 are fetched.
    /// </summary>
    public static TheoryData<int, int[], int[], int[], int[]> Passes => new()
    {
        // LastUnlockedLevel, completed quizzes, unlocked buttons, won buttons, level numbers fetched
        { 0, [], [0], [], [] },
        { 3, [3], [0, 1, 2, 3, 4], [0, 1, 2, 3], [] },
        { 12, [], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11], [11, 12, 13] },
        { 2, [7], [0, 1, 2, 8], [0, 1, 7], [] },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void The_unlocking_pass_opens_what_the_progress_has_reached_and_fetches_each_bundle_once(
        int lastUnlocked, int[] completed, int[] unlocked, int[] won, int[] fetched)
    {
        using var game = Started();
        var handler = SaveLoadHandler.Instance;
        handler.LastUnlockedLevel = lastUnlocked;
        foreach (var level in completed)
            handler.CurrentSectionPerLevel[level].isSRCompleted = true;
        var manager = _GameManager.Instance;
        // The size before the pass tells at the end whether recordings were added, which must be
        // so exactly when something was fetched.
        var poolBefore = manager.listAudioCLip.Count;

        manager.CheckUnlock();

        Assert.Contains(game.Log.Lines, l => l.Text == $"SaveLoadHandler.Instance.LastUnlockedLevel {lastUnlocked}");
        Assert.Equal(unlocked, manager.LevelBtnList.Select((b, i) => (b, i)).Where(p => p.b.Unlocked).Select(p => p.i));
        Assert.Equal(won, manager.LevelBtnList.Select((b, i) => (b, i)).Where(p => p.b.lvlbtn!.image!.sprite == TestScenes.WonPicture).Select(p => p.i));
        Assert.All(unlocked.Skip(1), i => Assert.Equal(255, manager.LevelBtnList[i].lvlText!.color.A));
        // The fetches are still pending here; sorting the keys makes the order in which they were
        // started irrelevant.
        Assert.Equal(fetched, LevelBundleLoader.Instance.Pending.Keys.Order());

        FinishDownloads(game);
        var pool = manager.listAudioCLip.Count;
        // A second pass after the downloads must neither start a fetch nor add clips again, which
        // would put the same recordings in the pool twice.
        manager.CheckUnlock();
        Assert.Empty(LevelBundleLoader.Instance.Pending);
        Assert.Equal(pool, manager.listAudioCLip.Count);
        Assert.Equal(fetched.Length == 0, pool == poolBefore);
        Assert.All(fetched, n => Assert.True(LevelBundleLoader.Instance.IsFetched(n)));
    }

    /// <summary>
    /// The first row hides the popup. Each of the next four changes one value of it, namely last
    /// from 5 to 3, current from 5 to 2, level3Done to false or level from 9 to 2, and the popup
    /// shows. The last row hides it again with current 3 and last 4, so the two need not be equal.
    /// </summary>
    [Theory]
    [InlineData(9, 5, true, 5, false)]
    [InlineData(9, 5, true, 3, true)]
    [InlineData(9, 2, true, 5, true)]
    [InlineData(9, 5, false, 5, true)]
    [InlineData(2, 5, true, 5, true)]
    [InlineData(4, 3, true, 4, false)]
    public void A_locked_level_shows_the_locked_popup_except_in_one_case(int level, int current, bool level3Done, int last, bool shows)
    {
        using var game = Started();
        // The popup is registered by hand and starts hidden, so its state afterwards comes from
        // the listener alone.
        var popup = new SceneObject("Locked popup");
        popup.SetActive(false);
        game.Engine.UI.Register("Locked popup", "Popups", popup);
        var handler = SaveLoadHandler.Instance;
        (handler.currentlvlindex, handler.LastUnlockedLevel) = (current, last);
        // The record at index 3 counts here, whichever level is pressed.
        handler.CurrentSectionPerLevel[3].isSRCompleted = level3Done;

        GameLevelInformations.Instance.lvlBtnListener(_GameManager.Instance.LevelBtnList[level]);

        Assert.Equal(shows, popup.activeSelf);
    }

    [Fact]
    public void Choosing_an_unlocked_level_prepares_all_three_activities_and_moves_the_level_in_memory_only()
    {
        using var game = Started();
        var save = Path.Combine(game.DataPath, "Save.json");
        // The file is read before the level is chosen, to show that the new level index is not
        // written to disk.
        var before = File.ReadAllText(save);
        var manager = _GameManager.Instance;
        SaveLoadHandler.Instance.LastUnlockedLevel = 2;
        manager.CheckUnlock();
        var button = manager.LevelBtnList[2];

        GameLevelInformations.Instance.lvlBtnListener(button);

        Assert.Equal(gameState.MainMenu, manager.state);
        Assert.Equal(2, SaveLoadHandler.Instance.currentlvlindex);
        Assert.Equal(before, File.ReadAllText(save));
        Assert.All(button.WordListPerLevel, l => Assert.Equal(12, l.wordList.Count));
        // Word 23 of the listening quiz is entry 11 of list 3, as 23 = 12 + 11; the quiz thus has
        // a full list of twelve before it.
        Assert.Same(button.WordListPerLevel[3].wordList[11], SoundRecoManager.Instance.wordList[23]);
        Assert.Equal(2, SoundRecoManager.Instance.LoadedLevel);
        // The memory game takes its words from list 0 alone, while word teaching gets 24 words.
        Assert.Equal(button.WordListPerLevel[0].wordList, MemoryGameManager.Instance.wordList);
        Assert.Equal(24, WordTeachingManager.Instance.ArabicWords.Count);
        Assert.All(WordTeachingManager.Instance.ArabicWords, w => Assert.NotEmpty(w.sounds));
    }

    [Fact]
    public void Only_a_bundles_recordings_join_the_pool_never_its_folders_nested_paths_or_other_files()
    {
        var level11 = Bundles.Entries(11);
        var recording = level11[0].Data;
        // Four entries are added to the good ones: a text file, one without an extension, a
        // recording in a subfolder and a folder. None may become a recording, and three skipped
        // lines are expected for the four.
        var bundle = Bundles.Zip([.. level11, ("1103.txt", "hello"u8.ToArray()), ("1104", [1, 2, 3]), ("extra/1105.ogg", recording), ("1106/", [])]);

        var read = LevelBundle.Read(bundle, [], new ContentLimits());

        Assert.Equal(level11.Select(e => Path.GetFileNameWithoutExtension(e.Name)), read.Recordings.Select(c => c.name));
        Assert.Equal(3, read.Skipped.Count);
        Assert.Contains(read.Skipped, line => line.Contains("extra/1105.ogg"));
    }

    [Fact]
    public void Downloads_over_http_append_good_bundles_in_archive_order_and_log_every_failure_changing_nothing()
    {
        var level11 = File.ReadAllBytes(Path.Combine(RepoPaths.Root, "content/zawiro/raw/upload/ZWBundleAssets/11"));
        // The server knows nothing of level 12, which gives the 404, and answers for level 13 with
        // eight bytes that the loader has to report as damaged.
        using var server = new BundleServer(new()
        {
            ["11"] = level11,
            ["13"] = [0x50, 0x4B, 0x03, 0x04, 9, 9, 9, 9],
        });
        using var game = Started(new GameSettings { ContentHost = server.BaseAddress, BaseFolder = RepoPaths.Root });
        var manager = _GameManager.Instance;
        var loader = LevelBundleLoader.Instance;
        var pool = manager.listAudioCLip.Count;

        // The fetches are started directly instead of through CheckUnlock, so the outcome does not
        // depend on progress.
        foreach (var level in new[] { 11, 12, 13 })
            manager.StartCoroutine(loader.GetAssetBundle(level));
        FinishDownloads(game);

        // Skipping the earlier clips leaves just the added ones. They must match the archive's
        // entries in number and order, so the two failed bundles added nothing.
        using (var zip = new ZipArchive(new MemoryStream(level11)))
            Assert.Equal(zip.Entries.Select(e => Path.GetFileNameWithoutExtension(e.Name)), manager.listAudioCLip.Skip(pool).Select(c => c.name));
        // The requests are sorted because the fetches may reach the server in any order; three
        // addresses also mean that no level was asked for twice.
        Assert.Equal(["/zawiro/raw/upload/ZWBundleAssets/11", "/zawiro/raw/upload/ZWBundleAssets/12", "/zawiro/raw/upload/ZWBundleAssets/13"], server.Requested.Order());
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("404"));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("The bundle of level 13") && l.Text.Contains("damaged"));
        Assert.True(loader.IsFetched(11));
        Assert.True(loader.HasFailed(12) && loader.HasFailed(13));
    }

    [Fact]
    public void A_refused_connection_logs_its_error_and_a_press_on_the_level_tries_again()
    {
        // Nothing is expected to listen on the free port, so the connection is refused before an
        // answer can come.
        using var game = Started(new GameSettings { ContentHost = $"http://127.0.0.1:{BundleServer.FreePort()}/b/", BaseFolder = RepoPaths.Root });
        var manager = _GameManager.Instance;
        SaveLoadHandler.Instance.LastUnlockedLevel = 10;
        var pool = manager.listAudioCLip.Count;

        manager.CheckUnlock();
        FinishDownloads(game);

        Assert.Equal(pool, manager.listAudioCLip.Count);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("refused", StringComparison.OrdinalIgnoreCase));
        var level11 = manager.LevelBtnList[10];
        Assert.True(level11.Unlocked);
        // The failed download leaves the button unlocked, but choosing it starts the fetch again
        // and the main menu does not open, as the recordings are still missing.
        GameLevelInformations.Instance.lvlBtnListener(level11);
        Assert.True(LevelBundleLoader.Instance.IsFetching(11));
        Assert.NotEqual(gameState.MainMenu, manager.state);
        // Lets the second attempt end before the game is disposed.
        FinishDownloads(game);
    }

    [Fact]
    public void The_shipped_content_folder_serves_levels_11_to_15_and_their_words_get_their_recordings()
    {
        using var game = Started();
        var manager = _GameManager.Instance;
        Assert.StartsWith("file:///", LevelBundleLoader.Instance.AddressOf(11));
        // Index 14 is the last of the 15 levels, so the pass has to fetch bundles 11 to 15.
        SaveLoadHandler.Instance.LastUnlockedLevel = 14;

        manager.CheckUnlock();
        FinishDownloads(game);

        for (var n = 11; n <= 15; n++)
        {
            Assert.True(LevelBundleLoader.Instance.IsFetched(n), $"level {n}");
            // Bundle n belongs to the button at n - 1: bundle 11 goes with index 10.
            var button = manager.LevelBtnList[n - 1];
            Assert.True(GameLevelInformations.Opens(button));
            GameLevelInformations.Instance.lvlBtnListener(button);
            Assert.Equal(n - 1, SaveLoadHandler.Instance.currentlvlindex);
            // An Arabic word without sounds would mean that its recording did not reach the pool
            // or was not matched to it.
            Assert.All(button.WordListPerLevel.SelectMany(l => l.wordList).OfType<ArabicWord>(), w => Assert.NotEmpty(w.sounds));
        }
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_tile_with_no_words_behind_it_stays_closed_even_when_a_bundle_is_there_for_it()
    {
        // The menu gets 20 tiles, while the words end at level 15, so the tile at index 15 is the
        // first with none behind it.
        using var menu = new LongerLevelMenu(20);
        var content = Directory.CreateDirectory(Path.Combine(menu.Folder, "content")).FullName;
        var shipped = Path.Combine(RepoPaths.Root, "content/zawiro/raw/upload/ZWBundleAssets");
        for (var level = 11; level <= 15; level++)
            File.CreateSymbolicLink(Path.Combine(content, $"{level}"), Path.Combine(shipped, $"{level}"));
        // A bundle for level 16 is put there on purpose, under the bytes of 11, so a missing file
        // cannot be the reason that it is not fetched.
        File.Copy(Path.Combine(shipped, "11"), Path.Combine(content, "16"));
        // The slash at the end is needed: the level number is appended to the address, and without
        // it the number would run into the folder's name.
        using var game = HeadlessGame.Create(o => o with { AssetsPath = menu.Assets, Settings = new GameSettings { ContentHost = new Uri(content + "/").AbsoluteUri, BaseFolder = RepoPaths.Root } });
        game.StartRealScene(WordLang.Eng);
        SaveLoadHandler.Instance.LastUnlockedLevel = 19;
        game.Press("Lang");
        // The sign-in with no cloud chosen ends a frame later, with the unlocking pass.
        game.Frame();
        game.FinishDownloads();
        game.Step(0.3);
        var loader = LevelBundleLoader.Instance;
        // The tile is unlocked by the progress, so what keeps it closed below is the lack of
        // words.
        Assert.True(_GameManager.Instance.LevelBtnList[15].Unlocked);
        Assert.True(loader.IsFetched(15));
        Assert.False(loader.IsFetched(16));

        game.Press("15");
        game.FinishDownloads();
        game.OpenLevel(15);

        Assert.True(game.Engine.UI.IsVisible(GameScene.LevelMenu, "Menu"));
        Assert.False(game.Engine.UI.IsVisible(GameScene.MainMenu, "Menu"));
        Assert.Equal(0, SaveLoadHandler.Instance.currentlvlindex);
        Assert.True(game.Log.Contains("Level 16 has no words yet; it stays closed"));
        // The message must come once, although both the unlocking and the press on the tile
        // concern this level.
        Assert.Single(game.Log.Lines, l => l.Text.Contains("Level 16 has no words; its recordings are not fetched", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);

        // Level 15 opens in the same game, which shows that the refusal above is about level 16
        // and not the setup.
        game.OpenLevel(14);
        Assert.True(game.Engine.UI.IsVisible(GameScene.MainMenu, "Menu"));
        Assert.Equal(14, SaveLoadHandler.Instance.currentlvlindex);
    }
}
