namespace Zawiro.Platform.Audio;

/// <summary>A sound device's playback stream: interleaved 16-bit frames, written a period at a time.</summary>
public interface IPcmOutput
{
    int Rate { get; }

    int Channels { get; }

    /// <summary>Frames the device takes at a time.</summary>
    int PeriodFrames { get; }

    /// <summary>Frames the device holds queued at most.</summary>
    int BufferFrames { get; }

    /// <summary>Frames written and not yet played, as the device reports it.</summary>
    int Queued { get; }

    /// <summary>Makes a stopped stream ready to be written again.</summary>
    void Prepare();

    /// <summary>
    /// Queues frames, waiting while the device's buffer is full; gives how many it took. A device
    /// that never waits (ALSA's null device) takes everything at once.
    /// </summary>
    int Write(ReadOnlySpan<short> frames);

    /// <summary>Starts playing what is queued.</summary>
    void Start();

    /// <summary>Stops at once; what is still queued is dropped.</summary>
    void Stop();
}
