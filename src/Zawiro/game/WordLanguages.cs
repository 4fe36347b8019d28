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

    public static IEnumerable<string> Codes => Learner.Select(l => l.Code);

    /// <summary>The language file's code of a learner language; null for Arabic, which has no table.</summary>
    public static string? CodeOf(WordLang lang) => Learner.Where(l => l.Lang == lang).Select(l => l.Code).FirstOrDefault();

    public static WordLang? FromCode(string code) =>
        Learner.Any(l => l.Code == code) ? Learner.First(l => l.Code == code).Lang : null;
}
