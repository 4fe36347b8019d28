using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Zawiro.Reviews;

/// <summary>
/// Every word's memory and the log of reviews that made it. The main thread reads and records
/// through this object only; one writer thread of its own opens `reviews.db` (checked, migrated,
/// repaired) and writes each review with the state it led to. The main thread keeps its own copy
/// of the states, computed by the same replay step, so nothing it asks waits for the disk.
/// </summary>
public sealed class ReviewStore : IDisposable
{
    /// <summary>A word this stable, still recalled at the target retention, needs no help to be read.</summary>
    public const double StrongStabilityDays = 21;

    private const int MaxBatch = 256;

    private readonly GameLog log;
    private readonly BlockingCollection<object> jobs = new();
    private readonly Thread writer;
    private readonly ManualResetEventSlim firstSnapshot = new();
    private readonly object acknowledgedLock = new();

    // Main thread only.
    private Dictionary<string, WordMemory> states = new(StringComparer.Ordinal);
    private Dictionary<string, List<string>> confusions = new(StringComparer.Ordinal);
    private readonly List<(long Ordinal, Review Review)> sinceSnapshot = [];
    private int snapshotsAwaited = 1;
    private long recorded;

    // Written by the writer thread, read by the main thread.
    private readonly ConcurrentQueue<Snapshot> published = new();
    private long acknowledged;
    private volatile bool writesToDisk;
    private volatile string? device;

    private sealed record Snapshot(Dictionary<string, WordMemory> States, Dictionary<string, List<string>> Confusions, long ProcessedThrough);

    private sealed record Query(Action<ReviewDatabase?> Run);

    private sealed record MergeJob(IReadOnlyList<LoggedReview> Reviews, TaskCompletionSource<bool> Done);

    private ReviewStore(string? folder, GameLog log, FsrsScheduler scheduler)
    {
        this.log = log;
        Scheduler = scheduler;
        writer = new Thread(() => WriterLoop(folder)) { IsBackground = true, Name = "Review log writer" };
        writer.Start();
    }

    /// <summary>Opens the review log of a data folder; the opening itself runs on the writer thread.</summary>
    public static ReviewStore Open(string dataPath, GameLog log, FsrsScheduler scheduler) => new(dataPath, log, scheduler);

    /// <summary>A store that keeps its reviews in memory only: for tools that run the game's code without a learner.</summary>
    public static ReviewStore InMemory(GameLog log, FsrsScheduler scheduler) => new(null, log, scheduler);

    public FsrsScheduler Scheduler { get; }

    /// <summary>The states of the log have been read (or found unreadable); until then no word is due.</summary>
    public bool IsLoaded
    {
        get
        {
            Adopt();
            return snapshotsAwaited == 0;
        }
    }

    /// <summary>Reviews are reaching the disk; false when the log could not be opened and this run keeps them in memory.</summary>
    public bool WritesToDisk => writesToDisk;

    /// <summary>The name of this computer's reviews in the log (see <see cref="LoggedReview"/>); null until the log is open, and for a log kept in memory.</summary>
    public string? Device => device;

    /// <summary>Reviews recorded in this run.</summary>
    public long Recorded => recorded;

    /// <summary>Reviews of this run that the writer has committed to the disk.</summary>
    public long Acknowledged => Interlocked.Read(ref acknowledged);

    /// <summary>
    /// Records an answer: the word's memory moves on at once, and the review is written off the
    /// main thread. Main thread only.
    /// </summary>
    public void Record(Review review)
    {
        Adopt();
        recorded++;
        Apply(states, confusions, review, Scheduler);
        if (snapshotsAwaited > 0)
            sinceSnapshot.Add((recorded, review));
        if (!jobs.IsAddingCompleted)
            jobs.Add(review);
    }

    /// <summary>The word's memory, or null when it was never reviewed.</summary>
    public WordMemory? MemoryOf(string wordKey)
    {
        Adopt();
        return states.GetValueOrDefault(wordKey);
    }

    /// <summary>Every reviewed word's memory.</summary>
    public IReadOnlyCollection<WordMemory> Memories
    {
        get
        {
            Adopt();
            return states.Values;
        }
    }

    /// <summary>The chance that the learner recalls the word at <paramref name="now"/>; 0 for a word never reviewed.</summary>
    public double Recall(string wordKey, DateTimeOffset now) => MemoryOf(wordKey)?.RecallAt(now, Scheduler) ?? 0;

    /// <summary>The word is well known: stable for three weeks or more and still recalled at the target retention.</summary>
    public bool IsStrong(string wordKey, DateTimeOffset now) =>
        MemoryOf(wordKey) is { } memory && memory.State.Stability >= StrongStabilityDays && memory.RecallAt(now, Scheduler) >= Scheduler.TargetRetention;

    /// <summary>Recalls this close count as the same: words answered a few seconds apart (a level's quiz) differ by less.</summary>
    private const int TiedRecallDecimals = 2;

    /// <summary>
    /// The words among <paramref name="candidates"/> due on <paramref name="today"/>, most overdue
    /// first (the least recalled first among those due the same day), at most <paramref name="max"/>.
    /// Words tied on both, as those learnt together are, come in the order <paramref name="random"/>
    /// deals them, so a session does not ask a level backwards every time; by key without it.
    /// </summary>
    public List<WordMemory> DueWords(DateOnly today, IReadOnlySet<string> candidates, DateTimeOffset now, int max = int.MaxValue, Random? random = null)
    {
        Adopt();
        var due = new List<(WordMemory Memory, double Recall, int Deal)>();
        // Dealt in key order, so a seeded random gives the same session whatever order the set holds its keys in.
        foreach (var key in candidates.Order(StringComparer.Ordinal))
            if (states.TryGetValue(key, out var memory) && memory.IsDueOn(today))
                due.Add((memory, Math.Round(memory.RecallAt(now, Scheduler), TiedRecallDecimals), random?.Next() ?? 0));
        due.Sort((a, b) => a.Memory.DueDay != b.Memory.DueDay ? a.Memory.DueDay.CompareTo(b.Memory.DueDay)
            : a.Recall != b.Recall ? a.Recall.CompareTo(b.Recall)
            : a.Deal != b.Deal ? a.Deal.CompareTo(b.Deal) : string.CompareOrdinal(a.Memory.WordKey, b.Memory.WordKey));
        return due.Take(max).Select(d => d.Memory).ToList();
    }

    /// <summary>How many of <paramref name="candidates"/> are due on <paramref name="today"/>.</summary>
    public int CountDue(DateOnly today, IReadOnlySet<string> candidates)
    {
        Adopt();
        var n = 0;
        foreach (var key in candidates)
            if (states.TryGetValue(key, out var memory) && memory.IsDueOn(today))
                n++;
        return n;
    }

    /// <summary>How many reviewed words are due on <paramref name="today"/>: every reviewed word belongs to a level the learner has opened.</summary>
    public int CountDue(DateOnly today)
    {
        Adopt();
        return states.Values.Count(m => m.IsDueOn(today));
    }

    /// <summary>The earliest day after <paramref name="today"/> on which one of <paramref name="candidates"/> falls due.</summary>
    public DateOnly? NextDueAfter(DateOnly today, IReadOnlySet<string> candidates)
    {
        Adopt();
        DateOnly? next = null;
        foreach (var key in candidates)
            if (states.TryGetValue(key, out var memory) && memory.DueDay > today && (next == null || memory.DueDay < next))
                next = memory.DueDay;
        return next;
    }

    /// <summary>The words picked in place of this one, most often first.</summary>
    public IReadOnlyList<string> ConfusionsOf(string wordKey)
    {
        Adopt();
        return confusions.TryGetValue(wordKey, out var list) ? list : [];
    }

    /// <summary>Reads the figures of each day from <paramref name="from"/> on, off the main thread; <paramref name="done"/> runs on the main thread.</summary>
    public void ReadDays(DateOnly from, MainThreadQueue mainThread, Action<IReadOnlyList<DayFigures>> done) =>
        Ask<IReadOnlyList<DayFigures>>(mainThread, done, db => db?.ReadDays(from) ?? [], "The review log's figures cannot be read");

    /// <summary>
    /// Every review of the log (all computers), by time; for carrying a log to another computer.
    /// <paramref name="done"/> runs on the main thread.
    /// </summary>
    public void ReadLog(MainThreadQueue mainThread, Action<IReadOnlyList<LoggedReview>> done) =>
        Ask<IReadOnlyList<LoggedReview>>(mainThread, done, db => db?.ReadLog().ToList() ?? [], "The review log cannot be read");

    /// <summary>
    /// A read on the writer thread whose answer comes back through the main thread's queue; while it
    /// is under way the queue counts it as work in flight, so the game does not settle before it is drawn.
    /// </summary>
    private void Ask<T>(MainThreadQueue mainThread, Action<T> done, Func<ReviewDatabase?, T> read, string failure) where T : class
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var query = new Query(db =>
        {
            try
            {
                answer.TrySetResult(read(db));
            }
            catch (SqliteException e)
            {
                answer.TrySetException(e);
            }
        });
        if (jobs.IsAddingCompleted)
            answer.TrySetException(new ObjectDisposedException(nameof(ReviewStore)));
        else
            jobs.Add(query);
        mainThread.Run(() => answer.Task, done, e => log.Error(failure, e));
    }

    /// <summary>Every review of the log, by time, read off the main thread after what is queued before it has been written.</summary>
    public Task<IReadOnlyList<LoggedReview>> ReadLogAsync()
    {
        var read = new TaskCompletionSource<IReadOnlyList<LoggedReview>>(TaskCreationOptions.RunContinuationsAsynchronously);
        jobs.Add(new Query(db =>
        {
            try
            {
                read.SetResult(db?.ReadLog().ToList() ?? []);
            }
            catch (SqliteException e)
            {
                read.SetException(e);
            }
        }));
        return read.Task;
    }

    /// <summary>
    /// Adds reviews logged by other computers (those already held are kept once) and recomputes
    /// every state by replaying the whole log in time order. The main thread sees the new states
    /// from a frame after the writer has done it.
    /// </summary>
    /// <returns>True once the reviews are on the disk; false when the log could not take them (logged).</returns>
    public Task<bool> Merge(IReadOnlyList<LoggedReview> reviews)
    {
        Adopt();
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        snapshotsAwaited++;
        jobs.Add(new MergeJob(reviews, done));
        return done.Task;
    }

    /// <summary>Waits until the first <paramref name="count"/> reviews of this run are on the disk; for quitting, tools and tests.</summary>
    public bool WaitForAcknowledged(long count, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (acknowledgedLock)
        {
            while (Interlocked.Read(ref acknowledged) < count)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !writer.IsAlive)
                    return Interlocked.Read(ref acknowledged) >= count;
                Monitor.Wait(acknowledgedLock, left);
            }
        }
        return true;
    }

    /// <summary>Waits until the log has been opened and its states taken in; for tools and tests outside the frame loop.</summary>
    public bool WaitUntilLoaded(TimeSpan timeout)
    {
        firstSnapshot.Wait(timeout);
        return IsLoaded;
    }

    /// <summary>Writes what is still queued (waiting a few seconds at most), then closes the log.</summary>
    public void Dispose()
    {
        if (!jobs.IsAddingCompleted)
            jobs.CompleteAdding();
        if (!writer.Join(TimeSpan.FromSeconds(10)))
            log.Error("The review log's writer did not finish in 10 s; the reviews it had not written are lost");
    }

    private static void Apply(Dictionary<string, WordMemory> states, Dictionary<string, List<string>> confusions, Review review, FsrsScheduler scheduler)
    {
        states[review.WordKey] = WordMemory.After(states.GetValueOrDefault(review.WordKey), review, scheduler);
        if (review.PickedInstead is not { } picked)
            return;
        if (!confusions.TryGetValue(review.WordKey, out var list))
            confusions[review.WordKey] = list = [];
        // The newest confusion first until the log is read again; the log orders them by count.
        list.Remove(picked);
        list.Insert(0, picked);
    }

    /// <summary>Takes in a snapshot the writer published, with the reviews recorded since it was taken.</summary>
    private void Adopt()
    {
        if (snapshotsAwaited == 0 || published.IsEmpty)
            return;
        Snapshot? snapshot = null;
        while (published.TryDequeue(out var next))
        {
            snapshot = next;
            snapshotsAwaited--;
        }
        if (snapshot == null)
            return;
        states = snapshot.States;
        confusions = snapshot.Confusions;
        foreach (var (ordinal, review) in sinceSnapshot)
            if (ordinal > snapshot.ProcessedThrough)
                Apply(states, confusions, review, Scheduler);
        if (snapshotsAwaited == 0)
            sinceSnapshot.Clear();
        else
            sinceSnapshot.RemoveAll(r => r.Ordinal <= snapshot.ProcessedThrough);
    }

    private void WriterLoop(string? folder)
    {
        ReviewDatabase? db = null;
        var writerStates = new Dictionary<string, WordMemory>(StringComparer.Ordinal);
        var writerConfusions = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (folder != null)
            db = OpenLog(folder, ref writerStates, ref writerConfusions);
        writesToDisk = db != null;
        device = db?.Device;
        long processed = 0;
        Publish(writerStates, writerConfusions, processed);
        firstSnapshot.Set();

        var unwritten = new List<(Review, WordMemory)>();
        try
        {
            foreach (var job in jobs.GetConsumingEnumerable())
            {
                switch (job)
                {
                    case Review first:
                        var batch = new List<Review> { first };
                        while (batch.Count < MaxBatch && jobs.TryTake(out var more))
                        {
                            if (more is Review next)
                                batch.Add(next);
                            else
                            {
                                WriteBatch(db, batch, writerStates, writerConfusions, unwritten, ref processed);
                                batch.Clear();
                                RunOther(db, more, ref writerStates, ref writerConfusions, processed);
                                break;
                            }
                        }
                        if (batch.Count > 0)
                            WriteBatch(db, batch, writerStates, writerConfusions, unwritten, ref processed);
                        break;
                    default:
                        RunOther(db, job, ref writerStates, ref writerConfusions, processed);
                        break;
                }
            }
        }
        finally
        {
            db?.Dispose();
        }
    }

    private ReviewDatabase? OpenLog(string folder, ref Dictionary<string, WordMemory> writerStates, ref Dictionary<string, List<string>> writerConfusions)
    {
        ReviewDatabase? db = null;
        try
        {
            db = ReviewDatabase.Open(folder, log, Scheduler);
            writerStates = db.ReadStates();
            writerConfusions = db.ReadConfusions();
            log.Info($"The review log holds {db.CountReviews()} review(s) of {writerStates.Count} word(s)");
            return db;
        }
        catch (NewerReviewLogException e)
        {
            log.Warning($"{e.Message}: it is left as it is, and this run's reviews are kept in memory only");
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Error($"The review log in {folder} cannot be opened; this run's reviews are kept in memory only", e);
        }
        db?.Dispose();
        return null;
    }

    private void WriteBatch(ReviewDatabase? db, List<Review> batch, Dictionary<string, WordMemory> writerStates,
        Dictionary<string, List<string>> writerConfusions, List<(Review, WordMemory)> unwritten, ref long processed)
    {
        foreach (var review in batch)
        {
            Apply(writerStates, writerConfusions, review, Scheduler);
            unwritten.Add((review, writerStates[review.WordKey]));
        }
        processed += batch.Count;
        if (db == null)
            return;
        try
        {
            db.Append(unwritten);
        }
        catch (SqliteException e)
        {
            // A full disk or a file gone read-only: keep them, and try again with the next answer.
            log.Error($"{unwritten.Count} review(s) cannot be written yet; they are kept and written with the next one", e);
            return;
        }
        lock (acknowledgedLock)
        {
            acknowledged += unwritten.Count;
            Monitor.PulseAll(acknowledgedLock);
        }
        unwritten.Clear();
    }

    private void RunOther(ReviewDatabase? db, object job, ref Dictionary<string, WordMemory> writerStates,
        ref Dictionary<string, List<string>> writerConfusions, long processed)
    {
        switch (job)
        {
            case Query query:
                query.Run(db);
                break;
            case MergeJob merge:
                var merged = false;
                if (db != null)
                {
                    try
                    {
                        db.Merge(merge.Reviews, Scheduler);
                        writerStates = db.ReadStates();
                        writerConfusions = db.ReadConfusions();
                        merged = true;
                    }
                    catch (SqliteException e)
                    {
                        log.Error("Reviews from another computer cannot be added to the log", e);
                    }
                }
                Publish(writerStates, writerConfusions, processed);
                merge.Done.SetResult(merged);
                break;
        }
    }

    private void Publish(Dictionary<string, WordMemory> writerStates, Dictionary<string, List<string>> writerConfusions, long processed)
    {
        var copy = new Dictionary<string, WordMemory>(writerStates, StringComparer.Ordinal);
        var confusionCopy = writerConfusions.ToDictionary(c => c.Key, c => c.Value.ToList(), StringComparer.Ordinal);
        published.Enqueue(new Snapshot(copy, confusionCopy, processed));
    }
}
