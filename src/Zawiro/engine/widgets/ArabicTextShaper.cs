using System.Text;

namespace Zawiro.Platform.Widgets;

/// <summary>
/// Turns a logical Arabic text into the text the screens display. Joining and right-to-left
/// ordering are the text renderer's work; here every diacritic stays and digits become Arabic-Indic.
/// </summary>
public static class ArabicTextShaper
{
    public static string Fix(string logical)
    {
        var sb = new StringBuilder(logical.Length);
        foreach (var c in logical)
            sb.Append(c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : c);
        return sb.ToString();
    }
}
