namespace Zawiro.Platform.Audio;

/// <summary>Reads the length of an OGG Vorbis stream: the last page's sample position over the sample rate.</summary>
public static class OggInfo
{
    public static double Length(byte[] data)
    {
        // The identification header is the first packet: "\x01vorbis", version (4), channels (1), rate (4).
        var id = IndexOf(data, "\u0001vorbis"u8, 0);
        if (data.Length < 28 || data[0] != 'O' || data[1] != 'g' || data[2] != 'g' || data[3] != 'S' || id < 0 || id + 16 > data.Length)
            throw new InvalidDataException("Not an OGG Vorbis recording");
        var rate = BitConverter.ToUInt32(data, id + 12);
        if (rate == 0)
            throw new InvalidDataException("An OGG Vorbis recording with no sample rate");
        for (var i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] == 'O' && data[i + 1] == 'g' && data[i + 2] == 'g' && data[i + 3] == 'S')
            {
                var granule = BitConverter.ToInt64(data, i + 6);
                if (granule >= 0)
                    return granule / (double)rate;
            }
        }
        throw new InvalidDataException("An OGG Vorbis recording with no audio page");
    }

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> what, int from)
    {
        var i = data.AsSpan(from).IndexOf(what);
        return i < 0 ? -1 : i + from;
    }
}
