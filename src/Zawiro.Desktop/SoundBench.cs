namespace Zawiro.Desktop;

/// <summary>
/// The --bench-sound figures: for each key the X server delivered that made a sound play, the time
/// from the key to the play being asked for and to the sound's first samples reaching the device.
/// The X server stamps its events in whole milliseconds of the monotonic clock, the game's clock.
/// </summary>
public static class SoundBench
{
    /// <summary>A play this long after a key is that key's; one later played by itself (a question's own word).</summary>
    public const double MostSecondsAfterKey = 0.25;

    public sealed record Timing(double KeyToPlayMs, double? KeyToDeviceMs);

    /// <param name="keyTimes">The X server's times of the keys pressed, in milliseconds (wrapping at 2^32).</param>
    /// <param name="plays">When each play was asked for and when its samples reached the device, in seconds of the same clock.</param>
    /// <param name="nowSeconds">The clock now, to place the server's wrapping times.</param>
    public static List<Timing> Pair(IReadOnlyList<uint> keyTimes, IEnumerable<(double PlayedAt, double? WrittenAt)> plays, double nowSeconds)
    {
        var nowMs = nowSeconds * 1000;
        var keys = keyTimes.Select(k => nowMs - unchecked((uint)(long)nowMs - k)).Order().ToList();
        var timings = new List<Timing>();
        var used = new HashSet<double>();
        foreach (var (playedAt, writtenAt) in plays.OrderBy(p => p.PlayedAt))
        {
            var playMs = playedAt * 1000;
            var key = keys.LastOrDefault(k => k <= playMs + 1, double.NaN);
            // The server's milliseconds are whole: a key stamped within the play's millisecond came before it.
            if (double.IsNaN(key) || playMs - key > MostSecondsAfterKey * 1000 || !used.Add(key))
                continue;
            timings.Add(new Timing(Math.Max(0, playMs - key), writtenAt is { } w ? Math.Max(0, w * 1000 - key) : null));
        }
        return timings;
    }

    public static IEnumerable<string> Lines(List<Timing> timings)
    {
        yield return $"bench-sound: {timings.Count} keys played a sound";
        if (timings.Count == 0)
            yield break;
        yield return $"bench-sound: key to PlaySound {Summary(timings.Select(t => t.KeyToPlayMs))}";
        var written = timings.Where(t => t.KeyToDeviceMs != null).Select(t => t.KeyToDeviceMs!.Value).ToList();
        yield return $"bench-sound: key to first samples at the device {(written.Count > 0 ? Summary(written) : "never")}";
        yield return "bench-sound: each (ms, to PlaySound/to the device): "
                     + string.Join(" ", timings.Select(t => $"{t.KeyToPlayMs:F2}/{t.KeyToDeviceMs?.ToString("F2") ?? "-"}"));
    }

    private static string Summary(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
        return $"median {median:F2} ms ({sorted[0]:F2}-{sorted[^1]:F2})";
    }
}
