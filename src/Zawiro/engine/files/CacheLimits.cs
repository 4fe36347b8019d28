namespace Zawiro.Platform.Files;

/// <summary>
/// How much the window's caches may hold, in bytes, and how long they keep what is not used, so
/// that a long session keeps a flat memory whatever its texts and recordings: what has not been
/// drawn or played for a while goes, and past a limit the least recently drawn or played go first.
/// </summary>
public sealed class CacheLimits
{
    /// <summary>Rasterised texts kept as textures (a screen's texts are one or two MiB).</summary>
    public long TextTextureBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>Recordings kept decoded in the sound device's format (a word is about 0.5 MiB).</summary>
    public long DecodedAudioBytes { get; set; } = 12L * 1024 * 1024;

    /// <summary>
    /// Seconds a text not drawn or a recording not played stays (waiting for input counts): long
    /// enough for a level's screens to find their own again, short enough that languages and levels
    /// left behind give their memory back.
    /// </summary>
    public double IdleSeconds { get; set; } = 60;

    /// <summary>What is wrong with these limits, or null: a budget below nothing, an idle time under a second.</summary>
    public string? Problem()
    {
        (string Name, double Value, double Least)[] limits =
            [(nameof(TextTextureBytes), TextTextureBytes, 0), (nameof(DecodedAudioBytes), DecodedAudioBytes, 0), (nameof(IdleSeconds), IdleSeconds, 1)];
        foreach (var (name, value, least) in limits)
            if (!(value >= least))
                return $"Caches.{name} is {value}; it must be at least {least}";
        return null;
    }
}
