namespace Zawiro.Desktop;

/// <summary>A rectangle of whole window pixels, as a scissor takes it.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public PixelRect? Intersect(PixelRect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var r = new PixelRect(x, y, Math.Min(Right, other.Right) - x, Math.Min(Bottom, other.Bottom) - y);
        return r.IsEmpty ? null : r;
    }

    public PixelRect Union(PixelRect other)
    {
        var x = Math.Min(X, other.X);
        var y = Math.Min(Y, other.Y);
        return new PixelRect(x, y, Math.Max(Right, other.Right) - x, Math.Max(Bottom, other.Bottom) - y);
    }

    /// <summary>Whether the two overlap or lie within <paramref name="gap"/> pixels of each other.</summary>
    public bool Near(PixelRect other, int gap) =>
        X - gap < other.Right && other.X - gap < Right && Y - gap < other.Bottom && other.Y - gap < Bottom;
}
