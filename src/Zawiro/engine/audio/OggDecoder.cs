using NVorbis;

namespace Zawiro.Platform.Audio;

/// <summary>
/// Decodes OGG Vorbis recordings in managed code into 16-bit samples, so that bytes from a download
/// never reach a native decoder. Whatever is wrong with a stream becomes an <see cref="InvalidDataException"/>;
/// one longer than allowed a <see cref="RecordingTooLongException"/>.
/// </summary>
public static class OggDecoder
{
    public const int MaxChannels = 2;
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;

    /// <summary>Decodes a whole recording; one longer than <paramref name="maxSeconds"/> is refused as soon as it gets there.</summary>
    public static DecodedAudio Decode(byte[] data, double maxSeconds)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels < 1 || channels > MaxChannels)
                throw new InvalidDataException($"{channels} channels");
            if (rate < MinSampleRate || rate > MaxSampleRate)
                throw new InvalidDataException($"a sample rate of {rate} Hz");
            var maxSamples = (long)Math.Ceiling(maxSeconds * rate) * channels;
            var samples = new List<short>(Math.Min(data.Length * 8, 1 << 20));
            var buffer = new float[channels * 4096];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + (long)read > maxSamples)
                    throw new RecordingTooLongException($"it lasts longer than {maxSeconds:0.#} s");
                for (var i = 0; i < read; i++)
                {
                    var v = buffer[i];
                    // A damaged packet can decode to NaN or to values far past full scale.
                    samples.Add(float.IsNaN(v) ? (short)0 : (short)Math.Clamp(v * 32767f, -32768f, 32767f));
                }
            }
            var frames = samples.Count / channels;
            if (frames == 0)
                throw new InvalidDataException("it holds no sound");
            var pcm = samples.GetRange(0, frames * channels).ToArray();
            return new DecodedAudio(pcm, channels, rate);
        }
        catch (Exception e) when (e is InvalidDataException or RecordingTooLongException)
        {
            throw;
        }
        catch (Exception e)
        {
            // The managed decoder reports a broken stream through many kinds of errors.
            throw new InvalidDataException(string.IsNullOrEmpty(e.Message) ? e.GetType().Name : e.Message, e);
        }
    }
}
