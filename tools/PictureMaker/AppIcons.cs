using SkiaSharp;

namespace PictureMaker;

/// <summary>
/// The game's icon for menus and software centres, drawn anew for each pixel size: at 16 and 24 px
/// the tile fills its square and the star loses its coral heart, which would blur to a brown smudge;
/// from 64 px a thin sand ring frames the star; from 128 px four small stars fill the corners.
/// </summary>
internal static class AppIcons
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The size whose design the scalable icon carries.</summary>
    public const int ScalableSize = 512;

    public static void Draw(SKCanvas canvas, int size)
    {
        float s = size;
        float c = s / 2f;
        bool tiny = size <= 24;
        // Freedesktop icons leave a margin around the tile; the tiny ones need every pixel.
        float margin = tiny ? 0f : MathF.Round(s / 16f);
        float radius = tiny ? MathF.Round(s / 6f) : s * 0.19f;
        var tileBox = new SKRect(margin, margin, s - margin, s - margin);
        using (var tile = Paints.Fill(Palette.Teal))
        {
            canvas.DrawRoundRect(tileBox, radius, radius, tile);
        }

        if (size >= 64)
        {
            using var ring = Paints.Stroke(Palette.Mix(Palette.Teal, Palette.Sand, 0.45f), s / 64f);
            canvas.DrawCircle(c, c, s * 0.40f, ring);
        }

        if (size >= 128)
        {
            float inset = margin + (s * 0.105f);
            foreach (var (x, y) in new[] { (inset, inset), (s - inset, inset), (inset, s - inset), (s - inset, s - inset) })
            {
                using var small = Shapes.EightPointStar(x, y, s * 0.045f);
                using var fill = Paints.Fill(Palette.Mix(Palette.Teal, Palette.Sand, 0.6f));
                canvas.DrawPath(small, fill);
            }
        }

        // Small sizes get a fatter star so its points survive the pixel grid.
        using var star = Shapes.EightPointStar(c, c, s * (tiny ? 0.42f : 0.34f));
        using (var fill = Paints.Fill(Palette.Sand))
        {
            canvas.DrawPath(star, fill);
        }

        if (!tiny)
        {
            using var heart = Paints.Fill(Palette.Coral);
            canvas.DrawCircle(c, c, s * (size <= 48 ? 0.13f : 0.11f), heart);
        }
    }

    /// <summary>Writes SIZE.png for every size and scalable.svg into <paramref name="folder"/>; gives the paths.</summary>
    public static IEnumerable<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var size in Sizes)
        {
            var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info)
                ?? throw new InvalidOperationException($"Could not create a {size}x{size} surface.");
            surface.Canvas.Clear(SKColors.Transparent);
            Draw(surface.Canvas, size);
            using var image = surface.Snapshot();
            var path = Path.Combine(folder, $"{size}.png");
            PictureRenderer.Save(image, path);
            yield return path;
        }

        var svg = Path.Combine(folder, "scalable.svg");
        using (var file = File.Create(svg))
        {
            using var canvas = SKSvgCanvas.Create(SKRect.Create(ScalableSize, ScalableSize), file);
            Draw(canvas, ScalableSize);
        }

        yield return svg;
    }
}
