namespace Zawiro.Platform.Audio;

/// <summary>A decoded recording: interleaved 16-bit samples.</summary>
public sealed record DecodedAudio(short[] Samples, int Channels, int SampleRate)
{
    public int Frames => Samples.Length / Channels;

    public double Seconds => Frames / (double)SampleRate;
}
