/*
 * Checks that TimeStretch makes a recording longer without changing its pitch or level. Tone makes
 * a sine wave to stretch, and DominantFrequency measures the pitch of the result, so no sound
 * files are needed. The tests compare length, frequency and loudness within tolerances, except for
 * a very short recording, whose samples must come back unchanged with silence after them.
 */
using Zawiro.Platform;

namespace Zawiro.Tests.Platform;

public sealed class TimeStretchTests
{
    private const int Rate = 22050;

    /// <summary>A tone with a gentle rise and fall at its ends, as a spoken vowel has.</summary>
    private static DecodedAudio Tone(double hertz, double seconds, int channels = 1)
    {
        var frames = (int)(seconds * Rate);
        var samples = new short[frames * channels];
        for (var f = 0; f < frames; f++)
        {
            // The gain climbs from 0 to 1 over 0.02 s, which is 441 frames at this rate, and falls
            // the same way at the end. Frame 220 gets about half the level.
            var edge = Math.Min(1, Math.Min(f, frames - f) / (0.02 * Rate));
            // A peak of 12000 stays well inside the range of a short, so the cast cannot overflow.
            var v = (short)(12000 * edge * Math.Sin(2 * Math.PI * hertz * f / Rate));
            // Samples are interleaved by frame, and the channels all carry the same value.
            for (var c = 0; c < channels; c++)
                samples[f * channels + c] = v;
        }
        return new DecodedAudio(samples, channels, Rate);
    }

    /// <summary>The strongest frequency between 100 and 2000 Hz of the middle half, by a Goertzel scan in 0.5 Hz steps.</summary>
    private static double DominantFrequency(DecodedAudio audio)
    {
        // Starting a quarter of the way in and reading half the length keeps the fades at both
        // ends out of the measurement.
        var start = audio.Frames / 4;
        var length = audio.Frames / 2;
        var best = 0.0;
        var bestPower = double.NegativeInfinity;
        for (var hz = 100.0; hz <= 2000; hz += 0.5)
        {
            var coefficient = 2 * Math.Cos(2 * Math.PI * hz / audio.SampleRate);
            double s1 = 0, s2 = 0;
            for (var i = 0; i < length; i++)
            {
                // Only the first channel is read, which is enough because Tone fills the channels
                // alike.
                var s0 = audio.Samples[(start + i) * audio.Channels] + coefficient * s1 - s2;
                (s2, s1) = (s1, s0);
            }
            // The last two states give the squared strength at this frequency, without its phase.
            // That is enough to compare candidates.
            var power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
            if (power > bestPower)
                (best, bestPower) = (hz, power);
        }
        return best;
    }

    [Theory]
    [InlineData(0.75, 220, 1)]
    [InlineData(0.5, 220, 1)]
    [InlineData(0.75, 440, 2)]
    [InlineData(0.5, 440, 1)]
    [InlineData(0.5, 1000, 2)]
    public void A_slowed_tone_lasts_longer_by_the_rate_and_keeps_its_pitch(double rate, double hertz, int channels)
    {
        var tone = Tone(hertz, 1.2, channels);

        var slow = TimeStretch.Stretch(tone, rate);

        Assert.Equal((channels, Rate), (slow.Channels, slow.SampleRate));
        // At rate 0.75 the 1.2 s tone must last 1.6 s, give or take 0.01 s.
        Assert.Equal(tone.Seconds / rate, slow.Seconds, 0.01);
        // For 220 Hz this allows 215.6 to 224.4. Merely playing the samples slower at 0.75 would
        // give 165 Hz and fail.
        Assert.InRange(DominantFrequency(slow), hertz * 0.98, hertz * 1.02);
    }

    /// <summary>The windows are aligned on the waveform, so the tone keeps its level instead of beating where they overlap.</summary>
    [Theory]
    [InlineData(0.75)]
    [InlineData(0.5)]
    public void A_slowed_tone_keeps_a_steady_level(double rate)
    {
        var slow = TimeStretch.Stretch(Tone(330, 1.2), rate);

        // A block is 441 frames or 20 ms, over six periods of 330 Hz, so its RMS hardly depends on
        // where in a wave it starts. The outer eighths are left out because of the fades.
        var block = Rate / 50;
        var levels = new List<double>();
        for (var at = slow.Frames / 8; at + block < slow.Frames * 7 / 8; at += block)
            levels.Add(Math.Sqrt(Enumerable.Range(at, block).Average(i => (double)slow.Samples[i] * slow.Samples[i])));

        Assert.True(levels.Min() > 0.85 * levels.Max(), $"level from {levels.Min():0} to {levels.Max():0}");
    }

    [Fact]
    public void A_recording_too_short_to_stretch_is_padded_with_silence_to_its_slow_length()
    {
        // About 441 frames, so at rate 0.5 as many zeros must follow the untouched click. Being
        // mono, its frame and sample counts agree.
        var click = Tone(440, 0.02);

        var slow = TimeStretch.Stretch(click, 0.5);

        Assert.Equal(click.Frames * 2, slow.Frames);
        Assert.Equal(click.Samples, slow.Samples[..click.Samples.Length]);
        Assert.All(slow.Samples[click.Samples.Length..], s => Assert.Equal(0, s));
    }
}
