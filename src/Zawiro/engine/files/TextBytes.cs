using System.Text;

namespace Zawiro.Platform.Files;

/// <summary>
/// The text of a file the learner or another program may have written: UTF-8 with or without its
/// mark, UTF-16 or UTF-32 with a mark, or UTF-16 without one (told by its zero bytes).
/// </summary>
public static class TextBytes
{
    /// <summary>Decodes <paramref name="bytes"/>; <paramref name="repair"/> names what was not plain UTF-8, null when it was.</summary>
    public static string Decode(byte[] bytes, out string? repair)
    {
        var span = bytes.AsSpan();
        // UTF-32's little-endian mark starts with UTF-16's: it is looked for first.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0, 0]))
            return Decoded(new UTF32Encoding(bigEndian: false, byteOrderMark: false), bytes, 4, "UTF-32", out repair);
        if (span.StartsWith((ReadOnlySpan<byte>)[0, 0, 0xFE, 0xFF]))
            return Decoded(new UTF32Encoding(bigEndian: true, byteOrderMark: false), bytes, 4, "big-endian UTF-32", out repair);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            repair = "it starts with a byte order mark; it is read without it and written back without one";
            return new UTF8Encoding(false).GetString(bytes, 3, bytes.Length - 3);
        }
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]))
            return Decoded(Encoding.Unicode, bytes, 2, "UTF-16", out repair);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            return Decoded(Encoding.BigEndianUnicode, bytes, 2, "big-endian UTF-16", out repair);
        if (LooksLikeUtf16(bytes, out var bigEndian))
        {
            repair = "it is written in UTF-16; it is read as such and written back in UTF-8";
            return (bigEndian ? Encoding.BigEndianUnicode : Encoding.Unicode).GetString(bytes, 0, bytes.Length & ~1);
        }
        repair = null;
        return new UTF8Encoding(false).GetString(bytes);
    }

    private static string Decoded(Encoding encoding, byte[] bytes, int mark, string name, out string? repair)
    {
        repair = $"it is written in {name}; it is read as such and written back in UTF-8";
        return encoding.GetString(bytes, mark, bytes.Length - mark);
    }

    /// <summary>JSON text is mostly ASCII, so UTF-16 shows as a zero in every other byte of its start.</summary>
    private static bool LooksLikeUtf16(byte[] bytes, out bool bigEndian)
    {
        var n = Math.Min(bytes.Length, 64) & ~1;
        int evenZeros = 0, oddZeros = 0;
        for (var i = 0; i < n; i += 2)
        {
            if (bytes[i] == 0)
                evenZeros++;
            if (bytes[i + 1] == 0)
                oddZeros++;
        }
        var pairs = n / 2;
        bigEndian = evenZeros > oddZeros;
        return pairs >= 2 && Math.Max(evenZeros, oddZeros) * 10 >= pairs * 8 && Math.Min(evenZeros, oddZeros) * 10 <= pairs;
    }
}
