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

    /// <summary>Every step taken and the last wait over.</summary>
    public bool Done => Finished && engine.Clock.Time >= waitUntil;

    /// <summary>The game time the current wait step still has to run.</summary>
    public double WaitLeft => Math.Max(0, waitUntil - engine.Clock.Time);

    /// <summary>A step whose path the host should write the next drawn frame to.</summary>
    public ScriptStep? ScreenshotRequest { get; set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Runs steps until one needs a frame to pass. Throws <see cref="ScriptFailure"/> for a step that cannot be done.</summary>
    public void Tick()
    {
        // The first step waits for the first frame, in which every controller starts.
        if (engine.Clock.FrameCount == 0 || engine.Clock.Time < waitUntil)
            return;
        while (next < steps.Count && !QuitRequested)
        {
            var step = steps[next++];
            switch (step.Verb)
            {
                case "click":
                    Click(step, Named(step.Argument), $"no active object named '{step.Argument}' with a button");
                    break;
                case "click-text":
                    Click(step, Showing(step.Argument), $"no active button shows the text '{step.Argument}'");
                    break;
                case "type":
                    if (!engine.Input.Type(step.Argument))
                        throw new ScriptFailure(step, "no text field has the keyboard focus (click one first)");
                    break;
                case "wait":
                    waitUntil = engine.Clock.Time + double.Parse(step.Argument, CultureInfo.InvariantCulture);
                    return;
                case "key":
                    engine.Input.Key(KeyOf(step));
                    return;
                case "hold" or "release":
                    engine.Input.Hold(KeyOf(step), step.Verb == "hold");
                    return;
                case "screenshot":
                    ScreenshotRequest = step;
                    return;
                case "quit":
                    QuitRequested = true;
                    return;
            }
        }
    }

    /// <summary>Presses through the input router, so a script presses only what a learner could.</summary>
    private void Click(ScriptStep step, Func<IPressable, bool> matches, string missing)
    {
        var candidates = engine.Scene.AllObjects().Where(o => o.activeInHierarchy)
            .SelectMany(o => o.Components.OfType<IPressable>()).Where(matches).ToList();
        if (candidates.Count == 0)
            throw new ScriptFailure(step, missing);
        var reachable = engine.Input.Reachable();
        var target = reachable.LastOrDefault(matches)
                     ?? throw new ScriptFailure(step, candidates.Any(c => c.CanPress) ? "a popup covers it" : "it is not interactable");
        target.Press();
    }

    private static GameKey KeyOf(ScriptStep step) =>
        Enum.TryParse<GameKey>(step.Argument, ignoreCase: true, out var key)
            ? key
            : throw new ScriptFailure(step, $"unknown key '{step.Argument}' (known: {string.Join(", ", Enum.GetNames<GameKey>())})");

    private static Func<IPressable, bool> Named(string name) => p => ((Component)p).gameObject.name == name;

    /// <summary>A button whose label is the text as stored or as the learner sees it drawn (variants typeset "Here you are, Go ahead").</summary>
    private static Func<IPressable, bool> Showing(string text)
    {
        var shown = ArabicTextShaper.Fix(text);
        return p => p is Button { LabelText: { } label } && (label.Trim() == text || label.Trim() == shown || LabelFitter.TypesetVariants(label.Trim()) == text.Trim());
    }
}
