using SkiaSharp;
using Game = Zawiro.Scenes.Palette;

namespace PictureMaker;

/// <summary>The game's palette as Skia colours, and the line weight every picture shares.</summary>
internal static class Palette
{
    public static readonly SKColor Teal = From(Game.Teal);
    public static readonly SKColor Sand = From(Game.Sand);
    public static readonly SKColor Coral = From(Game.Coral);
    public static readonly SKColor Green = From(Game.Green);
    public static readonly SKColor Rose = From(Game.Rose);
    public static readonly SKColor Ink = From(Game.Ink);
    public static readonly SKColor White = SKColors.White;
    public static readonly SKColor Cream = From(Game.Card);
    /// <summary>Dark enough that the level number on it keeps at least 3:1 contrast.</summary>
    public static readonly SKColor LockedStone = SKColor.Parse("#85796A");

    /// <summary>Stroke width in logical pixels for every drawn line.</summary>
    public const float Line = 4f;

    /// <summary>Borders are half a line so they frame without weighing.</summary>
    public const float Border = Line / 2f;

    private static SKColor From(Zawiro.Platform.Objects.Rgba c) => new(c.R, c.G, c.B, c.A);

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
