namespace Zawiro.Desktop;

/// <summary>A script step that cannot be done; the run stops with status 2.</summary>
public sealed class ScriptFailure(ScriptStep step, string reason)
    : Exception($"script line {step.Line}: '{step.Text}': {reason}")
{
    public ScriptStep Step { get; } = step;
}
