using Zawiro.Reviews;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>
/// Two computers of one learner, each with its own data folder, sharing a synced folder or a WebDAV
/// folder: their reviews meet in both review logs and give both the same memory of every word.
/// </summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReviewLogTwoComputersTests(CloudServers servers)
{
    private static readonly DateOnly Day0 = new(2026, 4, 1);

    /// <summary>A shared cloud of either kind: how a computer is pointed at it, and how the test reads and writes a log there itself.</summary>
    private sealed record SharedCloud(Action<HeadlessGame> Choose, Func<string, string?> Read, Action<string, string> Write);

    private SharedCloud NewCloud(string kind)
    {
        if (kind == "folder")
        {
            var folder = servers.NewFolder();
            return new SharedCloud(Devices.Folder(folder),
                name => File.Exists(Path.Combine(folder, name)) ? File.ReadAllText(Path.Combine(folder, name)) : null,
                (name, text) => File.WriteAllText(Path.Combine(folder, name), text));
        }
        var url = servers.WebDav.NewFolder();
        return new SharedCloud(Devices.WebDav(servers, url), name => WebDavServer.Read(url + name), (name, text) => WebDavServer.Write(url + name, text));
    }

    private static Review At(string word, int day, int minute, ReviewGrade grade) =>
        new(word, new DateTimeOffset(Day0.AddDays(day).ToDateTime(new TimeOnly(9, minute)), TimeSpan.Zero), Day0.AddDays(day), grade, ReviewSource.Quiz, 900);

    private static void Record(HeadlessGame game, IEnumerable<Review> reviews)
    {
        var store = game.Services.Reviews;
        Assert.True(store.WaitUntilLoaded(TimeSpan.FromSeconds(20)));
        foreach (var review in reviews)
            store.Record(review);
        Assert.True(store.WaitForAcknowledged(store.Recorded, TimeSpan.FromSeconds(20)));
    }

    /// <summary>Signs in as the level menu does and lets the reviews' sync and its merge run to their end.</summary>
    private static void SignIn(HeadlessGame game)
    {
        game.Engine.MakeCurrent();
        Devices.SignIn(game);
        game.RunUntil(() => !PlayGameScript.Instance.ReviewSync.IsRunning && game.Services.Reviews.IsLoaded);
    }

    /// <summary>What a computer holds: every review by its name across computers, and every word's memory.</summary>
    private static (HashSet<(string, long, Review)> Log, Dictionary<string, WordMemory> Memories) Held(HeadlessGame game)
    {
        game.Engine.MakeCurrent();
        var store = game.Services.Reviews;
        var log = store.ReadLogAsync().Result.Select(r => (r.Device, r.Seq, r.Review)).ToHashSet();
        return (log, store.Memories.ToDictionary(m => m.WordKey));
    }

    private static int LinesOf(string? text) => text?.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length ?? 0;

    [Theory]
    [InlineData("folder")]
    [InlineData("webdav")]
    public void Two_computers_end_with_the_same_reviews_and_the_same_memory_of_every_word(string kind)
    {
        var cloud = NewCloud(kind);
        var dataA = HeadlessGame.NewDataPath();
        var dataB = HeadlessGame.NewDataPath();
        // A's answers at :10 past, B's at :20 and :40, on the same days: the words both reviewed
        // interleave, so a merge that appended instead of replaying in time order would differ.
        var fromA = Enumerable.Range(0, 30).Select(w => At($"w{w}", w % 3, 10, ReviewGrade.Good)).ToList();
        var fromB = Enumerable.Range(30, 20).Select(w => At($"w{w}", w % 4, 20, ReviewGrade.Hard))
            .Concat(Enumerable.Range(0, 5).Select(w => At($"w{w}", w % 3, 40, ReviewGrade.Again))).ToList();

        // Both computers stay up to the end: a headless run's data folder goes with it.
        using var a = Devices.Start(servers, dataA, chooseCloud: cloud.Choose);
        Record(a, fromA);
        SignIn(a);
        var ownA = ReviewLogFormat.FileName(PlayGameScript.Instance.ReviewSync.ComputerId);
        Assert.True(LinesOf(cloud.Read(ownA)) == 30, Devices.Problems(a));

        using var b = Devices.Start(servers, dataB, chooseCloud: cloud.Choose);
        Record(b, fromB);
        SignIn(b);
        var ownB = ReviewLogFormat.FileName(PlayGameScript.Instance.ReviewSync.ComputerId);
        Assert.NotEqual(ownA, ownB);
        var heldB = Held(b);
        Assert.Equal(55, heldB.Log.Count);
        Assert.Equal(new LastReviewSync(b.Now, 2), ReviewLogSync.Last(b.Engine.Preferences));

        SignIn(a);
        var heldA = Held(a);
        Assert.Equal(heldB.Log, heldA.Log);
        Assert.Equal(50, heldA.Memories.Count);
        Assert.Equal(heldB.Memories, heldA.Memories);

        // The memory is the replay of all 55 reviews in time order, not of the order they arrived in.
        var replayed = new Dictionary<string, WordMemory>();
        foreach (var review in fromA.Concat(fromB).OrderBy(r => r.At))
            replayed[review.WordKey] = WordMemory.After(replayed.GetValueOrDefault(review.WordKey), review, a.Services.Reviews.Scheduler);
        Assert.Equal(replayed, heldA.Memories);
        Assert.Equal(2, heldA.Memories["w0"].Reviews);
        Assert.Equal(1, heldA.Memories["w0"].Lapses);

        // Signing in again, on either side, adds nothing anywhere.
        SignIn(a);
        SignIn(b);
        SignIn(b);
        Assert.Equal(heldB.Log, Held(a).Log);
        Assert.Equal(heldB.Log, Held(b).Log);
        Assert.Equal(heldB.Memories, Held(b).Memories);
        Assert.Equal(30, LinesOf(cloud.Read(ownA)));
        Assert.Equal(25, LinesOf(cloud.Read(ownB)));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("webdav")]
    public void A_damaged_log_gives_its_good_lines_and_the_rest_once_it_is_whole(string kind)
    {
        var cloud = NewCloud(kind);
        using var game = Devices.Start(servers, chooseCloud: cloud.Choose);
        Record(game, [At("mine", 0, 5, ReviewGrade.Good)]);
        SignIn(game);
        var device = game.Services.Reviews.Device!;
        var gone = ReviewLogFormat.NewComputerId();
        string Line(string word, long seq, DateTimeOffset at, string? from = null) => ReviewLogFormat.Line(new LoggedReview(from ?? gone, seq,
            new Review(word, at, DateOnly.FromDateTime(at.UtcDateTime), ReviewGrade.Good, ReviewSource.Quiz, 800)));
        var day1 = new DateTimeOffset(Day0.AddDays(1).ToDateTime(new TimeOnly(8, 0)), TimeSpan.Zero);
        var ahead = game.Now.AddDays(30);
        var cut = Line("w9", 5, day1);
        // A computer no longer in use left its log: good lines among a garbage one, a line cut short,
        // one claiming this computer's count, one dated a month ahead, and a last line still being written.
        cloud.Write(ReviewLogFormat.FileName(gone), string.Join('\n',
            Line("w1", 1, day1), "%%garbage%%", cut[..(cut.Length / 2)], Line("mine", 2, day1, from: device), Line("w2", 3, ahead), cut[..10]));

        SignIn(game);
        var store = game.Services.Reviews;
        Assert.Equal(["mine", "w1", "w2"], store.Memories.Select(m => m.WordKey).Order());
        Assert.Equal(1, store.MemoryOf("mine")!.Reviews);
        // Taken at its time, and not due before it.
        Assert.Equal(ahead, store.MemoryOf("w2")!.LastAt);
        Assert.False(store.MemoryOf("w2")!.IsDueOn(DateOnly.FromDateTime(game.Now.UtcDateTime)));
        var warnings = game.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Contains(warnings, w => w.Contains("skipped") && w.Contains("line 2: not JSON"));
        Assert.Contains(warnings, w => w.Contains("skipped") && w.Contains("line 3: not JSON"));
        Assert.Contains(warnings, w => w.Contains("claim to be this computer's"));
        Assert.Contains(warnings, w => w.Contains("dated more than a day ahead"));

        // The unfinished line was left for later; the log now ends it badly and goes on: only what follows is new.
        cloud.Write(ReviewLogFormat.FileName(gone), cloud.Read(ReviewLogFormat.FileName(gone)) + "\n" + Line("w3", 4, day1) + "\n");
        SignIn(game);
        Assert.Equal(["mine", "w1", "w2", "w3"], store.Memories.Select(m => m.WordKey).Order());
        Assert.Equal(1, store.MemoryOf("w1")!.Reviews);
        Assert.Equal(4, Held(game).Log.Count);
    }

    [Fact]
    public void A_computer_whose_review_database_is_lost_gets_its_reviews_back_from_its_own_log()
    {
        var cloud = NewCloud("folder");
        using var before = Devices.Start(servers, chooseCloud: cloud.Choose);
        Record(before, [At("w1", 0, 5, ReviewGrade.Good), At("w2", 0, 6, ReviewGrade.Again), At("w1", 2, 5, ReviewGrade.Good)]);
        SignIn(before);
        var held = Held(before);

        // The same computer (its preferences kept), with a new, empty reviews.db.
        var again = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(again);
        File.Copy(Path.Combine(before.DataPath, "preferences.json"), Path.Combine(again, "preferences.json"));
        using var after = Devices.Start(servers, again);
        Record(after, [At("w3", 3, 0, ReviewGrade.Hard)]);
        SignIn(after);
        Assert.Equal(held.Log.Select(r => r.Item3).Append(At("w3", 3, 0, ReviewGrade.Hard)).ToHashSet(), Held(after).Log.Select(r => r.Item3).ToHashSet());
        Assert.Equal(held.Memories["w1"], Held(after).Memories["w1"]);
        // One log still, holding the reviews of both databases once.
        var own = ReviewLogFormat.FileName(PlayGameScript.Instance.ReviewSync.ComputerId);
        Assert.Equal(4, LinesOf(cloud.Read(own)));
        SignIn(after);
        Assert.Equal(4, LinesOf(cloud.Read(own)));
        Assert.Equal(4, Held(after).Log.Count);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("webdav")]
    public void A_long_log_comes_in_reads_of_the_capped_size_each_taken_once(string kind)
    {
        var cloud = NewCloud(kind);
        using var game = Devices.Start(servers, chooseCloud: cloud.Choose);
        game.Services.Settings.Limits.MaxReviewLogReadBytes = 4096;
        SignIn(game);
        var other = ReviewLogFormat.NewComputerId();
        var reviews = Enumerable.Range(1, 100).Select(n => new LoggedReview(other, n, At($"w{n % 7}", n / 7, n % 50, ReviewGrade.Good))).ToList();
        var lines = ReviewLogFormat.Lines(reviews);
        Assert.InRange(lines.Length, 3 * 4096, 4 * 4096);
        cloud.Write(ReviewLogFormat.FileName(other), System.Text.Encoding.UTF8.GetString(lines));

        var counts = new List<int>();
        for (var read = 0; read < 5; read++)
        {
            SignIn(game);
            counts.Add(Held(game).Log.Count);
        }
        // Each read takes the whole lines within its 4 KiB, the next goes on from there, and nothing comes twice.
        Assert.Equal(counts.Order(), counts);
        Assert.All(counts.Zip(counts.Skip(1)), p => Assert.InRange(p.Second - p.First, 0, 4096 / 120));
        Assert.True(counts[2] < 100);
        Assert.Equal(100, counts[3]);
        Assert.Equal(100, counts[4]);
        var replayed = new Dictionary<string, WordMemory>();
        foreach (var r in reviews.Select(r => r.Review).OrderBy(r => r.At))
            replayed[r.WordKey] = WordMemory.After(replayed.GetValueOrDefault(r.WordKey), r, game.Services.Reviews.Scheduler);
        Assert.Equal(replayed, Held(game).Memories);
    }
}
