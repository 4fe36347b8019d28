using System.Diagnostics;
using System.Runtime.InteropServices;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// Hands memory back while nothing moves. At the first still moment after activity (at most every
/// few seconds) the C heap's free pages go back: glibc keeps what the software renderer, Skia and
/// the text textures freed otherwise; that takes under a millisecond. The managed heap is collected
/// and its free space returned once the game has been still for a few seconds (the learner reads or
/// thinks) and enough garbage is there to be worth it, or at a still moment when the collector has
/// taken several megabytes more from the system than after the last such collection (a learner who
/// never stops): the runtime collects only what its budgets ask for, and a decoded recording let go
/// is a large array that only a full collection frees. A collection takes some milliseconds, so it
/// never runs while something moves. So a long session's resident memory follows what is live
/// instead of its highest point.
/// </summary>
/// <param name="clock">Seconds, never going back, waiting time included.</param>
/// <param name="describe">The caches' sizes, for the log's memory line.</param>
/// <param name="trim">Returns the C heap's free pages; the real one unless given.</param>
/// <param name="collect">Collects the managed heap and gives back its free space; the real one unless given.</param>
/// <param name="allocated">Bytes the managed heap has handed out since the start; the runtime's count unless given.</param>
/// <param name="committed">Bytes the managed heap holds from the system; the runtime's count unless given.</param>
public sealed partial class QuietHousekeeping(Func<double> clock, GameLog log, Func<string> describe,
    Action? trim = null, Action? collect = null, Func<long>? allocated = null, Func<long>? committed = null)
{
    /// <summary>Seconds between two trims of the C heap, and two collections of a learner who never stops.</summary>
    public const double Between = 5;

    /// <summary>Seconds without a frame before the managed heap is collected.</summary>
    public const double StillFor = 5;

    /// <summary>Seconds between two memory lines in the log.</summary>
    public const double LogEvery = 60;

    /// <summary>Less new garbage than this is not worth a full collection.</summary>
    public const long CollectAfterAllocating = 2L * 1024 * 1024;

    /// <summary>The managed heap grown this much since the last collection here is collected without waiting for stillness.</summary>
    public const long CollectAfterGrowing = 8L * 1024 * 1024;

    private double trimmedAt = double.NegativeInfinity, loggedAt = double.NegativeInfinity, lastFrameAt = double.NegativeInfinity;
    private bool changed = true, collectedWhileStill, releasedSinceCollect;
    private long allocatedAtCollect = long.MinValue / 2, committedAfterCollect;
    private readonly Func<long> allocatedBytes = allocated ?? (() => GC.GetTotalAllocatedBytes());
    private readonly Func<long> committedBytes = committed ?? (() => GC.GetGCMemoryInfo().TotalCommittedBytes);
    private static bool noTrim;

    /// <summary>How many times the C heap was trimmed and the managed heap collected.</summary>
    public (int Trims, int Collections) Counts { get; private set; }

    /// <summary>
    /// A frame ran; <paramref name="settled"/> when nothing moves after it. A learner who never
    /// stops still gets the C heap trimmed here, and the managed heap collected once it has grown.
    /// </summary>
    public void EndOfFrame(bool settled)
    {
        var now = clock();
        changed = true;
        lastFrameAt = now;
        collectedWhileStill = false;
        if (!settled || now - trimmedAt < Between)
            return;
        if (committedBytes() - committedAfterCollect >= CollectAfterGrowing)
            Collect(now);
        else
            Trim(now);
    }

    /// <summary>The caches let something go while the window waits.</summary>
    public void Released()
    {
        changed = true;
        releasedSinceCollect = true;
        collectedWhileStill = false;
    }

    /// <summary>The window waits for input, nothing moving: trims after a change, collects once the game has been still a while.</summary>
    public void Waiting()
    {
        var now = clock();
        if (changed && now - trimmedAt >= Between)
            Trim(now);
        if (collectedWhileStill || now - lastFrameAt < StillFor)
            return;
        collectedWhileStill = true;
        if (releasedSinceCollect || allocatedBytes() - allocatedAtCollect >= CollectAfterAllocating)
            Collect(now);
    }

    private void Trim(double now)
    {
        changed = false;
        trimmedAt = now;
        (trim ?? TrimNativeHeap)();
        Counts = (Counts.Trims + 1, Counts.Collections);
    }

    private void Collect(double now)
    {
        var took = Stopwatch.StartNew();
        (collect ?? CollectManagedHeap)();
        Trim(now);
        collectedWhileStill = true;
        releasedSinceCollect = false;
        allocatedAtCollect = allocatedBytes();
        committedAfterCollect = committedBytes();
        Counts = (Counts.Trims, Counts.Collections + 1);
        if (now - loggedAt >= LogEvery)
        {
            loggedAt = now;
            var heap = GC.GetGCMemoryInfo();
            log.Detail($"Memory: {Mib(Environment.WorkingSet)} resident, managed heap {Mib(heap.HeapSizeBytes)} of {Mib(heap.TotalCommittedBytes)} committed, "
                       + $"{describe()}; collected and trimmed in {took.Elapsed.TotalMilliseconds:0.0} ms");
        }
    }

    public static string Mib(long bytes) => $"{bytes / (1024.0 * 1024):0.0} MiB";

    // Aggressive: the collector also decommits the space it freed, which is what lowers the resident set.
    private static void CollectManagedHeap() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    private static void TrimNativeHeap()
    {
        if (noTrim)
            return;
        try
        {
            malloc_trim(0);
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc: its allocator gives back by itself or not at all.
            noTrim = true;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
