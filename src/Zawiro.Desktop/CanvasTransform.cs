/*
 * Converts between the 1280x720 canvas and window pixels: ForWindow derives a scale and offsets
 * from the window's size, ToScreen applies them, and ToCanvas inverts them.
 */
using System.Numerics;
using Raylib_cs;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>Fits the design canvas into the window, keeping its aspect and centring it.</summary>
public readonly record struct CanvasTransform(float Scale, float OffsetX, float OffsetY)
{
    public const float CanvasWidth = 1280;
    public const float CanvasHeight = 720;

    public static CanvasTransform ForWindow(int width, int height)
    {
        // The smaller ratio lets both sides fit: 1920x1200 gives min(1.5, 1.67) = 1.5, leaving
        // 60-pixel bars above and below.
        var scale = Math.Min(width / CanvasWidth, height / CanvasHeight);
        return new CanvasTransform(scale, (width - CanvasWidth * scale) / 2, (height - CanvasHeight * scale) / 2);
    }

    public Rectangle ToScreen(RectLayout r) => new(OffsetX + r.X * Scale, OffsetY + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>
    /// Points in the bars are not clamped: with scale 1.5 and OffsetY 60, screen y 0 becomes -40.
    /// </summary>
    public Vector2 ToCanvas(Vector2 screen) => new((screen.X - OffsetX) / Scale, (screen.Y - OffsetY) / Scale);
}
