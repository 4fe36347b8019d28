namespace Zawiro.Platform.Audio;

/// <summary>
/// A recording: a name and its encoded bytes, opened only when it is first played or measured,
/// so that start-up touches no audio data.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<byte[]> load;
    private byte[]? bytes;
    private double? knownLength;
    private Task<DecodedAudio?>? ahead;
    private readonly DecodedAudio? samples;

    public AudioClip(string name, Func<byte[]> load)
    {
        this.name = name;
        this.load = load;
    }

    public string name { get; }

    /// <summary>A recording kept in a file; nothing is read until it is needed, and then only a regular file within the cap.</summary>
    public static AudioClip FromFile(string path) => FromFileWithin(path, new ContentLimits().MaxPackagedMediaBytes);

    public static AudioClip FromFileWithin(string path, long maxBytes) =>
        new(Path.GetFileNameWithoutExtension(path), () => BoundedFile.ReadAllBytes(path, maxBytes));

    public static AudioClip FromBytes(string name, byte[] data) => new(name, () => data);

    /// <summary>A recording made in memory, such as a word slowed down; it keeps its samples.</summary>
    public static AudioClip FromSamples(string name, DecodedAudio samples) =>
        new(name, () => throw new InvalidOperationException($"The recording '{name}' has no encoded form")) { samplesSet = samples };

    private DecodedAudio? samplesSet
    {
        init
        {
            samples = value;
            knownLength = value?.Seconds;
        }
    }

    /// <summary>The encoded bytes (OGG Vorbis), read on first use.</summary>
    public byte[] Bytes => bytes ??= load();

    public bool IsLoaded => bytes != null;

    /// <summary>Set once the recording has failed to read or decode; it is not tried again.</summary>
    public bool IsDamaged { get; set; }

    /// <summary>The recording as samples, or null (with a log line naming it, once) when it cannot be read or decoded.</summary>
    public DecodedAudio? TryDecode(double maxSeconds, GameLog log)
    {
        if (samples != null)
            return samples;
        // Decoded ahead: the samples are handed over once, so the clip does not keep them. One still
        // waiting in the queue is decoded here instead; the worker then skips it.
        if (Interlocked.Exchange(ref ahead, null) is { } decoding)
        {
            if (decoding.IsCompleted || Interlocked.Exchange(ref claimed, 1) == 1)
                return decoding.GetAwaiter().GetResult();
        }
        return Decode(maxSeconds, log);
    }

    /// <summary>
    /// Queues the recording for decoding on a worker, one recording at a time (so a level's worth of
    /// decoder buffers never piles up); the next <see cref="TryDecode"/> takes the result.
    /// </summary>
    public void DecodeAhead(double maxSeconds, GameLog log)
    {
        if (samples != null || IsDamaged || Volatile.Read(ref ahead) != null)
            return;
        claimed = 0;
        ahead = Task.Run(async () =>
        {
            await OneAtATime.WaitAsync().ConfigureAwait(false);
            try
            {
                return Interlocked.Exchange(ref claimed, 1) == 0 ? Decode(maxSeconds, log) : null;
            }
            finally
            {
                OneAtATime.Release();
            }
        });
    }

    // Shared by every game in the process: it orders work, it holds no game state.
    private static readonly SemaphoreSlim OneAtATime = new(1);
    private int claimed;

    private DecodedAudio? Decode(double maxSeconds, GameLog log)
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
