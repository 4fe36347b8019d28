using System.Text;

namespace Zawiro.Services.Accessibility;

/// <summary>
/// A node's text as the bus counts it, in characters (code points, not UTF-16 units), and its runs of
/// one language: the Arabic of "Card 5: مَرْحَبًا" is a run of its own, so a reader speaks it in an Arabic voice.
/// </summary>
public static class ReaderText
{
    public static int Length(string text)
    {
        var n = 0;
        foreach (var _ in text.EnumerateRunes())
            n++;
        return n;
    }

    /// <summary>The characters from <paramref name="start"/> to <paramref name="end"/> (exclusive); an end of -1 or past the text reads to the end.</summary>
    public static string Slice(string text, int start, int end)
    {
        var length = Length(text);
        if (end < 0 || end > length)
            end = length;
        start = Math.Clamp(start, 0, end);
        var builder = new StringBuilder();
        var i = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (i >= start && i < end)
                builder.Append(rune.ToString());
            i++;
        }
        return builder.ToString();
    }

    /// <summary>The character at <paramref name="offset"/> as a code point; 0 outside the text, wherever a peer points.</summary>
    public static int CharacterAt(string text, int offset)
    {
        var i = 0;
        foreach (var rune in text.EnumerateRunes())
            if (i++ == offset)
                return rune.Value;
        return 0;
    }

    /// <summary>The run of one language around <paramref name="offset"/>: its bounds and whether it is Arabic. Spaces between two Arabic words stay in the Arabic run.</summary>
    public static (int Start, int End, bool Arabic) RunAt(string text, int offset)
    {
        var kinds = Kinds(text);
        if (kinds.Length == 0)
            return (0, 0, false);
        offset = Math.Clamp(offset, 0, kinds.Length - 1);
        var arabic = kinds[offset];
        var (start, end) = (offset, offset + 1);
        while (start > 0 && kinds[start - 1] == arabic)
            start--;
        while (end < kinds.Length && kinds[end] == arabic)
            end++;
        return (start, end, arabic);
    }

    /// <summary>Per character, whether it belongs to an Arabic run.</summary>
    private static bool[] Kinds(string text)
    {
        var runes = text.EnumerateRunes().ToArray();
        var kinds = new bool[runes.Length];
        for (var i = 0; i < runes.Length; i++)
            kinds[i] = runes[i].IsBmp && AccessibleTree.IsArabic((char)runes[i].Value);
        // A space or mark of punctuation between two Arabic characters is part of their run.
        for (var i = 1; i < runes.Length - 1; i++)
        {
            if (kinds[i] || !kinds[i - 1])
                continue;
            var next = i;
            while (next < runes.Length && !kinds[next] && !Rune.IsLetterOrDigit(runes[next]))
                next++;
            if (next < runes.Length && kinds[next])
                for (var j = i; j < next; j++)
                    kinds[j] = true;
        }
        return kinds;
    }
}
