namespace Zawiro.Lang;

/// <summary>What a language-bound widget changes: its text, or (any other value) its picture.</summary>
public enum TextType
{
    Text = 0,
    Image = 1,
}
