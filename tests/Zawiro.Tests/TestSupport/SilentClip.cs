using System.Text;
using Zawiro.Platform;

namespace Zawiro.Tests.TestSupport;

/// <summary>A recording of a chosen length: just the two OGG pages the length is read from, for a sound device that only keeps time.</summary>
public static class SilentClip
{
    public static AudioClip Of(string name, double seconds)
    {
        const int rate = 8000;
        var data = new List<byte>();
        data.AddRange(Page(0));
        data.AddRange(Encoding.ASCII.GetBytes("\u0001vorbis"));
        data.AddRange(BitConverter.GetBytes(0));
        data.Add(1);
        data.AddRange(BitConverter.GetBytes(rate));
        data.AddRange(new byte[8]);
        data.AddRange(Page((long)(seconds * rate)));
        data.AddRange(new byte[32]);
        return AudioClip.FromBytes(name, [.. data]);
    }

    private static byte[] Page(long granule) => [.. "OggS"u8.ToArray(), 0, 0, .. BitConverter.GetBytes(granule)];
}
