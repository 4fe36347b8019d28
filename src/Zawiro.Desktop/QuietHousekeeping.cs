using System.Diagnostics;
using System.Runtime.InteropServices;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// Hands memory back while nothing moves, once after each stretch of activity and at most every
/// few seconds: the managed garbage collected and the collector's free space returned (a decoded
/// recording let go is a large array, which only a full collection frees), then the C heap's free
/// pages (glibc keeps what the software renderer, Skia and the text textures freed otherwise).
/// So a long session's resident memory follows what is live instead of its highest point.
/// </summary>
/// <param name="clock">Seconds, never going back, waiting time included.</param>
/// <param name="describe">The caches' sizes, for the log's memory line.</param>
/// <param name="giveBack">The work itself, giving whether it collected the managed heap; the real one unless given.</param>
public sealed partial class QuietHousekeeping(Func<double> clock, GameLog log, Func<string> describe, Func<bool>? giveBack = null)
{
    /// <summary>Seconds between two give-backs.</summary>
    public const double Between = 5;

    /// <summary>Seconds between two memory lines in the log.</summary>
    public const double LogEvery = 60;

    // Less new garbage than this is not worth a full collection.
    private const long CollectAfterAllocating = 2L * 1024 * 1024;

    private double lastAt = double.NegativeInfinity, loggedAt = double.NegativeInfinity;
    private bool changed = true;
    private long allocatedAtCollect = long.MinValue / 2;
    private static bool noTrim;

    /// <summary>How many give-backs ran, and how many of them collected the managed heap.</summary>
    public (int GiveBacks, int Collections) Counts { get; private set; }

    /// <summary>Something ran or was let go: there may be something to give back at the next quiet moment.</summary>
    public void Changed() => changed = true;

    /// <summary>Nothing moves now: gives back if something changed since the last time and that was long enough ago.</summary>
    public void Quiet()
    {
        var now = clock();
        if (!changed || now - lastAt < Between)
            return;
        lastAt = now;
        changed = false;
        var took = Stopwatch.StartNew();
        var collected = (giveBack ?? GiveBack)();
        Counts = (Counts.GiveBacks + 1, Counts.Collections + (collected ? 1 : 0));
        if (now - loggedAt >= LogEvery)
        {
            loggedAt = now;
            var heap = GC.GetGCMemoryInfo();
            log.Detail($"Memory: {Mib(Environment.WorkingSet)} resident, managed heap {Mib(heap.HeapSizeBytes)} of {Mib(heap.TotalCommittedBytes)} committed, "
                       + $"{describe()}; given back in {took.Elapsed.TotalMilliseconds:0.0} ms{(collected ? " with a collection" : "")}");
        }
    }

    public static string Mib(long bytes) => $"{bytes / (1024.0 * 1024):0.0} MiB";

    private bool GiveBack()
    {
        var collect = GC.GetTotalAllocatedBytes() - allocatedAtCollect >= CollectAfterAllocating;
        if (collect)
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            allocatedAtCollect = GC.GetTotalAllocatedBytes();
        }
        TrimNativeHeap();
        return collect;
    }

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
