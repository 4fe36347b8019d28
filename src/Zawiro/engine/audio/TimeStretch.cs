namespace Zawiro.Platform.Audio;

/// <summary>
/// Slows a recording down without lowering its voice: waveform-similarity overlap-add (WSOLA).
/// Windows of about 30 ms are laid down every half window in the output while the read position
/// moves on by only <c>rate</c> times that; each window is taken where, within a few milliseconds
/// of its ideal place, it best continues the waveform already written, so periods line up and no
/// echo or warble is heard.
/// </summary>
public static class TimeStretch
{
    private const double WindowSeconds = 0.03;
    private const double SearchSeconds = 0.008;

    /// <summary>The recording played at <paramref name="rate"/> (0.5 is twice as long), at its own pitch.</summary>
    public static DecodedAudio Stretch(DecodedAudio input, double rate)
    {
        if (rate is <= 0.1 or > 4 || double.IsNaN(rate))
            throw new ArgumentOutOfRangeException(nameof(rate), rate, "a playback rate between 0.1 and 4");
        var channels = input.Channels;
        var frames = input.Frames;
        var window = Math.Max(16, (int)(WindowSeconds * input.SampleRate) & ~1);
        var hop = window / 2;
        var search = Math.Max(1, (int)(SearchSeconds * input.SampleRate));
        var outFrames = (int)Math.Ceiling(frames / rate);
        if (frames < window * 2 || Math.Abs(rate - 1) < 1e-9)
            return Resized(input, rate == 1 ? frames : outFrames);

        var mono = Mono(input);
        var fade = Hann(window);
        var sum = new float[(outFrames + window) * channels];
        // Where the window just written would have gone on in the input: the next window should look like it.
        var natural = 0;
        for (var k = 0; ; k++)
        {
            var outAt = k * hop;
            if (outAt >= outFrames)
                break;
            var ideal = (int)Math.Round(k * hop * rate);
            var at = k == 0 ? 0 : BestMatch(mono, natural, ideal, search, hop, window);
            for (var i = 0; i < window; i++)
            {
                var from = at + i;
                if (from >= frames)
                    break;
                for (var c = 0; c < channels; c++)
                    sum[(outAt + i) * channels + c] += input.Samples[from * channels + c] * fade[i];
            }
            natural = at + hop;
        }

        var samples = new short[outFrames * channels];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)Math.Clamp(MathF.Round(sum[i]), short.MinValue, short.MaxValue);
        return new DecodedAudio(samples, channels, input.SampleRate);
    }

    /// <summary>
    /// The start near <paramref name="ideal"/> whose first half window correlates best with the
    /// half window at <paramref name="natural"/>, normalised so a loud stretch does not win by loudness.
    /// </summary>
    private static int BestMatch(float[] mono, int natural, int ideal, int search, int hop, int window)
    {
        var last = mono.Length - window;
        var lo = Math.Clamp(ideal - search, 0, Math.Max(0, last));
        var hi = Math.Clamp(ideal + search, 0, Math.Max(0, last));
        if (natural + hop > mono.Length)
            return Math.Clamp(ideal, lo, hi);
        var best = Math.Clamp(ideal, lo, hi);
        var bestScore = double.NegativeInfinity;
        for (var start = lo; start <= hi; start++)
        {
            double dot = 0, energy = 0;
            for (var i = 0; i < hop; i += 2)
            {
                var candidate = mono[start + i];
                dot += candidate * mono[natural + i];
                energy += candidate * candidate;
            }
            var score = dot / Math.Sqrt(energy + 1e-6);
            if (score > bestScore)
                (best, bestScore) = (start, score);
        }
        return best;
    }

    private static float[] Mono(DecodedAudio input)
    {
        var mono = new float[input.Frames];
        for (var f = 0; f < mono.Length; f++)
        {
            var v = 0f;
            for (var c = 0; c < input.Channels; c++)
                v += input.Samples[f * input.Channels + c];
            mono[f] = v / input.Channels;
        }
        return mono;
    }

    /// <summary>A periodic Hann window: at half-window steps the windows add up to exactly one.</summary>
    private static float[] Hann(int length)
    {
        var w = new float[length];
        for (var i = 0; i < length; i++)
            w[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / length));
        return w;
    }

    /// <summary>A recording too short to stretch is padded with silence to the length it would have had.</summary>
    private static DecodedAudio Resized(DecodedAudio input, int frames)
    {
        var samples = new short[frames * input.Channels];
        Array.Copy(input.Samples, samples, Math.Min(samples.Length, input.Samples.Length));
        return new DecodedAudio(samples, input.Channels, input.SampleRate);
    }
}
