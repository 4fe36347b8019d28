namespace Zawiro.Platform.Files;

/// <summary>
/// How much the window's caches may hold, in bytes, so that a long session keeps a flat memory
/// whatever its texts and recordings: past a limit the least recently drawn or played go first.
/// </summary>
public sealed class CacheLimits
{
    /// <summary>Rasterised texts kept as textures (a screen's texts are one or two MiB).</summary>
    public long TextTextureBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>Recordings kept decoded in the sound device's format (a word is about 0.5 MiB).</summary>
    public long DecodedAudioBytes { get; set; } = 12L * 1024 * 1024;
}
