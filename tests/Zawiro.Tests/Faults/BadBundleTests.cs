/*
 * Feeds the game broken bundles for level 11, from a folder or from a local HTTP server, and
 * checks what the loader, the log, the audio pool and the level's tile make of them. BundleFor or
 * a faulty server supplies the damage, UnlockedTo11 starts a headless game ready to ask for the
 * level, and CheckUnlock followed by FinishDownloads carries the download to its end.
 * AssertFailedAndRetried then checks a refusal and starts a second try. The game objects are
 * reached through static Instance members, so a test has to create its game before it touches
 * them.
 */
using Zawiro.Game;
using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;
using static Zawiro.Tests.TestSupport.FaultyHttpServer;

namespace Zawiro.Tests.Faults;

/// <summary>Bundles that a content host, a proxy or a disk can get wrong: none may open a level with silent words or cost the game its memory.</summary>
public sealed class BadBundleTests
{
    /// <summary>
    /// Shared by the tests that pass no limits of their own, so a test that changes a limit has to
    /// take a new object from Limits() instead.
    /// </summary>
    private static readonly ContentLimits TestLimits = Limits();

    /// <summary>The transfer timeout for a host that stalls or drips; every other transfer gets a guard a loaded machine stays within.</summary>
    private const double ShortTransferSeconds = 1.5;

    /// <summary>
    /// The sizes are set against the faults in BundleFor and must move together with them. For
    /// example, 30 entries of 200 KiB stay under the 256 KiB for one entry but add up to about 5.9
    /// MiB, past the 2 MiB in all, while a single entry of 8 MiB breaks the limit for one entry.
    /// </summary>
    private static ContentLimits Limits(double transferSeconds = 90) => new()
    {
        MaxDownloadBytes = 1024 * 1024,
        MaxEntries = 60,
        MaxEntryBytes = 256 * 1024,
        MaxInflatedBytes = 2 * 1024 * 1024,
        MaxRecordingSeconds = 10,
        TransferTimeoutSeconds = transferSeconds,
    };

    private static byte[] BundleFor(string fault)
    {
        var level11 = Bundles.Entries(11);
        // The text is both the case's name in the test data and the key here, so a name changed in
        // one place only ends in the ArgumentException instead of a run with the wrong bundle. The
        // 40 extra entries pass the limit of 60 only while the level has more than 20 entries of
        // its own.
        return fault switch
        {
            "an empty archive" => Bundles.Zip([]),
            "folders only" => Bundles.Zip([("1101/", []), ("sounds/", [])]),
            "wrong names" => Bundles.Zip(level11.Select(e => ("word" + e.Name, e.Data))),
            "another level's words" => Bundles.Shipped(12),
            "one word missing" => Bundles.Zip(level11.Where(e => e.Name != "1105.ogg")),
            "not an archive" => [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))],
            "an archive cut in half" => Bundles.Shipped(11)[..(Bundles.Shipped(11).Length / 2)],
            "an entry that inflates past its limit" => Bundles.Zip([.. level11, ("1101c.ogg", new byte[8 * 1024 * 1024])]),
            "entries that overlap" => Bundles.Overlapping(200 * 1024, 40),
            "a zip bomb of entries each within its limit" => Bundles.Zip([.. level11, .. Enumerable.Range(0, 30).Select(i => ($"bomb{i}.ogg", new byte[200 * 1024]))]),
            "entry names that climb out of the bundle" => Bundles.Zip(level11.Select(e => e.Name == "1101.ogg" ? ("../" + e.Name, e.Data) : e.Name == "1102.ogg" ? ("../../../tmp/" + e.Name, e.Data) : e)),
            "too many entries" => Bundles.Zip([.. level11, .. Enumerable.Range(0, 40).Select(i => ($"extra{i}.ogg", level11[0].Data))]),
            "a damaged recording for a word without another" => Bundles.Zip(level11.Select(e => e.Name == "1101.ogg" ? (e.Name, Bundles.Damaged(e.Data)) : e)),
            _ => throw new ArgumentException(fault),
        };
    }

    /// <summary>
    /// The rows carry names and not bytes, so BundleFor builds the archive inside the test. Each of
    /// the 12 faults comes twice, since a folder and an HTTP host have to lead to the same refusal.
    /// </summary>
    public static TheoryData<string, bool> Refused => new()
    {
        // fault, over HTTP (else from a folder)
        { "an empty archive", false }, { "an empty archive", true },
        { "folders only", false }, { "folders only", true },
        { "wrong names", false }, { "wrong names", true },
        { "another level's words", false }, { "another level's words", true },
        { "one word missing", false }, { "one word missing", true },
        { "not an archive", false }, { "not an archive", true },
        { "an archive cut in half", false }, { "an archive cut in half", true },
        { "an entry that inflates past its limit", false }, { "an entry that inflates past its limit", true },
        { "entries that overlap", false }, { "entries that overlap", true },
        { "too many entries", false }, { "too many entries", true },
        { "a zip bomb of entries each within its limit", false }, { "a zip bomb of entries each within its limit", true },
        { "entry names that climb out of the bundle", false }, { "entry names that climb out of the bundle", true },
    };

    /// <summary>
    /// The caller starts the download itself with CheckUnlock, which leaves it room to note the
    /// size of the audio pool first.
    /// </summary>
    private static HeadlessGame UnlockedTo11(string contentHost, ContentLimits? limits = null)
    {
        var game = HeadlessGame.Create(o => o with { Settings = new GameSettings { ContentHost = contentHost, BaseFolder = RepoPaths.Root, Limits = limits ?? TestLimits } });
        game.Load(TestScenes.Minimal(game.Engine, 15, packagedRecordings: true));
        game.Frame();
        // Levels count from 0 here, so 10 is level 11, the tile at LevelBtnList[10]; the loader is
        // asked for the same level as 11.
        SaveLoadHandler.Instance.LastUnlockedLevel = 10;
        return game;
    }

    /// <summary>A folder serving one level's bundle, as a file: address.</summary>
    private static string FolderWith(byte[] bundle, string dataPath)
    {
        var folder = Path.Combine(dataPath, "host");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "11"), bundle);
        // The closing slash marks "host" as a folder. Under the URI rules a name resolved against
        // an address without it would replace "host" instead of going below it.
        return new Uri(folder + "/").AbsoluteUri;
    }

    /// <summary>The level stays closed, its failure is logged, the pool keeps what it had, and a press on its tile asks again.</summary>
    private static void AssertFailedAndRetried(HeadlessGame game, int poolBefore, string because)
    {
        var loader = LevelBundleLoader.Instance;
        var manager = _GameManager.Instance;
        Assert.True(loader.HasFailed(11), because);
        Assert.False(loader.IsFetched(11), because);
        Assert.Equal(poolBefore, manager.listAudioCLip.Count);
        // The text in because is searched for in the error lines as well as shown when an
        // assertion fails, so a caller has to pass words that the log really holds.
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(because, StringComparison.OrdinalIgnoreCase));
        var tile = manager.LevelBtnList[10];
        GameLevelInformations.Instance.lvlBtnListener(tile);
        // The press must not open the level. It starts a new fetch, which shows that a failure is
        // not remembered as final.
        Assert.NotEqual(gameState.MainMenu, manager.state);
        Assert.True(loader.IsFetching(11));
        // Ends the second try but does not judge it: with a bundle that stays bad it fails again,
        // and a caller whose host has recovered checks the result itself.
        game.FinishDownloads();
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bundle_without_every_word_or_past_a_limit_is_a_failed_download_and_the_level_stays_closed(string fault, bool overHttp)
    {
        var bundle = BundleFor(fault);
        // With a folder the server is null, which a using declaration accepts, and the ?? below
        // then writes the bundle to disk and uses that address.
        using var server = overHttp ? new FaultyHttpServer(_ => new Answer(bundle)) : null;
        var dataPath = HeadlessGame.NewDataPath();
        using var game = UnlockedTo11(server?.BaseAddress ?? FolderWith(bundle, dataPath));
        // Counted after the scene has loaded and before the download starts, so that a clip added
        // from a refused bundle shows up as a difference.
        var pool = _GameManager.Instance.listAudioCLip.Count;

        _GameManager.Instance.CheckUnlock();
        game.FinishDownloads();

        AssertFailedAndRetried(game, pool, "The bundle of level 11");
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains("failed in its"));
    }

    /// <summary>
    /// Reading a pipe that nobody writes to blocks, so it already counts as part of the check that
    /// FinishDownloads returns at all.
    /// </summary>
    [Theory]
    [InlineData(SpecialFiles.Pipe)]
    [InlineData(SpecialFiles.DeviceLink)]
    public void A_bundle_in_a_folder_that_is_no_file_is_a_failed_download_not_a_wait(string kind)
    {
        var host = Path.Combine(HeadlessGame.NewDataPath(), "host");
        SpecialFiles.Make(kind, Path.Combine(host, "11"), 0);
        using var game = UnlockedTo11(new Uri(host + "/").AbsoluteUri);
        var pool = _GameManager.Instance.listAudioCLip.Count;

        _GameManager.Instance.CheckUnlock();
        game.FinishDownloads();

        Assert.True(LevelBundleLoader.Instance.HasFailed(11), kind);
        Assert.Equal(pool, _GameManager.Instance.listAudioCLip.Count);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("not a regular file"));
    }

    /// <summary>
    /// The good bundle has to be longer than 100,000 bytes and shorter than 250,000 for the two
    /// false lengths to be false in the right direction. The texts repeat ShortTransferSeconds
    /// (1.5) and MaxDownloadBytes (1024 * 1024 = 1048576), so they change with those. The L in 10L
    /// &lt;&lt; 30 is needed, as the product of 10,737,418,240 does not fit in an int.
    /// </summary>
    public static TheoryData<string, Fault, long?, string> BrokenTransfers => new()
    {
        // what the host does, the fault, the length it announces, what the log says
        { "stalls half way", Fault.Stall, null, "took longer than 1.5 s" },
        { "drips a byte at a time", Fault.Drip, null, "took longer than 1.5 s" },
        { "drops the connection", Fault.Drop, null, "ended prematurely" },
        { "announces more than it sends", Fault.None, 250_000, "ended prematurely" },
        { "announces less than it sends", Fault.None, 100_000, "damaged" },
        { "sends without end", Fault.Endless, null, "larger than the 1048576 bytes allowed" },
        { "announces ten gigabytes", Fault.None, 10L << 30, "larger than the 1048576 bytes allowed" },
    };

    [Theory]
    [MemberData(nameof(BrokenTransfers))]
    public void A_transfer_that_breaks_is_a_failed_download_and_the_next_try_gets_the_bundle(string host, Fault fault, long? announced, string logged)
    {
        var requests = 0;
        var good = Bundles.Shipped(11);
        // The first request meets the fault and later ones get the sound bundle. The counter goes
        // up through Interlocked so that requests answered on different threads cannot both count
        // as the first.
        using var server = new FaultyHttpServer(_ => Interlocked.Increment(ref requests) == 1 ? new Answer(good, fault, announced) : new Answer(good));
        // Only a host that holds the transfer is to be cut by the timeout, the short one of this test.
        var limits = fault is Fault.Stall or Fault.Drip ? Limits(ShortTransferSeconds) : Limits();
        // The limits are a new object in both cases, because the timeout is changed further down
        // and TestLimits also serves the other tests.
        using var game = UnlockedTo11(server.BaseAddress, limits);
        var pool = _GameManager.Instance.listAudioCLip.Count;

        _GameManager.Instance.CheckUnlock();
        game.FinishDownloads();
        // The next try is a plain transfer of the good bundle, which a loaded machine may take longer than the short timeout over.
        limits.TransferTimeoutSeconds = TestLimits.TransferTimeoutSeconds;

        // The helper's press on the tile makes the second request and waits for it, so the two
        // checks after it are about the retry.
        AssertFailedAndRetried(game, pool, logged);
        Assert.True(LevelBundleLoader.Instance.IsFetched(11), host);
        Assert.True(GameLevelInformations.Opens(_GameManager.Instance.LevelBtnList[10]));
    }

    [Fact]
    public void A_slow_body_arrives_while_frames_go_on_and_opens_the_level()
    {
        using var server = new FaultyHttpServer(_ => new Answer(Bundles.Shipped(11), Fault.Slow));
        using var game = UnlockedTo11(server.BaseAddress);
        _GameManager.Instance.CheckUnlock();

        // Frames run as fast as they can while the body trickles in on the server's own clock.
        var frames = 0;
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // The loop runs the frames itself instead of calling FinishDownloads, since it is the
        // frames during the transfer that are tested. The 20 seconds keep a transfer that never
        // ends from hanging the run; IsFetched then fails below.
        while (LevelBundleLoader.Instance.IsBusy && limit.Elapsed < TimeSpan.FromSeconds(20))
        {
            game.Frame();
            frames++;
        }

        // A frame that blocked until the body was complete would leave the loader idle after one
        // pass, so more than one frame is the proof.
        Assert.True(frames > 1, "the frames waited for the body");
        Assert.True(LevelBundleLoader.Instance.IsFetched(11));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_damaged_recording_is_left_out_by_name_and_its_word_plays_its_other_recording()
    {
        var level11 = Bundles.Entries(11);
        var bundle = Bundles.Zip(level11.Select(e => e.Name == "1103.ogg" ? (e.Name, Bundles.Damaged(e.Data)) : e));
        using var game = UnlockedTo11(FolderWith(bundle, HeadlessGame.NewDataPath()));
        var manager = _GameManager.Instance;

        manager.CheckUnlock();
        game.FinishDownloads();
        GameLevelInformations.Instance.lvlBtnListener(manager.LevelBtnList[10]);

        Assert.True(LevelBundleLoader.Instance.IsFetched(11));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("'1103' is skipped"));
        // Words count from 0 and recordings from 1, so index 2 is the word of 1103. It also has
        // the recording 1103b, which must be the only one left.
        var word = manager.LevelBtnList[10].WordListPerLevel.SelectMany(l => l.wordList).OfType<ArabicWord>().Single(w => w.index == 2);
        Assert.Equal(["1103b"], word.sounds.Select(s => s.name));
    }

    /// <summary>
    /// A damaged recording is treated differently from a missing one: the case "one word missing"
    /// closes the level, while here the entry for 1101 is present but damaged, and the level opens
    /// with word 0 silent.
    /// </summary>
    [Fact]
    public void A_bundle_whose_only_recording_of_a_word_is_damaged_opens_with_that_word_silent()
    {
        using var game = UnlockedTo11(FolderWith(BundleFor("a damaged recording for a word without another"), HeadlessGame.NewDataPath()));
        var manager = _GameManager.Instance;

        manager.CheckUnlock();
        game.FinishDownloads();
        GameLevelInformations.Instance.lvlBtnListener(manager.LevelBtnList[10]);

        Assert.Equal(gameState.MainMenu, manager.state);
        var words = manager.LevelBtnList[10].WordListPerLevel.SelectMany(l => l.wordList).OfType<ArabicWord>().ToList();
        Assert.Empty(words.Single(w => w.index == 0).sounds);
        Assert.All(words.Where(w => w.index != 0), w => Assert.NotEmpty(w.sounds));
    }

    [Fact]
    public void A_recording_longer_than_the_limit_makes_the_bundle_a_failed_download()
    {
        // Only the recording length is lowered and the other limits keep their defaults, so the
        // shipped bundle can fail on nothing but its length. Unlike a damaged recording, one that
        // is too long is not skipped: it costs the whole bundle.
        using var game = UnlockedTo11(FolderWith(Bundles.Shipped(11), HeadlessGame.NewDataPath()), new ContentLimits { MaxRecordingSeconds = 0.2 });
        var pool = _GameManager.Instance.listAudioCLip.Count;

        _GameManager.Instance.CheckUnlock();
        game.FinishDownloads();

        AssertFailedAndRetried(game, pool, "is too long");
    }
}
