using System.Numerics;
using Raylib_cs;

namespace Zawiro.Desktop;

/// <summary>
/// One textured quad or rectangle of a frame, recorded before it is drawn, so that a frame can be
/// compared with the one before and only the pixels that change are drawn again.
/// </summary>
public readonly struct DrawCommand : IEquatable<DrawCommand>
{
    private DrawCommand(DrawKind kind, UploadedTexture? texture, Rectangle destination, int corner, Color tint)
    {
        Kind = kind;
        Texture = texture;
        Destination = destination;
        Corner = corner;
        Tint = tint;
    }

    public DrawKind Kind { get; }

    /// <summary>The texture drawn through its own rectangle; none for a plain rectangle.</summary>
    public UploadedTexture? Texture { get; }

    public Rectangle Destination { get; }

    /// <summary>The nine-patch's corner in pixels.</summary>
    public int Corner { get; }

    public Color Tint { get; }

    /// <summary>The scissor in force while it draws, in whole window pixels; none for the whole window.</summary>
    public PixelRect? Clip { get; init; }

    public static DrawCommand Rectangle(Rectangle destination, Color tint) => new(DrawKind.Rectangle, null, destination, 0, tint);

    public static DrawCommand Textured(UploadedTexture texture, Rectangle destination, Color tint) =>
        new(DrawKind.Texture, texture, destination, 0, tint);

    public static DrawCommand NinePatch(UploadedTexture texture, Rectangle destination, int corner, Color tint) =>
        new(DrawKind.NinePatch, texture, destination, corner, tint);

    /// <summary>The window pixels it can change: its quad rounded outwards, with a pixel for filtering, inside its clip.</summary>
    public PixelRect? Bounds
    {
        get
        {
            var d = Destination;
            var left = (int)MathF.Floor(d.X) - 1;
            var top = (int)MathF.Floor(d.Y) - 1;
            var quad = new PixelRect(left, top, (int)MathF.Ceiling(d.X + d.Width) + 1 - left, (int)MathF.Ceiling(d.Y + d.Height) + 1 - top);
            return Clip is { } clip ? quad.Intersect(clip) : quad;
        }
    }

    public void Execute()
    {
        switch (Kind)
        {
            case DrawKind.Rectangle:
                Raylib.DrawRectangleRec(Destination, Tint);
                break;
            case DrawKind.Texture:
                Raylib.DrawTexturePro(Texture!.Texture, Texture.Source, Destination, Vector2.Zero, 0, Tint);
                break;
            case DrawKind.NinePatch:
                var info = new NPatchInfo
                {
                    Source = Texture!.Source,
                    Left = Corner,
                    Top = Corner,
                    Right = Corner,
                    Bottom = Corner,
                    Layout = NPatchLayout.NinePatch,
                };
                Raylib.DrawTextureNPatch(Texture.Texture, info, Destination, Vector2.Zero, 0, Tint);
                break;
        }
    }

    // The texture is compared as the object it is: a released text texture's id can come back for another text.
    public bool Equals(DrawCommand other) =>
        Kind == other.Kind && ReferenceEquals(Texture, other.Texture) && Corner == other.Corner && Clip == other.Clip
        && (Destination.X, Destination.Y, Destination.Width, Destination.Height) == (other.Destination.X, other.Destination.Y, other.Destination.Width, other.Destination.Height)
        && (Tint.R, Tint.G, Tint.B, Tint.A) == (other.Tint.R, other.Tint.G, other.Tint.B, other.Tint.A);

    public override bool Equals(object? obj) => obj is DrawCommand other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Destination.X, Destination.Y, Destination.Width, Destination.Height, Corner, (Tint.R, Tint.G, Tint.B, Tint.A), Clip);

    public static bool operator ==(DrawCommand a, DrawCommand b) => a.Equals(b);

    public static bool operator !=(DrawCommand a, DrawCommand b) => !a.Equals(b);
}

public enum DrawKind
{
    Rectangle,
    Texture,
    NinePatch,
}
