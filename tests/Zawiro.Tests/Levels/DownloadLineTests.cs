/*
 * Checks what the level menu says while the recordings of level 11 are being fetched, after the
 * fetch has failed and once they are there. The shared helper starts the game with a given content
 * host, sets the progress to index 10 and goes to the level menu. The tests then move the game on
 * by frames and read the band and its text from the scene, next to the state the bundle loader
 * reports.
 */
using Zawiro.Game;
using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Levels;

/// <summary>The level menu's line about the recordings of levels 11 and above, on the real scene.</summary>
public sealed class DownloadLineTests
{
    private static HeadlessGame LevelMenuWithLevel11Open(string contentHost, WordLang language)
    {
        var game = HeadlessGame.Create(o => o with { Settings = new GameSettings { ContentHost = contentHost, BaseFolder = RepoPaths.Root } });
        game.StartRealScene(language);
        // Tiles count from 0 and bundles from 1, so index 10 is level 11. It is set before the
        // menu is entered, because the fetch is expected to be running one frame later.
        SaveLoadHandler.Instance.LastUnlockedLevel = 10;
        game.ToLevelMenu();
        return game;
    }

    private static SceneObject Band(HeadlessGame game) => game.Engine.Scene.Find("DownloadLine")!;

    private static string Line(HeadlessGame game) => Band(game).FindRequired("Text").RequireComponent<TextLabel>().text;

    [Theory]
    [InlineData(WordLang.Eng, "Downloading the recordings of this level…", "Download failed. Click to try again.")]
    [InlineData(WordLang.Ger, "Die Aufnahmen dieses Levels werden heruntergeladen…", "Download fehlgeschlagen. Klicke, um es noch einmal zu versuchen.")]
    public void A_download_under_way_and_one_that_failed_are_said_and_a_press_on_the_tile_tries_again(WordLang language, string downloading, string failed)
    {
        // The stalled answer keeps the fetch unfinished, so the line can be read while the
        // download is still running.
        var server = new FaultyHttpServer(_ => new FaultyHttpServer.Answer(new byte[4096], FaultyHttpServer.Fault.Stall));
        using var game = LevelMenuWithLevel11Open(server.BaseAddress, language);
        var loader = LevelBundleLoader.Instance;
        game.Frame();
        Assert.True(loader.IsFetching(11));
        Assert.True(Band(game).activeInHierarchy);
        Assert.Equal(downloading, Line(game));

        // The host goes away halfway through.
        server.Dispose();
        game.FinishDownloads();
        game.Frame();
        Assert.True(loader.HasFailed(11));
        Assert.True(Band(game).activeInHierarchy);
        Assert.Equal(failed, Line(game));

        // Tile "10" stands for level 11, whose fetch has just failed; the press starts that fetch
        // again.
        game.Press("10");
        game.Frame();
        Assert.True(loader.IsFetching(11));
        Assert.Equal(downloading, Line(game));
        game.FinishDownloads();
    }

    [Fact]
    public void Recordings_that_came_leave_no_line_and_the_level_opens()
    {
        // The content host is a folder given relative to the repository root, so no server is
        // needed.
        using var game = LevelMenuWithLevel11Open("file:content/zawiro/raw/upload/ZWBundleAssets/", WordLang.Eng);
        game.FinishDownloads();
        game.Frame();
        Assert.True(LevelBundleLoader.Instance.IsFetched(11));
        Assert.False(Band(game).activeInHierarchy);

        game.Press("10");
        game.Step(HeadlessGame.ScreenChange);
        Assert.Equal(10, SaveLoadHandler.Instance.currentlvlindex);
    }
}
