using System.Numerics;
using Raylib_cs;
using SkiaSharp;

namespace Zawiro.Desktop;

/// <summary>
/// Rounded rectangles, rings and discs with smooth edges on a window without multisampling: Skia
/// draws one antialiased corner set per radius (and ring width) into a small white texture, and
/// raylib stretches it over any rectangle as a nine-patch, tinted with the shape's colour. Each
/// shape is given as the draw it takes, for a frame's list or to draw at once.
/// </summary>
public sealed class RoundedShapes : IDisposable
{
    // Radii are kept in whole pixels: a window resize then reuses a handful of textures.
    private readonly Dictionary<(int Radius, int Ring), UploadedTexture> patches = [];

    public int Count => patches.Count;

    /// <summary>A filled rectangle with corners of <paramref name="radius"/> pixels; null when it draws nothing.</summary>
    public DrawCommand? Fill(Rectangle r, float radius, Color color) => Shape(r, radius, 0, color);

    /// <summary>A ring of <paramref name="width"/> pixels just inside <paramref name="r"/>.</summary>
    public DrawCommand? Ring(Rectangle r, float radius, float width, Color color) => Shape(r, radius, Math.Max(1, (int)MathF.Round(width)), color);

    public DrawCommand? Disc(Vector2 centre, float radius, Color color) =>
        Fill(new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), radius, color);

    private DrawCommand? Shape(Rectangle r, float radius, int ring, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A == 0)
            return null;
        var corner = Corner(r, radius);
        if (corner <= 0 && ring == 0)
            return DrawCommand.Rectangle(r, color);
        corner = Math.Max(corner, ring);
        return DrawCommand.NinePatch(Patch(corner, ring), r, corner, color);
    }

    /// <summary>Whether a fill of <paramref name="r"/> with this radius is drawn as a plain rectangle, edge to edge.</summary>
    public static bool IsSquare(Rectangle r, float radius) => r.Width > 0 && r.Height > 0 && Corner(r, radius) <= 0;

    private static int Corner(Rectangle r, float radius) => (int)MathF.Round(Math.Min(radius, Math.Min(r.Width, r.Height) / 2));

    private UploadedTexture Patch(int corner, int ring)
    {
        if (patches.TryGetValue((corner, ring), out var tex))
            return tex;
        // Two solid pixels between the corners are what the nine-patch stretches.
        var side = 2 * corner + 2;
        var pixels = Rasterize(side, corner, ring);
        tex = Textures.Upload(pixels, side, side);
        patches[(corner, ring)] = tex;
        return tex;
    }

    /// <summary>White RGBA pixels whose alpha is the shape's coverage.</summary>
    internal static byte[] Rasterize(int side, int corner, int ring)
    {
        using var coverage = new SKBitmap(new SKImageInfo(side, side, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(coverage))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            if (ring > 0)
            {
                paint.Style = SKPaintStyle.Stroke;
                paint.StrokeWidth = ring;
                var half = ring / 2f;
                canvas.DrawRoundRect(new SKRect(half, half, side - half, side - half), corner - half, corner - half, paint);
            }
            else
            {
                canvas.DrawRoundRect(new SKRect(0, 0, side, side), corner, corner, paint);
            }
        }
        var alpha = coverage.GetPixelSpan();
        var rgba = new byte[side * side * 4];
        for (var i = 0; i < side * side; i++)
        {
            rgba[4 * i] = rgba[4 * i + 1] = rgba[4 * i + 2] = 255;
            rgba[4 * i + 3] = alpha[i];
        }
        return rgba;
    }

    public void Dispose()
    {
        foreach (var tex in patches.Values)
            tex.Unload();
        patches.Clear();
    }
}
