using System.Buffers.Binary;
using System.IO.Compression;

namespace Zawiro.Tests.TestSupport;

/// <summary>Level bundles for tests: the shipped ones, and ones broken in the ways a content host can break them.</summary>
public static class Bundles
{
    public static string PathOf(int levelnum) => Path.Combine(RepoPaths.Content, "zawiro/raw/upload/ZWBundleAssets", levelnum.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static byte[] Shipped(int levelnum) => File.ReadAllBytes(PathOf(levelnum));

    /// <summary>The entries of a shipped bundle, by name, in archive order.</summary>
    public static List<(string Name, byte[] Data)> Entries(int levelnum)
    {
        using var zip = new ZipArchive(new MemoryStream(Shipped(levelnum)));
        return zip.Entries.Select(e =>
        {
            using var s = e.Open();
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            return (e.FullName, copy.ToArray());
        }).ToList();
    }

    public static byte[] Zip(IEnumerable<(string Name, byte[] Data)> entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                using var entry = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                entry.Write(data);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>One entry of <paramref name="bytes"/> zeros listed <paramref name="copies"/> times in the archive's directory, each copy pointing at the same data.</summary>
    public static byte[] Overlapping(int bytes, int copies)
    {
        var single = Zip([("1101.ogg", new byte[bytes])]);
        var eocd = single.Length - 22;
        var cdSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(single.AsSpan(eocd + 12));
        var cdOffset = (int)BinaryPrimitives.ReadUInt32LittleEndian(single.AsSpan(eocd + 16));
        var record = single.AsSpan(cdOffset, cdSize).ToArray();
        using var output = new MemoryStream();
        output.Write(single, 0, cdOffset);
        for (var i = 0; i < copies; i++)
        {
            var copy = (byte[])record.Clone();
            // Names of one length, so the record keeps its size: 1101.ogg, 1102.ogg, ...
            System.Text.Encoding.ASCII.GetBytes($"{1101 + i:D4}.ogg").CopyTo(copy, 46);
            output.Write(copy);
        }
        var end = single.AsSpan(eocd, 22).ToArray();
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), (ushort)copies);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), (ushort)copies);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), (uint)(record.Length * copies));
        output.Write(end);
        return output.ToArray();
    }

    /// <summary>A recording with <paramref name="count"/> bytes from <paramref name="at"/> overwritten, as a bad transfer or disk would.</summary>
    public static byte[] Damaged(byte[] recording, int at = 100, int count = 31)
    {
        var copy = (byte[])recording.Clone();
        for (var i = at; i < at + count && i < copy.Length; i++)
            copy[i] = (byte)(copy[i] ^ 0x5A);
        return copy;
    }
}
