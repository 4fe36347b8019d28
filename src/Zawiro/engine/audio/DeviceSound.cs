namespace Zawiro.Platform.Audio;

/// <summary>
/// A recording in the sound device's own rate: interleaved 16-bit samples of one or two channels,
/// made once so that mixing it is a plain sum.
/// </summary>
public sealed class DeviceSound
{
    private DeviceSound(short[] samples, int channels)
    {
        Samples = samples;
        Channels = channels;
    }

    public short[] Samples { get; }

    public int Channels { get; }

    public int Frames => Samples.Length / Channels;

    public long Bytes => Samples.LongLength * sizeof(short);

    /// <summary>
    /// The recording at <paramref name="rate"/>, its channels kept (a third and more folded into two).
    /// Linear interpolation: the recordings are speech at a half or the whole of the device's rate.
    /// </summary>
    public static DeviceSound At(DecodedAudio audio, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        var inChannels = audio.Channels;
        var channels = Math.Min(inChannels, 2);
        var inFrames = audio.Frames;
        if (audio.SampleRate == rate && inChannels == channels)
            return new DeviceSound(audio.Samples, channels);
        var outFrames = inFrames == 0 ? 0 : (int)Math.Max(1, (long)inFrames * rate / audio.SampleRate);
        var output = new short[outFrames * channels];
        var step = (double)audio.SampleRate / rate;
        for (var f = 0; f < outFrames; f++)
        {
            var at = f * step;
            var i = (int)at;
            var within = at - i;
            var next = Math.Min(i + 1, inFrames - 1);
            for (var c = 0; c < channels; c++)
            {
                // The first channel stays; a second and any more are averaged into the other.
                var (first, last) = c == 0 ? (0, 0) : (1, inChannels - 1);
                double a = 0, b = 0;
                for (var source = first; source <= last; source++)
                {
                    a += audio.Samples[i * inChannels + source];
                    b += audio.Samples[next * inChannels + source];
                }
                var count = last - first + 1;
                output[f * channels + c] = (short)Math.Round((a + (b - a) * within) / count);
            }
        }
        return new DeviceSound(output, channels);
    }
}
