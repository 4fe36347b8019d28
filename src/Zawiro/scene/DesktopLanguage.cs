using Zawiro.Game;

namespace Zawiro.Scenes;

/// <summary>The learner language the desktop asks for: LC_ALL, else LC_MESSAGES, else LANG; English when it is none of ours.</summary>
public static class DesktopLanguage
{
    public static readonly (WordLang Lang, string Code, string Locale)[] Languages =
    [
        (WordLang.Fr, "FR", "fr"),
        (WordLang.Eng, "EN", "en"),
        (WordLang.Tr, "TR", "tr"),
        (WordLang.Ger, "GER", "de"),
    ];

    public static WordLang FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(read).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v)) ?? "";
        var language = locale.Split('_', '.', '@', '-')[0].ToLowerInvariant();
        return Languages.FirstOrDefault(l => l.Locale == language, Languages[1]).Lang;
    }

    public static string CodeOf(WordLang lang) => Languages.First(l => l.Lang == lang).Code;

    /// <summary>The language of a stored code, in any case; null for one that is none of ours.</summary>
    public static WordLang? FromCode(string code) =>
        Languages.Any(l => string.Equals(l.Code, code.Trim(), StringComparison.OrdinalIgnoreCase))
            ? Languages.First(l => string.Equals(l.Code, code.Trim(), StringComparison.OrdinalIgnoreCase)).Lang
            : null;
}
