namespace Zawiro.Settings;

/// <summary>
/// The vowel marks of Arabic text: the short vowels, tanwin, shadda, sukun and the dagger alif.
/// Letters, hamza seats (hamza above or below, alif madda) and tatweel are not marks and stay.
/// </summary>
public static class ArabicMarks
{
    /// <summary>Fathatan to sukun (U+064B to U+0652) and the superscript alif (U+0670).</summary>
    public static bool IsMark(char c) => c is >= '\u064B' and <= '\u0652' or '\u0670';

    /// <summary>The text with only its mark code points removed.</summary>
    public static string Strip(string text)
    {
        if (!text.Any(IsMark))
            return text;
        return string.Create(text.Count(c => !IsMark(c)), text, static (span, from) =>
        {
            var at = 0;
            foreach (var c in from)
                if (!IsMark(c))
                    span[at++] = c;
        });
    }
}
