using SkiaSharp;

namespace Zawiro.Tests.TestSupport;

/// <summary>Reads a screenshot the game wrote, to check it shows something.</summary>
public static class Screenshot
{
    public static int DistinctColours(string path)
    {
        using var bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
        var colours = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += 2)
            for (var x = 0; x < bitmap.Width; x += 2)
                colours.Add((uint)bitmap.GetPixel(x, y));
        return colours.Count;
    }

    /// <summary>The share of pixels in a region of the picture that differ from the region's top-left colour.</summary>
    public static double InkShare(string path, SKRectI region)
    {
        using var bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
        var background = bitmap.GetPixel(region.Left, region.Top);
        var ink = 0;
        var all = 0;
        for (var y = region.Top; y < region.Bottom; y++)
            for (var x = region.Left; x < region.Right; x++, all++)
                if (bitmap.GetPixel(x, y) != background)
                    ink++;
        return ink / (double)all;
    }

    /// <summary>
    /// Whether two pictures show the same in a region, but for a few stray pixels. A pixel a step
    /// or two off in a channel is the same: a software renderer rounds a frame drawn off screen and
    /// copied (the game keeps its last frame while something moves) a step apart from one drawn
    /// straight into the window.
    /// </summary>
    public static bool SameRegion(string a, string b, SKRectI region)
    {
        using var first = SKBitmap.Decode(a) ?? throw new InvalidDataException($"{a} is not a picture");
        using var second = SKBitmap.Decode(b) ?? throw new InvalidDataException($"{b} is not a picture");
        var differing = 0;
        for (var y = region.Top; y < region.Bottom; y++)
            for (var x = region.Left; x < region.Right; x++)
                if (!Close(first.GetPixel(x, y), second.GetPixel(x, y)))
                    differing++;
        return differing < region.Width * region.Height / 1000;
    }

    private static bool Close(SKColor p, SKColor q) =>
        Math.Abs(p.Red - q.Red) <= 2 && Math.Abs(p.Green - q.Green) <= 2 && Math.Abs(p.Blue - q.Blue) <= 2 && p.Alpha == q.Alpha;

    public static SKColor Pixel(string path, SKPointI point)
    {
        using var bitmap = SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a picture");
        return bitmap.GetPixel(point.X, point.Y);
    }
}
