using Zawiro.Game;

namespace Zawiro.Scenes;

/// <summary>The learner language the desktop asks for: LC_ALL, else LC_MESSAGES, else LANG; English when it is none of ours.</summary>
public static class DesktopLanguage
{
    public static WordLang FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(read).FirstOrDefault(v => !string.IsNullOrWhiteSpace(v)) ?? "";
        var language = locale.Split('_', '.', '@', '-')[0].ToLowerInvariant();
        return WordLanguages.Learner.FirstOrDefault(l => l.Locale == language, WordLanguages.Learner[1]).Lang;
    }
}
