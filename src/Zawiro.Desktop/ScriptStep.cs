namespace Zawiro.Desktop;

/// <summary>One line of an automation script.</summary>
public sealed record ScriptStep(int Line, string Verb, string Argument, string Text);
