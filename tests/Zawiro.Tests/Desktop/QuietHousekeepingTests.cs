using Zawiro.Desktop;
using Zawiro.Platform;

namespace Zawiro.Tests.Desktop;

public sealed class QuietHousekeepingTests
{
    [Fact]
    public void Memory_is_given_back_once_a_quiet_moment_after_activity_and_not_more_often_than_its_interval()
    {
        var now = 0.0;
        var gaveBack = 0;
        var log = new GameLog(null, echoToConsole: false);
        var housekeeping = new QuietHousekeeping(() => now, log, () => "text textures 1.0 MiB (3)", () =>
        {
            gaveBack++;
            return gaveBack == 1;
        });
        // (seconds, a frame ran just before, how many give-backs by then)
        (double At, bool Changed, int GaveBack)[] moments =
        [
            (0, false, 1), // the start counts as activity
            (1, false, 1), (60, false, 1), // quiet for long: nothing new to give back
            (61, true, 2),
            (62, true, 2), (65.9, true, 2), // changed again, but too soon after the last
            (66.1, false, 3), // the change waited for the interval, not for another frame
            (66.2, true, 3), (600, false, 4), (601, false, 4),
        ];
        foreach (var (at, changed, expected) in moments)
        {
            now = at;
            if (changed)
                housekeeping.Changed();
            housekeeping.Quiet();
            Assert.True(expected == gaveBack, $"at {at} s: {gaveBack} give-backs, {expected} expected");
        }
        Assert.Equal((4, 1), housekeeping.Counts);

        // One memory line a minute at most, with the caches' sizes and whether it collected.
        var lines = log.Lines.Select(l => l.Text).ToList();
        Assert.Equal(3, lines.Count);
        Assert.All(lines, l => Assert.Matches(@"^Memory: [\d.]+ MiB resident, managed heap [\d.]+ MiB of [\d.]+ MiB committed, text textures 1\.0 MiB \(3\); given back in [\d.]+ ms", l));
        Assert.EndsWith("with a collection", lines[0]);
        Assert.DoesNotContain("collection", lines[1]);
    }
}
