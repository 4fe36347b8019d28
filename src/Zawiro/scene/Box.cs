namespace Zawiro.Scenes;

/// <summary>A rectangle of the 1280 x 720 design canvas, relative to its parent.</summary>
public readonly record struct Box(float X, float Y, float W, float H)
{
    /// <summary>A box of the same size moved by (dx, dy).</summary>
    public Box Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };

    /// <summary>A box of width <paramref name="w"/> centred in a parent <paramref name="parentWidth"/> wide.</summary>
    public static Box CentredX(float parentWidth, float y, float w, float h) => new((parentWidth - w) / 2, y, w, h);
}
