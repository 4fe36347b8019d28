using System.Globalization;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// Follows an automation script between frames, where input would arrive: presses buttons by object
/// name or label, types into the focused field, lets game time pass, presses keys and asks for screenshots.
/// </summary>
public sealed class ScriptRunner(IReadOnlyList<ScriptStep> steps, Engine engine)
{
    private int next;
    private double waitUntil = double.NegativeInfinity;

    public bool Finished => next >= steps.Count;

    /// <summary>A path the host should write the next drawn frame to.</summary>
    public string? ScreenshotRequest { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Runs steps until one needs a frame to pass. Throws <see cref="ScriptFailure"/> for a step that cannot be done.</summary>
    public void Tick(Action<GameKey> pressKey)
    {
        if (engine.Clock.Time < waitUntil)
            return;
        while (next < steps.Count && !QuitRequested)
        {
            var step = steps[next++];
            switch (step.Verb)
            {
                case "click":
                    Click(step, FindByName(step.Argument), $"no active object named '{step.Argument}' with a button");
                    break;
                case "click-text":
                    Click(step, FindByLabel(step.Argument), $"no active button shows the text '{step.Argument}'");
                    break;
                case "type":
                    if (!engine.Focus.Type(step.Argument))
                        throw new ScriptFailure(step, "no text field has the keyboard focus (click one first)");
                    break;
                case "wait":
                    waitUntil = engine.Clock.Time + double.Parse(step.Argument, CultureInfo.InvariantCulture);
                    return;
                case "key":
                    if (!Enum.TryParse<GameKey>(step.Argument, ignoreCase: true, out var key))
                        throw new ScriptFailure(step, $"unknown key '{step.Argument}' (known: {string.Join(", ", Enum.GetNames<GameKey>())})");
                    pressKey(key);
                    return;
                case "screenshot":
                    ScreenshotRequest = step.Argument;
                    return;
                case "quit":
                    QuitRequested = true;
                    return;
            }
        }
    }

    private static void Click(ScriptStep step, IReadOnlyList<IPressable> candidates, string missing)
    {
        if (candidates.Count == 0)
            throw new ScriptFailure(step, missing);
        // The last in drawing order is the one on top, as a pointer would find it.
        var pressable = candidates.LastOrDefault(p => p.CanPress)
                        ?? throw new ScriptFailure(step, "it is not interactable");
        pressable.Press();
    }

    private List<IPressable> FindByName(string name) =>
        engine.Scene.AllObjects()
            .Where(o => o.name == name && o.activeInHierarchy)
            .SelectMany(o => o.Components.OfType<IPressable>())
            .ToList();

    private List<IPressable> FindByLabel(string text)
    {
        var shown = ArabicTextShaper.Fix(text);
        return engine.Scene.AllObjects()
            .Where(o => o.activeInHierarchy)
            .Select(o => o.GetComponent<Button>())
            .OfType<Button>()
            .Where(b => b.LabelText is { } label && (label.Trim() == text || label.Trim() == shown))
            .Cast<IPressable>()
            .ToList();
    }
}
