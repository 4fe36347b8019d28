using SkiaSharp;

namespace PictureMaker;

/// <summary>Antialiased paints, so no picture can come out jagged by mistake.</summary>
internal static class Paints
{
    public static SKPaint Fill(SKColor color) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        Color = color,
    };

    public static SKPaint Stroke(SKColor color, float width = Palette.Line) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = color,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>Punches a hole through what a layer already holds.</summary>
    public static SKPaint Eraser() => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        BlendMode = SKBlendMode.DstOut,
        Color = SKColors.Black,
    };
}
