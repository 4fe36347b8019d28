/*
 * Turns a Picture into a bitmap and writes it as PNG: Render draws it on an offscreen surface, and
 * Save encodes the resulting image to a path.
 */
using SkiaSharp;

namespace PictureMaker;

/// <summary>Renders pictures at twice their logical size so they stay crisp in a large window.</summary>
internal static class PictureRenderer
{
    public const int Scale = 2;

    public static SKImage Render(Picture picture)
    {
        var info = new SKImageInfo(picture.Width * Scale, picture.Height * Scale, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info)
            ?? throw new InvalidOperationException($"Could not create a {info.Width}x{info.Height} surface.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // Set before Draw, so drawing code keeps to logical units: a 150 by 150 tile fills 300 by
        // 300 pixels.
        canvas.Scale(Scale);
        picture.Draw(canvas);
        canvas.Flush();
        // The snapshot outlives the surface, and the caller must dispose it.
        return surface.Snapshot();
    }

    public static void Save(SKImage image, string path)
    {
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"Could not encode {path}.");
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
