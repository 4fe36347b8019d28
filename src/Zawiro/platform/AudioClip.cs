namespace Zawiro.Platform;

/// <summary>
/// A recording: a name and its encoded bytes, opened only when it is first played or measured,
/// so that start-up touches no audio data.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<byte[]> load;
    private byte[]? bytes;
    private double? knownLength;

    public AudioClip(string name, Func<byte[]> load)
    {
        this.name = name;
        this.load = load;
    }

    public string name { get; }

    /// <summary>A recording kept in a file; nothing is read until it is needed.</summary>
    public static AudioClip FromFile(string path) =>
        new(Path.GetFileNameWithoutExtension(path), () => File.ReadAllBytes(path));

    public static AudioClip FromBytes(string name, byte[] data) => new(name, () => data);

    /// <summary>The encoded bytes (OGG Vorbis), read on first use.</summary>
    public byte[] Bytes => bytes ??= load();

    public bool IsLoaded => bytes != null;

    /// <summary>Set once the recording has failed to read or decode; it is not tried again.</summary>
    public bool IsDamaged { get; set; }

    /// <summary>The recording as samples, or null (with a log line naming it, once) when it cannot be read or decoded.</summary>
    public DecodedAudio? TryDecode(double maxSeconds, GameLog log)
    {
        if (IsDamaged)
            return null;
        try
        {
            return OggDecoder.Decode(Bytes, maxSeconds);
        }
        catch (Exception e) when (e is InvalidDataException or RecordingTooLongException or IOException or UnauthorizedAccessException)
        {
            IsDamaged = true;
            log.Warning($"The recording '{name}' is skipped: it cannot be played ({e.Message})");
            return null;
        }
    }

    /// <summary>Seconds; read from the OGG stream's last page rather than by decoding it.</summary>
    public double length => knownLength ??= OggInfo.Length(Bytes);

    /// <summary>Space the host may use to keep its decoded form.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => name;
}
