using System.Globalization;
using System.Text;

namespace Zawiro.Game;

public static class StringExtentions
{
    /// <summary>The decimal digits of a text (any script's), in order; everything else dropped.</summary>
    public static string GetNumericStringFromString(this string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.DecimalDigitNumber)
                sb.Append(rune.ToString());
        return sb.ToString();
    }
}
