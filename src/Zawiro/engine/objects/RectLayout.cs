/*
 * Holds a position and size with Y growing downwards; moving or clipping returns a new rectangle
 * and leaves this one unchanged.
 */
namespace Zawiro.Platform.Objects;

/// <summary>
/// Where an object sits on the design canvas, relative to its parent's top-left corner.
/// </summary>
public struct RectLayout
{
    public RectLayout(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public float X { get; set; }

    public float Y { get; set; }

    public float Width { get; set; }

    public float Height { get; set; }

    /// <summary>
    /// The right and bottom edges lie outside, so a point on a shared edge belongs to one
    /// neighbour.
    /// </summary>
    public readonly bool Contains(float px, float py) => px >= X && py >= Y && px < X + Width && py < Y + Height;

    public readonly RectLayout Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    /// <summary>
    /// Without overlap the size stops at zero: X 0 to 10 against 20 to 30 gives X 20, width 0.
    /// </summary>
    public readonly RectLayout Intersect(RectLayout other)
    {
        var left = Math.Max(X, other.X);
        var top = Math.Max(Y, other.Y);
        var right = Math.Min(X + Width, other.X + other.Width);
        var bottom = Math.Min(Y + Height, other.Y + other.Height);
        return new RectLayout(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    public override readonly string ToString() => $"({X}, {Y}, {Width} x {Height})";
}
