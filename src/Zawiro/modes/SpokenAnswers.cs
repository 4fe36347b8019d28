using System.Globalization;
using Zawiro.Lang;
using Zawiro.Platform;

namespace Zawiro.Modes;

/// <summary>
/// What a listening quiz says to a learner who plays by ear: the answers on a question's buttons,
/// then whether the pick was right, with the right translation; and in the memory game whether two
/// turned cards make a pair. In the interface language.
/// </summary>
public static class SpokenAnswers
{
    /// <summary>"1: Hello, 2: Welcome, 3: Thanks": the answers in the order of their buttons and number keys.</summary>
    public static void Choices(Engine engine, IEnumerable<string> shown)
    {
        var lines = shown.Select((text, i) => Line("SaidChoice", (i + 1).ToString(CultureInfo.InvariantCulture), text)).ToList();
        if (lines.All(l => l != null))
            engine.Services.Announcer.Say(string.Join(", ", lines));
    }

    public static void Outcome(Engine engine, bool right, string translation)
    {
        if (Line(right ? "SaidRight" : "SaidWrong", translation) is { } line)
            engine.Services.Announcer.Say(line, Politeness.Assertive);
    }

    /// <summary>"Pair found: Hello" for two cards that match, with the translation; "Not a pair" (null) for two that do not.</summary>
    public static void Pair(Engine engine, string? translation)
    {
        if ((translation == null ? Line("SaidNoPair") : Line("SaidPair", translation)) is { } line)
            engine.Services.Announcer.Say(line, Politeness.Assertive);
    }

    /// <summary>"Level 2 unlocked" on the status line a reader watches.</summary>
    public static void Unlocked(Engine engine, int levelNumber)
    {
        if (Line("SaidUnlocked", levelNumber.ToString(CultureInfo.InvariantCulture)) is { } line)
            engine.Services.Announcer.SetStatus(line);
    }

    /// <summary>A line of the language file; a missing one is left unsaid, and the game goes on.</summary>
    private static string? Line(string key, params object[] values)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, LocalizationManager.instance.GetWord(key), values);
        }
        catch (Exception e) when (e is KeyNotFoundException or FormatException or InvalidOperationException)
        {
            Engine.Current?.Log.Info($"Nothing said: {e.Message}");
            return null;
        }
    }
}
