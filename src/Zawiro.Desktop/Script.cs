/*
 * Turns a script file into the steps ScriptRunner follows, checking every line before any step is
 * returned, so a bad line throws ScriptFailure instead of stopping a run halfway.
 */
using System.Globalization;

namespace Zawiro.Desktop;

/// <summary>Reads an automation script: one step a line, '#' starts a comment line.</summary>
public static class Script
{
    /// <summary>
    /// Each verb needs a case in ScriptRunner.Tick, whose switch has no default: one added only
    /// here would parse and then do nothing.
    /// </summary>
    private static readonly HashSet<string> Verbs = ["click", "click-text", "type", "wait", "key", "hold", "release", "screenshot", "quit"];

    /// <summary>A script of a few thousand steps at most.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static List<ScriptStep> Parse(string path)
    {
        var steps = new List<ScriptStep>();
        var lines = BoundedFile.ReadAllText(path, MaxFileBytes).Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Trim();
            if (text.Length == 0 || text.StartsWith('#'))
                continue;
            // Only the first space splits: "click-text Go ahead" gives the argument "Go ahead".
            var space = text.IndexOf(' ');
            var verb = space < 0 ? text : text[..space];
            var argument = space < 0 ? "" : text[(space + 1)..].Trim();
            // Skipped lines count too, so the number matches the file.
            var step = new ScriptStep(i + 1, verb, argument, text);
            if (!Verbs.Contains(verb))
                throw new ScriptFailure(step, $"unknown step '{verb}' (known: {string.Join(", ", Verbs)})");
            if (verb is not "quit" && argument.Length == 0)
                throw new ScriptFailure(step, $"'{verb}' needs an argument");
            // Invariant culture, as in Tick's own parse: "1.5" passes, "1,5" fails.
            if (verb == "wait" && (!double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0))
                throw new ScriptFailure(step, "'wait' needs a number of seconds");
            steps.Add(step);
        }
        return steps;
    }
}
