using SkiaSharp;

namespace PictureMaker;

/// <summary>The one palette and line weight every picture shares.</summary>
internal static class Palette
{
    public static readonly SKColor Teal = SKColor.Parse("#0F4C5C");
    public static readonly SKColor Sand = SKColor.Parse("#F4E9D8");
    public static readonly SKColor Coral = SKColor.Parse("#E36414");
    public static readonly SKColor Green = SKColor.Parse("#2A9D8F");
    public static readonly SKColor Rose = SKColor.Parse("#D1495B");
    public static readonly SKColor Ink = SKColor.Parse("#1D1D1B");
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Cream = SKColor.Parse("#FFFDF8");
    public static readonly SKColor LockedSand = SKColor.Parse("#D9CFC0");

    /// <summary>Stroke width in logical pixels for every drawn line.</summary>
    public const float Line = 4f;

    /// <summary>Borders are half a line so they frame without weighing.</summary>
    public const float Border = Line / 2f;

    /// <summary>Mixes two colours; t = 0 gives a, t = 1 gives b.</summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        static byte Lerp(byte x, byte y, float k) => (byte)Math.Round(x + ((y - x) * k));
        return new SKColor(
            Lerp(a.Red, b.Red, t),
            Lerp(a.Green, b.Green, t),
            Lerp(a.Blue, b.Blue, t),
            Lerp(a.Alpha, b.Alpha, t));
    }
}
