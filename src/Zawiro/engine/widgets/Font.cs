namespace Zawiro.Platform.Widgets;

/// <summary>
/// A face a label can be given. Arabic letters in it are drawn <see cref="ArabicScale"/> times the
/// label's size, since Arabic needs more room than Latin text of the same size to stay legible.
/// </summary>
public sealed class Font(string name, float arabicScale = 1f)
{
    public string name { get; } = name;

    public float ArabicScale { get; } = arabicScale;

    public override string ToString() => name;
}
