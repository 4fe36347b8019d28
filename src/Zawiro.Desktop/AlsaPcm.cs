using System.Runtime.InteropServices;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// A playback stream on an ALSA device. The default one: on a desktop that is the sound server's (PipeWire's
/// or PulseAudio's) plugin, elsewhere the card through dmix, and on a machine without a card
/// whatever the set-up gives (ALSA's null device here). Interleaved 16-bit frames, written with
/// waiting; ALSA converts rate and channels where the device needs it.
/// </summary>
public sealed unsafe partial class AlsaPcm : IPcmOutput, IDisposable
{
    private const int Playback = 0, NoWait = 1, FormatS16 = 2, AccessInterleaved = 3, StatePrepared = 2;
    private nint pcm;

    private AlsaPcm(nint pcm, int rate, int channels, int period, int buffer)
    {
        this.pcm = pcm;
        (Rate, Channels, PeriodFrames, BufferFrames) = (rate, channels, period, buffer);
    }

    public int Rate { get; }

    public int Channels { get; }

    public int PeriodFrames { get; }

    public int BufferFrames { get; }

    /// <summary>Opens a device by its ALSA name ("default"); an <see cref="IOException"/> names why it cannot.</summary>
    public static AlsaPcm Open(string name, int rate, int channels, TimeSpan latency)
    {
        nint pcm;
        try
        {
            SilenceLibraryMessages();
            // Opened without waiting, so a device another program holds fails instead of hanging.
            Check(snd_pcm_open(out pcm, name, Playback, NoWait), $"open the device \"{name}\"");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new IOException("ALSA's library is not installed", e);
        }
        try
        {
            Check(snd_pcm_nonblock(pcm, 0), "wait on the device");
            Check(snd_pcm_set_params(pcm, FormatS16, AccessInterleaved, (uint)channels, (uint)rate, 1, (uint)latency.TotalMicroseconds), "set the format");
            Check(snd_pcm_get_params(pcm, out var buffer, out var period), "read the buffer size");
            if (period == 0 || buffer < period)
                throw new IOException($"ALSA gave a buffer of {buffer} frames in periods of {period}");
            StartAfterTwoPeriods(pcm, period);
            return new AlsaPcm(pcm, rate, channels, (int)period, (int)buffer);
        }
        catch
        {
            snd_pcm_close(pcm);
            throw;
        }
    }

    private static int messagesSilenced;

    /// <summary>
    /// ALSA prints its own reasons straight to the error output (eight lines of "ALSA lib conf.c…" on a
    /// machine without a card); the game says in one log line what failed, so those are dropped. Set
    /// once, before the first open, for raylib's device too (the same library).
    /// </summary>
    private static void SilenceLibraryMessages()
    {
        if (Interlocked.Exchange(ref messagesSilenced, 1) == 0)
            snd_lib_error_set_handler(&DropMessage);
    }

    // ALSA's handler is variadic; only its fixed arguments are declared, and none is read.
    [UnmanagedCallersOnly]
    private static void DropMessage(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    /// <summary>ALSA starts a stream once its buffer is full by default; a sound should not wait for that.</summary>
    private static void StartAfterTwoPeriods(nint pcm, nuint period)
    {
        nint sw;
        Check(snd_pcm_sw_params_malloc(out sw), "make software parameters");
        try
        {
            Check(snd_pcm_sw_params_current(pcm, sw), "read software parameters");
            Check(snd_pcm_sw_params_set_start_threshold(pcm, sw, 2 * period), "set the start threshold");
            Check(snd_pcm_sw_params(pcm, sw), "set software parameters");
        }
        finally
        {
            snd_pcm_sw_params_free(sw);
        }
    }

    private int underruns;

    /// <summary>How often the device ran dry (or was suspended) and was started again.</summary>
    public int Underruns => Volatile.Read(ref underruns);

    public int Queued
    {
        get
        {
            var avail = snd_pcm_avail(pcm);
            return avail < 0 ? 0 : (int)Math.Max(0, BufferFrames - avail);
        }
    }

    public void Prepare() => Check(snd_pcm_prepare(pcm), "prepare the stream");

    public int Write(ReadOnlySpan<short> frames)
    {
        fixed (short* data = frames)
        {
            var count = (nuint)(frames.Length / Channels);
            var written = snd_pcm_writei(pcm, data, count);
            if (written >= 0)
                return (int)written;
            // An underrun (the game's thread stalled) or a suspend: ALSA prepares the stream again.
            Check(snd_pcm_recover(pcm, (int)written, 1), "recover from an underrun");
            Interlocked.Increment(ref underruns);
            written = snd_pcm_writei(pcm, data, count);
            Check((int)Math.Min(0, written), "write");
            return (int)written;
        }
    }

    public void Start()
    {
        if (snd_pcm_state(pcm) == StatePrepared)
            Check(snd_pcm_start(pcm), "start the stream");
    }

    public void Stop() => snd_pcm_drop(pcm);

    public void Dispose()
    {
        if (pcm != 0)
            snd_pcm_close(pcm);
        pcm = 0;
    }

    private static void Check(int result, string doing)
    {
        if (result < 0)
            throw new IOException($"ALSA could not {doing}: {Marshal.PtrToStringUTF8(snd_strerror(result))}");
    }

    private const string Alsa = "libasound.so.2";

    [LibraryImport(Alsa)]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    [LibraryImport(Alsa, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int snd_pcm_open(out nint pcm, string name, int stream, int mode);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_nonblock(nint pcm, int nonblock);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_set_params(nint pcm, int format, int access, uint channels, uint rate, int softResample, uint latencyMicroseconds);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_get_params(nint pcm, out nuint bufferSize, out nuint periodSize);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_sw_params_malloc(out nint parameters);

    [LibraryImport(Alsa)]
    private static partial void snd_pcm_sw_params_free(nint parameters);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_sw_params_current(nint pcm, nint parameters);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_sw_params_set_start_threshold(nint pcm, nint parameters, nuint frames);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_sw_params(nint pcm, nint parameters);

    [LibraryImport(Alsa)]
    private static partial nint snd_pcm_writei(nint pcm, void* buffer, nuint frames);

    [LibraryImport(Alsa)]
    private static partial nint snd_pcm_avail(nint pcm);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_recover(nint pcm, int error, int silent);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_prepare(nint pcm);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_start(nint pcm);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_drop(nint pcm);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_state(nint pcm);

    [LibraryImport(Alsa)]
    private static partial int snd_pcm_close(nint pcm);

    [LibraryImport(Alsa)]
    private static partial nint snd_strerror(int error);
}
