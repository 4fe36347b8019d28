/*
 * Checks the mixing arithmetic, the life of a voice and the conversion of recordings to the
 * device's format. Each mixer test queues short sounds, calls Mix on small buffers as a device
 * would for its periods, and compares the samples with those Level works out. The conversion test
 * uses DeviceSound alone.
 */
using Zawiro.Platform;

namespace Zawiro.Tests.Platform;

public sealed class SoundMixerTests
{
    /// <summary>
    /// Recording and device share one rate, so no resampling enters the expected values.
    /// </summary>
    private static DeviceSound Sound(int channels, params short[] samples) =>
        DeviceSound.At(new DecodedAudio(samples, channels, 44100), 44100);

    /// <summary>What the mixer makes of these samples at these volumes together.</summary>
    private static short Level(params (short Sample, float Volume)[] sounds) =>
        (short)Math.Clamp(MathF.Round(sounds.Sum(s => s.Volume * SoundMixer.CentreLevel * s.Sample)), short.MinValue, short.MaxValue);

    private static short Level(short sample, float volume) => Level((sample, volume));

    [Fact]
    public void Sounds_are_summed_at_their_volumes_mono_on_both_sides_and_clipped_at_full_scale()
    {
        var mixer = new SoundMixer(channels: 2);
        mixer.Play(Sound(1, 1000, 2000, 30000, 30000), 1f);
        mixer.Play(Sound(2, 100, -100, 200, -200, 30000, -30000), 0.8f);
        // Eight samples are four stereo frames: the mono sound fills them all, the stereo one only
        // the first three.
        var frames = new short[8];
        Assert.Equal(2, mixer.Mix(frames));
        // In the third frame the left side adds 30000 and 0.8 × 30000, 54000 before CentreLevel,
        // and must stop at full scale; the right side adds up to 6000 and fits.
        short[] expected =
        [
            Level((1000, 1), (100, 0.8f)), Level((1000, 1), (-100, 0.8f)),
            Level((2000, 1), (200, 0.8f)), Level((2000, 1), (-200, 0.8f)),
            short.MaxValue, Level((30000, 1), (-30000, 0.8f)),
            Level(30000, 1), Level(30000, 1),
        ];
        Assert.Equal(expected, frames);
    }

    [Fact]
    public void A_sound_plays_to_its_end_across_periods_then_leaves_and_the_rest_is_silence()
    {
        var mixer = new SoundMixer(channels: 1);
        var voice = mixer.Play(Sound(1, 100, 200, 300, 400, 500), 1f);
        // Mix lists here the voices that begin in this period, so the voice shows after the first
        // call and not after the second.
        var heard = new List<SoundMixer.Voice>();
        var first = new short[3];
        mixer.Mix(first, heard);
        Assert.Same(voice, Assert.Single(heard));
        Assert.True(voice.IsPlaying);

        heard.Clear();
        var second = new short[3];
        // Five samples in periods of three leave two for this one, then a zero. The voice still
        // counts as mixed, though it ends here.
        Assert.Equal(1, mixer.Mix(second, heard));
        Assert.Empty(heard);
        Assert.Equal([Level(100, 1), Level(200, 1), Level(300, 1), Level(400, 1), Level(500, 1), 0], first.Concat(second));
        Assert.False(voice.IsPlaying);
        Assert.False(mixer.HasSound);

        var after = new short[3];
        Assert.Equal(0, mixer.Mix(after));
        Assert.All(after, s => Assert.Equal(0, s));
    }

    [Fact]
    public void Stopping_or_turning_down_a_sound_takes_effect_at_the_next_period()
    {
        var mixer = new SoundMixer(channels: 1);
        var stopped = mixer.Play(Sound(1, 1000, 1000, 1000, 1000), 1f);
        var quieter = mixer.Play(Sound(1, 2000, 2000, 2000, 2000), 1f);
        var frames = new short[2];
        mixer.Mix(frames);
        Assert.Equal(Level((1000, 1), (2000, 1)), frames[0]);

        stopped.Stop();
        quieter.Volume = 0.25f;
        // The voice reports its stop at once, before the next Mix.
        Assert.False(stopped.IsPlaying);
        mixer.Mix(frames);
        Assert.Equal([Level(2000, 0.25f), Level(2000, 0.25f)], frames);

        mixer.StopAll();
        Assert.False(quieter.IsPlaying);
        Assert.False(mixer.HasSound);
    }

    /// <summary>
    /// Frames out are frames in times the ratio of the rates: 960 stereo samples are 480 frames,
    /// and 480 × 44100 / 48000 = 441.
    /// </summary>
    public static TheoryData<int, int, int, short[], int> Conversions => new()
    {
        // from rate, channels, to rate, samples, frames out
        { 44100, 1, 44100, [1, 2, 3], 3 },
        { 22050, 1, 44100, [0, 1000, 2000, 3000], 8 },
        { 48000, 2, 44100, new short[960], 441 },
        { 44100, 3, 44100, [300, 100, 200, 600, 400, 500], 2 },
        { 22050, 1, 44100, [], 0 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void A_recording_is_brought_to_the_device_rate_with_at_most_two_channels(int rate, int channels, int deviceRate, short[] samples, int frames)
    {
        var sound = DeviceSound.At(new DecodedAudio(samples, channels, rate), deviceRate);
        Assert.Equal(frames, sound.Frames);
        Assert.Equal(Math.Min(channels, 2), sound.Channels);
        // Two bytes for each 16-bit sample.
        Assert.Equal(frames * sound.Channels * 2L, sound.Bytes);
        // The empty recording has this rate too and is left out. The last sample has no next one
        // to meet half-way, so 3000 is repeated.
        if (rate == 22050 && frames > 0)
            // Twice the rate: every recorded sample, and the point half-way to the next between them.
            Assert.Equal([0, 500, 1000, 1500, 2000, 2500, 3000, 3000], sound.Samples);
        // For the first frame, (100 + 200) / 2 = 150; for the second, (400 + 500) / 2 = 450.
        if (channels == 3)
            // The first channel stays; the others are averaged into the second.
            Assert.Equal([300, 150, 600, 450], sound.Samples);
    }
}
