namespace Zawiro.Platform;

/// <summary>A packaged text resource.</summary>
public sealed class TextAsset(string name, string text)
{
    public string name { get; } = name;

    public string text { get; } = text;
}
