using Zawiro.Platform;

namespace Zawiro.Tests.Platform;

/// <summary>The device's stream on a stepped clock: a device's waits and the stream's sleeps move it on.</summary>
public sealed class PacedStreamTests
{
    private const int Rate = 44100, Period = 441, Buffer = 1323;

    private sealed class SteppedClock
    {
        public double Now;
        public readonly List<TimeSpan> Sleeps = [];

        public void Sleep(TimeSpan span)
        {
            Sleeps.Add(span);
            Now += span.TotalSeconds;
        }
    }

    /// <summary>
    /// A device. <paramref name="blocks"/>: a card (or a sound server) that plays at its own clock,
    /// <paramref name="clockRatio"/> times the system's, from <paramref name="startDelay"/> after it is
    /// started, and holds a write back while its buffer is full. Otherwise ALSA's null device: every
    /// write is taken at once and counted as played.
    /// </summary>
    private sealed class Device(SteppedClock clock, bool blocks, double startDelay = 0, double clockRatio = 1) : IPcmOutput
    {
        private double? startedAt;
        private long writtenSinceStart;
        public long Written;
        public int Underruns, Stops, Prepares;
        public readonly List<(double At, long Frames)> Writes = [];

        public int Rate => PacedStreamTests.Rate;
        public int Channels => 2;
        public int PeriodFrames => Period;
        public int BufferFrames => Buffer;

        private long Played => !blocks ? writtenSinceStart
            : startedAt is { } s ? Math.Min(writtenSinceStart, (long)(Math.Max(0, clock.Now - s - startDelay) * Rate * clockRatio)) : 0;

        public int Queued => (int)(writtenSinceStart - Played);

        public void Prepare() => Prepares++;

        public int Write(ReadOnlySpan<short> frames)
        {
            var count = frames.Length / Channels;
            if (blocks && startedAt != null && Played == writtenSinceStart && clock.Now - startedAt > startDelay)
                Underruns++;
            // The wait of a full buffer, on the clock: until the device has played enough.
            while (blocks && Queued + count > BufferFrames)
                clock.Now += 0.0005;
            Written += count;
            writtenSinceStart += count;
            Writes.Add((clock.Now, Written));
            return count;
        }

        /// <summary>Frames queued when the device was last started.</summary>
        public long QueuedAtStart;

        public void Start()
        {
            startedAt ??= clock.Now;
            QueuedAtStart = writtenSinceStart;
        }

        public void Stop()
        {
            Stops++;
            // What was still queued is dropped.
            startedAt = null;
            writtenSinceStart = 0;
        }
    }

    private static DeviceSound Seconds(double seconds) =>
        DeviceSound.At(new DecodedAudio(Enumerable.Repeat((short)1000, (int)(seconds * Rate)).ToArray(), 1, Rate), Rate);

    private static int RunToSilence(PacedStream stream)
    {
        var steps = 1;
        while (stream.Step())
            steps++;
        return steps;
    }

    [Fact]
    public void On_a_device_that_never_waits_the_stream_keeps_to_real_time_and_stops_after_its_silence()
    {
        var clock = new SteppedClock();
        var device = new Device(clock, blocks: false);
        var mixer = new SoundMixer(2);
        var stream = new PacedStream(device, mixer, () => clock.Now, clock.Sleep);
        var voice = mixer.Play(Seconds(1), 1f);
        RunToSilence(stream);

        // Unpaced, the whole second and its silence would be written in no time at all.
        foreach (var (at, frames) in device.Writes)
            Assert.InRange(frames, 0, at * Rate + 2 * Period + 1);
        Assert.InRange(clock.Now, 1.0, 1.0 + (Buffer + 3.0 * Period) / Rate);
        Assert.False(voice.IsPlaying);
        Assert.Equal(1, device.Stops);
        Assert.False(stream.Running);
        Assert.InRange(device.Written, Rate + Buffer, Rate + Buffer + 2 * Period);
    }

    public static TheoryData<double, double> RealDevices => new()
    {
        // start delay (s), the card's clock against the system's
        { 0, 1 },
        { 0.05, 1 },
        { 0.2, 1 },
        { 0, 1.0005 },
        { 0.01, 0.9995 },
    };

    [Theory]
    [MemberData(nameof(RealDevices))]
    public void On_a_device_that_waits_the_stream_never_sleeps_never_runs_dry_and_plays_every_sample(double startDelay, double clockRatio)
    {
        var clock = new SteppedClock();
        var device = new Device(clock, blocks: true, startDelay, clockRatio);
        var mixer = new SoundMixer(2);
        var stream = new PacedStream(device, mixer, () => clock.Now, clock.Sleep);
        mixer.Play(Seconds(0.5), 1f);
        clock.Now = 10;
        RunToSilence(stream);
        mixer.Play(Seconds(0.3), 1f);
        RunToSilence(stream);

        Assert.Empty(clock.Sleeps);
        Assert.Equal(0, device.Underruns);
        // Started with two periods waiting: soon, and not one stall away from running dry.
        Assert.Equal(2 * Period, device.QueuedAtStart);
        Assert.Equal(2, device.Stops);
        Assert.Equal(2, device.Prepares);
        // Stopped only once a buffer of silence had followed each sound: what was dropped was silence.
        Assert.True(device.Written >= (long)(0.8 * Rate) + 2 * Buffer);
    }

    [Fact]
    public void A_sound_that_starts_while_another_plays_reaches_the_device_within_a_period()
    {
        var clock = new SteppedClock();
        var device = new Device(clock, blocks: false);
        var mixer = new SoundMixer(2);
        var stream = new PacedStream(device, mixer, () => clock.Now, clock.Sleep, voice => voice.FirstWrittenAt = clock.Now);
        mixer.Play(Seconds(1), 1f);
        while (clock.Now < 0.3)
            stream.Step();
        var askedAt = clock.Now;
        var second = mixer.Play(Seconds(0.2), 1f);
        stream.Step();
        Assert.NotNull(second.FirstWrittenAt);
        Assert.InRange(second.FirstWrittenAt.Value - askedAt, 0, (double)Period / Rate);
    }

    [Fact]
    public void After_its_clock_leaps_the_stream_is_behind_and_catches_up_without_sleeping()
    {
        var clock = new SteppedClock();
        var device = new Device(clock, blocks: false);
        var mixer = new SoundMixer(2);
        var stream = new PacedStream(device, mixer, () => clock.Now, clock.Sleep);
        var voice = mixer.Play(Seconds(1), 1f);
        stream.Step();
        Assert.False(stream.IsBehind(clock.Now));

        // A fast script's wait: half a second of the game in no time.
        clock.Now += 0.5;
        Assert.True(stream.IsBehind(clock.Now));
        var sleeps = clock.Sleeps.Count;
        var steps = 0;
        while (stream.IsBehind(clock.Now))
        {
            stream.Step();
            steps++;
        }
        Assert.Equal(sleeps, clock.Sleeps.Count);
        Assert.InRange(steps, 0.5 * Rate / Period - 2, 0.5 * Rate / Period + 1);
        Assert.True(voice.IsPlaying);
        clock.Now += 0.6;
        while (stream.IsBehind(clock.Now))
            stream.Step();
        Assert.False(voice.IsPlaying);
    }
}
