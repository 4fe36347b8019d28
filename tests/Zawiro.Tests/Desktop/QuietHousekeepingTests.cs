using Zawiro.Desktop;
using Zawiro.Platform;

namespace Zawiro.Tests.Desktop;

public sealed class QuietHousekeepingTests
{
    private const long MiB = 1024 * 1024;

    private enum Moment
    {
        Moving, // a frame ran and something still moves
        Settled, // a frame ran and nothing moves after it
        Waiting, // the window waits for input
        Released, // the caches let something go while the window waits
    }

    [Fact]
    public void The_C_heap_is_trimmed_at_still_moments_and_the_managed_heap_collected_once_still_a_while_or_grown()
    {
        var now = 0.0;
        var (allocated, committed) = (0L, 0L);
        var (trims, collections) = (0, 0);
        var log = new GameLog(null, echoToConsole: false);
        var housekeeping = new QuietHousekeeping(() => now, log, () => "text textures 1.0 MiB (3)",
            trim: () => trims++, collect: () => collections++, allocated: () => allocated, committed: () => committed);
        // (seconds, what happens, MiB allocated and committed by then, trims and collections by then)
        (double At, Moment What, long Allocated, long Committed, int Trims, int Collections)[] moments =
        [
            (0, Moment.Settled, 3, 4, 1, 0), // the first still moment: the C heap only
            (1, Moment.Waiting, 3, 4, 1, 0), (4.9, Moment.Waiting, 3, 4, 1, 0),
            (5, Moment.Waiting, 3, 4, 2, 1), // still for 5 s: collected (and trimmed with it)
            (30, Moment.Waiting, 9, 4, 2, 1), // once a stillness, however long
            (31, Moment.Settled, 9, 4, 3, 1), // a frame after a while: trimmed
            (32, Moment.Settled, 9, 4, 3, 1), (35, Moment.Moving, 9, 4, 3, 1), // not again so soon
            (36.1, Moment.Waiting, 9, 4, 4, 1), // the frames since wait for the interval, not for another frame
            (39.9, Moment.Waiting, 9, 4, 4, 1),
            (40, Moment.Waiting, 9, 4, 5, 2), // 5 s after the last frame
            (50, Moment.Settled, 10, 5, 6, 2), (60, Moment.Waiting, 10, 5, 6, 2), // too little garbage to collect
            (61, Moment.Released, 10, 5, 8, 3), // what the caches let go is garbage to collect
            // A learner who never stops: frames all along; collected once the heap has grown enough.
            (70, Moment.Settled, 20, 8, 9, 3), (71, Moment.Moving, 30, 20, 9, 3),
            (74, Moment.Settled, 40, 20, 9, 3), (75, Moment.Settled, 40, 20, 10, 4),
            (80, Moment.Settled, 50, 20, 11, 4), (85, Moment.Settled, 60, 27, 12, 4), (90, Moment.Settled, 70, 28, 13, 5),
        ];
        foreach (var (at, what, megabytes, holding, expectedTrims, expectedCollections) in moments)
        {
            (now, allocated, committed) = (at, megabytes * MiB, holding * MiB);
            switch (what)
            {
                case Moment.Moving or Moment.Settled:
                    housekeeping.EndOfFrame(settled: what == Moment.Settled);
                    break;
                case Moment.Released:
                    housekeeping.Released();
                    housekeeping.Waiting();
                    break;
                default:
                    housekeeping.Waiting();
                    break;
            }
            Assert.True((expectedTrims, expectedCollections) == (trims, collections),
                $"at {at} s: {trims} trims and {collections} collections, {expectedTrims} and {expectedCollections} expected");
        }
        Assert.Equal((trims, collections), housekeeping.Counts);

        // One memory line a minute at most, at a collection, with the caches' sizes.
        var lines = log.Lines.Select(l => l.Text).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Matches(
            @"^Memory: [\d.]+ MiB resident, managed heap [\d.]+ MiB of [\d.]+ MiB committed, text textures 1\.0 MiB \(3\); collected and trimmed in [\d.]+ ms$", l));
    }
}
