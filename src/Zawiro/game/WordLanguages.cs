namespace Zawiro.Game;

/// <summary>The learner languages: their code in the language file and their locale, in the order of the language screen.</summary>
public static class WordLanguages
{
    public static readonly (WordLang Lang, string Code, string Locale)[] Learner =
    [
        (WordLang.Fr, "FR", "fr"),
        (WordLang.Eng, "EN", "en"),
        (WordLang.Tr, "TR", "tr"),
        (WordLang.Ger, "GER", "de"),
    ];

    /// <summary>How dates and numbers read in a learner language; the invariant culture for any other.</summary>
    public static System.Globalization.CultureInfo CultureOf(WordLang lang) =>
        Learner.Where(l => l.Lang == lang).Select(l => System.Globalization.CultureInfo.GetCultureInfo(l.Locale)).FirstOrDefault()
        ?? System.Globalization.CultureInfo.InvariantCulture;

    public static IEnumerable<string> Codes => Learner.Select(l => l.Code);

    /// <summary>The language file's code of a learner language; null for Arabic, which has no table.</summary>
    public static string? CodeOf(WordLang lang) => Learner.Where(l => l.Lang == lang).Select(l => l.Code).FirstOrDefault();

    /// <summary>The language of a stored code, in any case; null for one that is none of ours.</summary>
    public static WordLang? FromCode(string code) =>
        Learner.Where(l => string.Equals(l.Code, code.Trim(), StringComparison.OrdinalIgnoreCase)).Select(l => (WordLang?)l.Lang).FirstOrDefault();
}
