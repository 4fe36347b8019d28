/*
 * Runs the ReviewStore against real files in a folder of its own and checks what is left after
 * restarts, migration, damage and merging. The tests record reviews, close the store, open it
 * again and compare each word's state with Replay, which works the states out from the reviews
 * alone. Writing and reading happen in the background: RecordAll waits until the writes are
 * acknowledged, OpenLoaded until the log is read, and results of ReadLog and ReadDays arrive when
 * a MainThreadQueue is drained. A store has to be closed before its file is inspected or spoiled.
 */
using Microsoft.Data.Sqlite;
using Zawiro.Reviews;

namespace Zawiro.Tests.Reviews;

/// <summary>The review log on disk: what it keeps across runs, how it migrates, merges and survives damage.</summary>
public sealed class ReviewStoreTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private static readonly DateOnly Day0 = new(2026, 12, 1);
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's log.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zawiro-reviews-" + Guid.NewGuid().ToString("N"));
    private readonly GameLog log = new(null, echoToConsole: false);
    private readonly FsrsScheduler scheduler = new();

    public ReviewStoreTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled connections can hold the database open after a store is closed, which on Windows
        // would keep the folder from being deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private string DbPath => Path.Combine(folder, "reviews.db");

    /// <summary>
    /// Makes a review at 10:00 UTC, plus the minutes given, on a day counted from Day0. The minute
    /// puts two answers of one day in order, which matters because states depend on the order of
    /// answers.
    /// </summary>
    private static Review At(string word, int day, ReviewGrade grade, ReviewSource source = ReviewSource.Quiz, string? picked = null, int minute = 0) =>
        new(word, new DateTimeOffset(Day0.AddDays(day).ToDateTime(new TimeOnly(10, minute)), TimeSpan.Zero), Day0.AddDays(day), grade, source, 1200, picked);

    private ReviewStore OpenLoaded(string? at = null)
    {
        var store = ReviewStore.Open(at ?? folder, log, scheduler);
        Assert.True(store.WaitUntilLoaded(Wait));
        return store;
    }

    /// <summary>
    /// Record returns before the review is on disk. Waiting until as many are acknowledged as were
    /// recorded makes sure that a store opened next will find them.
    /// </summary>
    private static void RecordAll(ReviewStore store, IEnumerable<Review> reviews)
    {
        foreach (var review in reviews)
            store.Record(review);
        Assert.True(store.WaitForAcknowledged(store.Recorded, Wait));
    }

    /// <summary>
    /// The expected states, built without the store: sorted by time, each review turns the word's
    /// last state, or none at first, into the next. OrderBy keeps the given order for equal times.
    /// </summary>
    private static Dictionary<string, WordMemory> Replay(IEnumerable<Review> reviews, FsrsScheduler scheduler)
    {
        var states = new Dictionary<string, WordMemory>();
        foreach (var r in reviews.OrderBy(r => r.At))
            states[r.WordKey] = WordMemory.After(states.GetValueOrDefault(r.WordKey), r, scheduler);
        return states;
    }

    /// <summary>
    /// Eight answers. Word 102 has the most: a miss and a right answer on day 0, then misses on
    /// days 1 and 3, which makes it sensitive to a wrong order.
    /// </summary>
    private static readonly Review[] History =
    [
        At("101", 0, ReviewGrade.Good), At("102", 0, ReviewGrade.Again, picked: "105"), At("102", 0, ReviewGrade.Good, minute: 5),
        At("103", 0, ReviewGrade.Hard), At("101", 2, ReviewGrade.Good, ReviewSource.Session), At("102", 1, ReviewGrade.Again, ReviewSource.Session, "107"),
        At("102", 3, ReviewGrade.Again, ReviewSource.Session, "107"), At("104", 3, ReviewGrade.Good, ReviewSource.Match),
    ];

    [Fact]
    public void What_was_recorded_is_there_after_a_restart_with_the_states_the_replay_gives()
    {
        using (var store = OpenLoaded())
            RecordAll(store, History);
        using var reopened = OpenLoaded();
        var expected = Replay(History, scheduler);
        Assert.Equal(expected.Count, reopened.Memories.Count);
        foreach (var (word, memory) in expected)
            Assert.Equal(memory, reopened.MemoryOf(word));
        // 107 was picked twice in place of 102, 105 once: the most frequent confusion first.
        Assert.Equal(["107", "105"], reopened.ConfusionsOf("102"));
        // "999" was never reviewed; it is offered as a word of the game and must still not come up
        // as due.
        var all = new HashSet<string> { "101", "102", "103", "104", "999" };
        // A word whose due day is the day asked about already counts.
        Assert.Equal(expected.Values.Count(m => m.DueDay <= Day0.AddDays(4)), reopened.CountDue(Day0.AddDays(4), all));
        var due = reopened.DueWords(Day0.AddDays(30), all, new DateTimeOffset(Day0.AddDays(30).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        Assert.Equal(due.OrderBy(m => m.DueDay).Select(m => m.DueDay), due.Select(m => m.DueDay));
        Assert.DoesNotContain(due, m => m.WordKey == "999");
    }

    [Fact]
    public void Words_learnt_together_come_due_in_the_order_the_random_deals_and_an_older_word_still_first()
    {
        using var store = OpenLoaded();
        // A level's quiz: its words a few seconds apart, the last word first; one word of an earlier day.
        var quiz = Enumerable.Range(0, 24).Select(i => new Review((124 - i).ToString(System.Globalization.CultureInfo.InvariantCulture),
            new DateTimeOffset(Day0.ToDateTime(new TimeOnly(10, 0)), TimeSpan.Zero).AddSeconds(3 * i), Day0, ReviewGrade.Good, ReviewSource.Quiz, 1200));
        // The quiz runs from word 124 down to 101 in steps of 3 seconds, 69 seconds in all. Word
        // 201 was answered three days before it and so has to stay in front.
        RecordAll(store, quiz.Prepend(At("201", -3, ReviewGrade.Good)));
        var all = store.Memories.Select(m => m.WordKey).ToHashSet();
        var day = Day0.AddDays(20);
        var now = new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        // Without a seed no random is passed, which gives the undealt order; with one, the same
        // seed must deal the same order.
        string[] Dealt(int? seed) => store.DueWords(day, all, now, random: seed is { } s ? new Random(s) : null).Select(m => m.WordKey).ToArray();

        var first = Dealt(1);
        var second = Dealt(2);

        Assert.Equal(25, first.Length);
        Assert.All(new[] { first, second, Dealt(null) }, order => Assert.Equal("201", order[0]));
        Assert.Equal(first, Dealt(1));
        Assert.NotEqual(first, second);
        // Compared in sorted form: dealing may change the order but must neither lose a word nor
        // repeat one.
        Assert.Equal(all.Order(StringComparer.Ordinal), first.Order(StringComparer.Ordinal));
        // The order in which the quiz was answered, oldest answer first. The dealt orders are
        // compared without their first word, 201, and must differ from it.
        var byRecall = quiz.Select(r => r.WordKey).ToArray();
        Assert.NotEqual(byRecall, first[1..]);
        Assert.NotEqual(byRecall, second[1..]);
    }

    [Fact]
    public void Answers_given_before_the_log_is_read_are_kept_on_top_of_it()
    {
        using (var store = OpenLoaded())
            RecordAll(store, History[..4]);
        // Opened without waiting for the load, unlike OpenLoaded, so that the answers below can
        // arrive before the older ones are known.
        using var reopened = ReviewStore.Open(folder, log, scheduler);
        // Recorded at once, before the writer may have read the log.
        foreach (var review in History[4..])
            reopened.Record(review);
        Assert.True(reopened.WaitUntilLoaded(Wait));
        var expected = Replay(History, scheduler);
        foreach (var (word, memory) in expected)
            Assert.Equal(memory, reopened.MemoryOf(word));
    }

    [Fact]
    public void A_first_version_log_is_migrated_and_its_states_replayed_from_its_reviews()
    {
        // Without pooling the file is let go when the connection is disposed, so the store can
        // then open and change it.
        using (var v1 = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            v1.Open();
            using var create = v1.CreateCommand();
            // The first version keeps only the reviews and no state per word, so the states have
            // to come from replaying them. The device name in meta is the one the store must go on
            // using.
            create.CommandText = """
                CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
                CREATE TABLE reviews (id INTEGER PRIMARY KEY, device TEXT NOT NULL, seq INTEGER NOT NULL, word TEXT NOT NULL, at_ms INTEGER NOT NULL,
                    local_day INTEGER NOT NULL, grade INTEGER NOT NULL, source INTEGER NOT NULL, response_ms INTEGER NOT NULL, picked TEXT, UNIQUE (device, seq));
                INSERT INTO meta VALUES ('device', 'old');
                PRAGMA user_version = 1;
                """;
            create.ExecuteNonQuery();
            var seq = 0;
            foreach (var r in History)
            {
                using var insert = v1.CreateCommand();
                // The response time is stored as 0 here, whereas History has 1200. The states must
                // still agree, so they cannot depend on it.
                insert.CommandText = "INSERT INTO reviews (device, seq, word, at_ms, local_day, grade, source, response_ms, picked) VALUES ('old', $seq, $w, $at, $day, $g, $s, 0, $p);";
                insert.Parameters.AddWithValue("$seq", ++seq);
                insert.Parameters.AddWithValue("$w", r.WordKey);
                insert.Parameters.AddWithValue("$at", r.At.ToUnixTimeMilliseconds());
                insert.Parameters.AddWithValue("$day", r.LocalDay.DayNumber);
                insert.Parameters.AddWithValue("$g", (int)r.Grade);
                insert.Parameters.AddWithValue("$s", (int)r.Source);
                insert.Parameters.AddWithValue("$p", (object?)r.PickedInstead ?? DBNull.Value);
                insert.ExecuteNonQuery();
            }
        }
        using var store = OpenLoaded();
        foreach (var (word, memory) in Replay(History, scheduler))
            Assert.Equal(memory, store.MemoryOf(word));
        // Eight reviews were there, so the new one must get number 9 under the same device, not
        // start a count of its own.
        RecordAll(store, [At("101", 9, ReviewGrade.Good)]);
        // Closed by hand so that the file can be read below. The using closes it a second time at
        // the end, which Dispose has to bear.
        store.Dispose();
        using var check = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        check.Open();
        using var read = check.CreateCommand();
        // One row with the schema version, the highest number of the old device and the count of
        // reviews.
        read.CommandText = "SELECT (SELECT user_version FROM pragma_user_version), (SELECT MAX(seq) FROM reviews WHERE device = 'old'), (SELECT COUNT(*) FROM reviews);";
        using var row = read.ExecuteReader();
        Assert.True(row.Read());
        Assert.Equal(2, row.GetInt32(0));
        Assert.Equal(History.Length + 1, row.GetInt32(1));
        Assert.Equal(History.Length + 1, row.GetInt32(2));
    }

    public enum Damage { Garbage, TornPages, Folder, Fifo, TooLarge }

    [Theory]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.TornPages)]
    [InlineData(Damage.Folder)]
    [InlineData(Damage.Fifo)]
    [InlineData(Damage.TooLarge)]
    public void A_damaged_log_is_set_aside_and_a_fresh_one_keeps_what_could_be_read(Damage damage)
    {
        // 3000 answers for the 300 words 100 to 399, one per word on each of ten days. The table
        // has to fill many pages, so that damage in its middle leaves readable rows around it.
        var many = Enumerable.Range(0, 3000).Select(i => At((100 + i % 300).ToString(System.Globalization.CultureInfo.InvariantCulture), i / 300, ReviewGrade.Good, minute: i % 50)).ToArray();
        switch (damage)
        {
            case Damage.Garbage:
                File.WriteAllBytes(DbPath, Enumerable.Range(0, 9000).Select(i => (byte)(i * 31)).ToArray());
                break;
            case Damage.TornPages:
                using (var store = OpenLoaded())
                    RecordAll(store, many);
                // The file is written to directly next, so no pooled connection may still hold it.
                SqliteConnection.ClearAllPools();
                using (var file = new FileStream(DbPath, FileMode.Open, FileAccess.ReadWrite))
                {
                    // Pages in the middle of the reviews' table overwritten, as a torn disk write would leave them.
                    file.Position = file.Length / 3;
                    // Three blocks of 4096 bytes, a third of the way in, leave the start of the
                    // file with its header intact.
                    file.Write(Enumerable.Repeat((byte)0xA5, 4096 * 3).ToArray());
                }
                break;
            case Damage.Folder:
                Directory.CreateDirectory(DbPath);
                break;
            case Damage.Fifo:
                // Needs the Unix command mkfifo. Opening or reading a pipe that nobody writes to
                // can wait forever, so the store must not treat it as a plain file; OpenLoaded
                // would then run out of time.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [DbPath]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case Damage.TooLarge:
                // One byte more than 1 GiB. Only the length is set, so no such amount of data has
                // to be written by the test.
                using (var file = new FileStream(DbPath, FileMode.CreateNew))
                    file.SetLength((1L << 30) + 1);
                break;
        }
        using (var store = OpenLoaded())
        {
            Assert.True(store.WritesToDisk);
            var line = Assert.Single(log.Lines, l => l.Text.Contains("review log") && l.Text.Contains("cannot be read"));
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("kept as", line.Text);
            var recovered = store.Memories.Count;
            // Torn pages may cost some words but not all of the 300. In the other cases there was
            // never a review to recover.
            if (damage == Damage.TornPages)
                Assert.InRange(recovered, 1, 300);
            else
                Assert.Equal(0, recovered);
            RecordAll(store, [At("555", 40, ReviewGrade.Good)]);
        }
        // The damaged log is moved to a name of its own and kept, whether it was a file, a folder
        // or a pipe.
        Assert.Single(Directory.EnumerateFileSystemEntries(folder, "reviews.unreadable-*.db"));
        using var reopened = OpenLoaded();
        Assert.NotNull(reopened.MemoryOf("555"));
        // Still the one line from the first opening: the fresh log reads without trouble and is
        // not set aside in turn.
        Assert.Single(log.Lines, l => l.Text.Contains("cannot be read"));
    }

    [Fact]
    public void A_log_of_a_newer_game_is_left_untouched_and_this_run_keeps_its_answers_in_memory()
    {
        using (var newer = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            newer.Open();
            using var command = newer.CreateCommand();
            // Version 9 lies above the 2 that the migration test finds after an upgrade.
            command.CommandText = "CREATE TABLE future (x); PRAGMA user_version = 9;";
            command.ExecuteNonQuery();
        }
        // The bytes are compared at the end, so even a change that kept the data would be noticed.
        var before = File.ReadAllBytes(DbPath);
        using (var store = OpenLoaded())
        {
            Assert.False(store.WritesToDisk);
            store.Record(At("101", 0, ReviewGrade.Good));
            Assert.NotNull(store.MemoryOf("101"));
        }
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("newer"));
    }

    [Fact]
    public void Logs_of_two_computers_merge_into_the_states_of_all_reviews_in_time_order_each_kept_once()
    {
        var other = Path.Combine(folder, "other");
        Directory.CreateDirectory(other);
        // Dealt out in turn, the four answers for word 102 end up two on each computer and
        // alternate in time. Adding one log after the other would give wrong states; they have to
        // be replayed by time.
        Review[] here = [.. History.Where((_, i) => i % 2 == 0)];
        Review[] there = [.. History.Where((_, i) => i % 2 == 1)];
        IReadOnlyList<LoggedReview>? theirs = null;
        var queue = new MainThreadQueue();
        using (var store = OpenLoaded(other))
        {
            RecordAll(store, there);
            store.ReadLog(queue, l => theirs = l);
            Assert.True(SpinWait.SpinUntil(() => { queue.Drain(log); return theirs != null; }, Wait));
        }
        Assert.Equal(there.Length, theirs!.Count);
        using var mine = OpenLoaded();
        RecordAll(mine, here);
        // Merged twice on purpose: the second pass must add nothing, or the log would hold more
        // than the eight reviews counted below.
        mine.Merge(theirs);
        mine.Merge(theirs);
        // Waits for the store to be loaded again before its states are compared, as they have to
        // be worked out anew from both logs.
        Assert.True(SpinWait.SpinUntil(() => mine.IsLoaded, Wait));
        var expected = Replay(History, scheduler);
        foreach (var (word, memory) in expected)
            Assert.Equal(memory, mine.MemoryOf(word));
        IReadOnlyList<LoggedReview>? merged = null;
        mine.ReadLog(queue, l => merged = l);
        Assert.True(SpinWait.SpinUntil(() => { queue.Drain(log); return merged != null; }, Wait));
        Assert.Equal(History.Length, merged!.Count);
        // Merged reviews keep the device they came from, which together with their number tells
        // them apart.
        Assert.Equal(2, merged.Select(r => r.Device).Distinct().Count());
    }

    [Fact]
    public void Figures_per_day_count_answers_and_the_right_recall_answers()
    {
        using var store = OpenLoaded();
        RecordAll(store, History);
        IReadOnlyList<DayFigures>? days = null;
        var queue = new MainThreadQueue();
        // Starting at day 1 leaves out the four answers of day 0.
        store.ReadDays(Day0.AddDays(1), queue, d => days = d);
        Assert.True(SpinWait.SpinUntil(() => { queue.Drain(log); return days != null; }, Wait));
        // The numbers are answers, recall answers and right recall answers. On day 3 a missed
        // session word and a matched word make 2 answers, but the match does not count as recall,
        // so 1 recall answer and 0 right remain.
        Assert.Equal(
            [new DayFigures(Day0.AddDays(1), 1, 1, 0), new DayFigures(Day0.AddDays(2), 1, 1, 1), new DayFigures(Day0.AddDays(3), 2, 1, 0)],
            days);
    }
}
