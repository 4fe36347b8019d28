namespace Zawiro.Platform.Files;

/// <summary>A packaged text resource.</summary>
public sealed class TextAsset(string name, string text, string? source = null)
{
    public string name { get; } = name;

    public string text { get; } = text;

    /// <summary>Where it was read from, as errors name it (such as "assets/Languages.xml").</summary>
    public string Source { get; } = source ?? name;
}
