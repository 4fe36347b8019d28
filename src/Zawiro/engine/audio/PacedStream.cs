namespace Zawiro.Platform.Audio;

/// <summary>
/// Feeds a sound device from the mixer one period at a time while something plays, and keeps the
/// writing to real time. A real device holds the writer back itself once its buffer is full; one
/// that never does (ALSA's null device, which says it played everything the moment it was written)
/// would be fed as fast as the processor can mix: a whole core spent on silence. So the stream
/// compares what the device says it has played with what could have played in the time since it
/// started, and sleeps off anything beyond a period. A device that really plays never gets ahead of
/// real time (it starts late if anything), so nothing waits and nothing comes late there. Once the
/// last sound ended and a buffer of silence followed it (so every sample was played), the stream
/// stops, and the device's thread sleeps until the next sound: an open device costs nothing while
/// the game is quiet.
/// </summary>
/// <param name="seconds">A monotonic clock, in seconds.</param>
/// <param name="sleep">Waits that long, on the device's thread.</param>
/// <param name="firstWritten">Told of each sound whose first samples the device has just taken.</param>
public sealed class PacedStream(IPcmOutput output, SoundMixer mixer, Func<double> seconds, Action<TimeSpan> sleep,
    Action<SoundMixer.Voice>? firstWritten = null)
{
    private readonly short[] period = new short[output.PeriodFrames * output.Channels];
    private readonly List<SoundMixer.Voice> firstHeard = [];
    private double startedAt;
    private long writtenSinceStart, silentFrames;
    private bool deviceStarted;

    /// <summary>Whether the stream is running (started and not yet stopped after its silence).</summary>
    public bool Running { get; private set; }

    /// <summary>Frames written since the stream last started.</summary>
    public long WrittenSinceStart => writtenSinceStart;

    /// <summary>
    /// Whether the stream is running and has not yet written up to <paramref name="now"/> (less a
    /// period) on its clock: a clock moved on in a leap (a script's fast wait) has sound to catch up.
    /// </summary>
    public bool IsBehind(double now) =>
        Running && startedAt + (double)(writtenSinceStart + output.PeriodFrames) / output.Rate < now;

    /// <summary>How far past real time the device may say it has played before the stream holds it back.</summary>
    public int AllowedLeadFrames => output.PeriodFrames;

    /// <summary>
    /// Mixes and writes one period, then waits off any played lead beyond <see cref="AllowedLeadFrames"/>.
    /// False once the stream has stopped: nothing played for a buffer's length.
    /// </summary>
    public bool Step()
    {
        if (!Running)
        {
            output.Prepare();
            Running = true;
            deviceStarted = false;
            writtenSinceStart = silentFrames = 0;
            startedAt = seconds();
        }
        firstHeard.Clear();
        var mixed = mixer.Mix(period, firstHeard);
        var frames = output.PeriodFrames;
        silentFrames = mixed == 0 ? silentFrames + frames : 0;
        WriteAll(period);
        writtenSinceStart += frames;
        // Started once two periods wait (the second follows the first at once), not after a whole
        // buffer: the first sound is heard as soon as the device can, and a stall of the device's
        // thread just after the start does not leave it dry.
        if (!deviceStarted && writtenSinceStart >= Math.Min(2 * frames, output.BufferFrames))
        {
            output.Start();
            deviceStarted = true;
        }
        if (firstWritten != null)
            foreach (var voice in firstHeard)
                firstWritten(voice);
        var now = seconds();
        var lead = writtenSinceStart - output.Queued - (now - startedAt) * output.Rate;
        if (lead > AllowedLeadFrames)
            sleep(TimeSpan.FromSeconds((lead - AllowedLeadFrames) / output.Rate));
        if (silentFrames < output.BufferFrames || mixer.HasSound)
            return true;
        output.Stop();
        Running = false;
        return false;
    }

    private void WriteAll(ReadOnlySpan<short> frames)
    {
        while (frames.Length > 0)
        {
            var taken = output.Write(frames);
            if (taken <= 0)
                throw new IOException("the sound device took no frames");
            frames = frames[(taken * output.Channels)..];
        }
    }
}
