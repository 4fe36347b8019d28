using Zawiro.Desktop.Text;

namespace Zawiro.Desktop;

/// <summary>A label's measured and wrapped text, and the inputs it was made from.</summary>
public sealed class LabelLayout
{
    private (string Text, FontWeight Weight, float Size, float Width, float Height) made = ("", FontWeight.Regular, -1, -1, -1);

    public (string Text, float Size) Result { get; private set; } = ("", 0);

    /// <summary>Whether the layout was made for exactly this text, font, size and box.</summary>
    public bool Fits(string text, FontWeight weight, float size, float width, float height) =>
        made == (text, weight, size, width, height);

    public void Set(string text, FontWeight weight, float size, float width, float height, (string Text, float Size) result)
    {
        made = (text, weight, size, width, height);
        Result = result;
    }
}
