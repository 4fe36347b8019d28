using System.Globalization;

namespace Zawiro.Desktop.Text;

/// <summary>
/// Just enough bidi for the game's texts: Arabic words and phrases, Latin lines, a Latin line
/// with an Arabic word in it, and numbers inside either. Follows the Unicode bidi algorithm for
/// paragraphs with at most one level of embedding; no explicit controls, no bracket pairing.
/// </summary>
public static class BidiRuns
{
    private enum Kind
    {
        Arabic,      // Arabic letters, marks and punctuation
        Latin,       // every other letter
        Digit,       // 0-9
        ArabicDigit, // Arabic-Indic digits, both sets
        Number,      // a resolved digit or number separator inside an Arabic context
        Neutral,
        Mark,        // a non-Arabic combining mark: takes the class of what it sits on
    }

    public static bool IsArabic(char c) =>
        c is (>= '\u0600' and <= '\u06FF')
            or (>= '\u0750' and <= '\u077F')
            or (>= '\u08A0' and <= '\u08FF')
            or (>= '\uFB50' and <= '\uFDFF')
            or (>= '\uFE70' and <= '\uFEFF');

    /// <summary>True when the first letter of the text is Arabic.</summary>
    public static bool IsRightToLeft(string text)
    {
        foreach (var c in text)
        {
            var kind = Classify(c);
            if (kind == Kind.Arabic && char.IsLetter(c))
                return true;
            if (kind == Kind.Latin)
                return false;
        }
        return false;
    }

    /// <summary>True when the text holds both Arabic and Latin letters.</summary>
    public static bool HasBothScripts(string text)
    {
        bool arabic = false, latin = false;
        foreach (var c in text)
        {
            if (!char.IsLetter(c))
                continue;
            if (IsArabic(c))
                arabic = true;
            else
                latin = true;
        }
        return arabic && latin;
    }

    /// <summary>Runs of one line in visual order, leftmost first.</summary>
    public static IReadOnlyList<TextRun> Visual(string line) => Reorder(Split(line));

    /// <summary>Runs of one line in logical order, each with its embedding level.</summary>
    public static IReadOnlyList<TextRun> Split(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Length == 0)
            return [];

        var rtl = IsRightToLeft(line);
        var kinds = new Kind[line.Length];
        for (var i = 0; i < line.Length; i++)
            kinds[i] = Classify(line[i]);

        // A combining mark belongs with its base letter.
        for (var i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == Kind.Mark)
                kinds[i] = i > 0 ? kinds[i - 1] : Kind.Neutral;
        }

        // "3.5" and "١٬٢٠٠" stay one number.
        for (var i = 1; i + 1 < kinds.Length; i++)
        {
            if (kinds[i] != Kind.Digit && IsNumberSeparator(line[i])
                && kinds[i - 1] is Kind.Digit or Kind.ArabicDigit && kinds[i + 1] == kinds[i - 1])
                kinds[i] = kinds[i - 1];
        }

        // Digits read left to right; after Latin text they are part of it, otherwise they
        // form a number inside the Arabic text.
        var lastStrongIsLatin = !rtl;
        for (var i = 0; i < kinds.Length; i++)
        {
            switch (kinds[i])
            {
                case Kind.Latin:
                    lastStrongIsLatin = true;
                    break;
                case Kind.Arabic:
                    lastStrongIsLatin = false;
                    break;
                case Kind.Digit:
                    kinds[i] = lastStrongIsLatin ? Kind.Latin : Kind.Number;
                    break;
                case Kind.ArabicDigit:
                    kinds[i] = Kind.Number;
                    break;
            }
        }

        // Spaces and punctuation between two runs of the same direction join them; at a
        // boundary between directions they follow the paragraph.
        for (var i = 0; i < kinds.Length;)
        {
            if (kinds[i] != Kind.Neutral)
            {
                i++;
                continue;
            }
            var end = i;
            while (end < kinds.Length && kinds[end] == Kind.Neutral)
                end++;
            var before = i > 0 ? IsRtlKind(kinds[i - 1]) : rtl;
            var after = end < kinds.Length ? IsRtlKind(kinds[end]) : rtl;
            var resolved = before == after ? before : rtl;
            for (var j = i; j < end; j++)
                kinds[j] = resolved ? Kind.Arabic : Kind.Latin;
            i = end;
        }

        var runs = new List<TextRun>();
        var start = 0;
        for (var i = 1; i <= line.Length; i++)
        {
            if (i < line.Length && SameRun(kinds[i - 1], line[i - 1], kinds[i], line[i]))
                continue;
            runs.Add(new TextRun(line[start..i], UsesArabicFace(kinds[start], line[start]), Level(kinds[start], rtl)));
            start = i;
        }
        return runs;
    }

    /// <summary>
    /// Puts logical runs into visual order: from the highest level down to the lowest odd one,
    /// every stretch of runs at that level or above is reversed.
    /// </summary>
    public static IReadOnlyList<TextRun> Reorder(IReadOnlyList<TextRun> runs) => Reorder(runs, r => r.Level);

    /// <summary>The same visual order for anything that carries a run's level (a run with where it starts).</summary>
    public static IReadOnlyList<T> Reorder<T>(IReadOnlyList<T> runs, Func<T, int> levelOf)
    {
        ArgumentNullException.ThrowIfNull(runs);
        var order = runs.ToArray();
        if (order.Length < 2)
            return order;

        var highest = order.Max(levelOf);
        var lowest = order.Min(levelOf);
        var lowestOdd = lowest | 1;
        for (var level = highest; level >= lowestOdd; level--)
        {
            for (var i = 0; i < order.Length;)
            {
                if (levelOf(order[i]) < level)
                {
                    i++;
                    continue;
                }
                var end = i;
                while (end < order.Length && levelOf(order[end]) >= level)
                    end++;
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    private static Kind Classify(char c)
    {
        if (c is (>= '\u0660' and <= '\u0669') or (>= '\u06F0' and <= '\u06F9'))
            return Kind.ArabicDigit;
        if (IsArabic(c))
            return Kind.Arabic;
        if (c is >= '0' and <= '9')
            return Kind.Digit;
        if (char.IsLetter(c))
            return Kind.Latin;
        return CharUnicodeInfo.GetUnicodeCategory(c) switch
        {
            UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark => Kind.Mark,
            _ => Kind.Neutral,
        };
    }

    private static bool IsNumberSeparator(char c) => c is '.' or ',' or ':' or '\u066B' or '\u066C';

    private static bool IsRtlKind(Kind kind) => kind is Kind.Arabic or Kind.Number;

    // Arabic-Indic digits need the Arabic face; 0-9 look better in the Latin one.
    private static bool UsesArabicFace(Kind kind, char c) => kind == Kind.Arabic || (kind == Kind.Number && IsArabic(c));

    private static int Level(Kind kind, bool rtl) => kind switch
    {
        Kind.Number => 2,
        Kind.Arabic => 1,
        _ => rtl ? 2 : 0,
    };

    private static bool SameRun(Kind a, char ca, Kind b, char cb) =>
        a == b && (a != Kind.Number || UsesArabicFace(a, ca) == UsesArabicFace(b, cb));
}
