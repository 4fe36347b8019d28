using Zawiro.Desktop;

namespace Zawiro.Tests.Desktop;

public sealed class SoundBenchTests
{
    [Theory]
    // now (s), so the server's 32-bit milliseconds wrap or do not
    [InlineData(1000.0)]
    [InlineData(4294967.296 * 3 + 0.5)]
    public void Each_key_is_paired_with_the_play_it_caused_and_a_play_of_its_own_is_left_out(double now)
    {
        uint Server(double seconds) => unchecked((uint)(long)Math.Floor(seconds * 1000));
        var t = now - 10;
        uint[] keys = [Server(t), Server(t + 2), Server(t + 4)];
        (double, double?)[] plays =
        [
            (t + 0.0012, t + 0.0015),
            // The question's own word a second later: no key asked for it.
            (t + 1, t + 1.001),
            (t + 2.0031, null),
            (t + 4.0005, t + 4.0020),
            // A second play within the same key's reach counts once.
            (t + 4.01, t + 4.011),
        ];
        var timings = SoundBench.Pair(keys, plays, now);
        Assert.Equal(3, timings.Count);
        Assert.Equal([1.2, 3.1, 0.5], timings.Select(x => Math.Round(x.KeyToPlayMs, 1)));
        Assert.Equal([1.5, null, 2.0], timings.Select(x => x.KeyToDeviceMs is { } ms ? Math.Round(ms, 1) : (double?)null));
    }
}
