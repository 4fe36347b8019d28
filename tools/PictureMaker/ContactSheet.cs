/*
 * Packs rendered pictures into rows on one sheet and saves it as a single image. Save works in two
 * passes: the first finds a place for each picture and the size of the sheet, and the second
 * creates the surface and draws on it. The places list ties the passes together, its entries being
 * in the same order as the items.
 */
using SkiaSharp;

namespace PictureMaker;

/// <summary>Lays every rendered picture on one checkered sheet, to review them side by side.</summary>
internal static class ContactSheet
{
    private const int Gap = 24;
    private const int MaxRowWidth = 1600;
    private const int LabelHeight = 28;

    public static void Save(IReadOnlyList<(Picture Picture, SKImage Image)> items, string path)
    {
        // Shelf packing: fill a row left to right, start a new one when it is full.
        var places = new List<SKPointI>();
        int x = Gap;
        int y = Gap;
        int rowHeight = 0;
        int width = 0;
        using var font = new SKFont(SKTypeface.Default, 15f);
        foreach (var (picture, image) in items)
        {
            // A cell is as wide as its picture or its label, whichever is wider.
            int cellWidth = Math.Max(image.Width, (int)Math.Ceiling(font.MeasureText(Label(picture, image))));
            // The second test keeps a cell wider than the row from opening a new row when it is
            // already first in one. With x at 1300, a 360 wide cell would need 1684 and wraps; a
            // 1700 wide cell at x = 24 stays and widens the sheet.
            if (x + cellWidth + Gap > MaxRowWidth && x > Gap)
            {
                x = Gap;
                y += rowHeight + LabelHeight + Gap;
                rowHeight = 0;
            }

            places.Add(new SKPointI(x, y));
            x += cellWidth + Gap;
            // By now x includes the gap after the cell, so the widest row brings its own right
            // margin.
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, image.Height);
        }

        // The loop adds a row's height only when the next row starts, so the last row is added
        // here.
        int height = y + rowHeight + LabelHeight + Gap;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        // An empty list leaves the width at 0, for which Skia gives no surface, and the call
        // throws.
        using var surface = SKSurface.Create(info)
            ?? throw new InvalidOperationException("Could not create the contact sheet surface.");
        var canvas = surface.Canvas;
        canvas.Clear(Palette.Sand);

        using var light = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF) };
        using var dark = new SKPaint { Color = new SKColor(0xE2, 0xE2, 0xE2) };
        using var ink = Paints.Fill(Palette.Ink);

        for (int i = 0; i < items.Count; i++)
        {
            var (picture, image) = items[i];
            var at = places[i];
            DrawChecker(canvas, SKRectI.Create(at.X, at.Y, image.Width, image.Height), light, dark);
            canvas.DrawImage(image, at.X, at.Y);
            // The text is placed by its baseline, 19 pixels below the picture and inside the 28
            // pixel label band.
            canvas.DrawText(Label(picture, image), at.X, at.Y + image.Height + 19, SKTextAlign.Left, font, ink);
        }

        using var snapshot = surface.Snapshot();
        PictureRenderer.Save(snapshot, path);
    }

    private static string Label(Picture picture, SKImage image) => $"{picture.FileName} {image.Width}x{image.Height}";

    private static void DrawChecker(SKCanvas canvas, SKRectI area, SKPaint light, SKPaint dark)
    {
        const int cell = 8;
        canvas.Save();
        // Cells are drawn whole, so the clip trims those that overrun the picture. At a height of
        // 90 the last row starts at 88 and keeps 2 of its 8 pixels.
        canvas.ClipRect(area);
        for (int cy = area.Top; cy < area.Bottom; cy += cell)
        {
            for (int cx = area.Left; cx < area.Right; cx += cell)
            {
                // Counting from the area's own corner makes the top left cell light wherever the
                // picture lies on the sheet.
                bool odd = (((cx - area.Left) / cell) + ((cy - area.Top) / cell)) % 2 == 1;
                canvas.DrawRect(cx, cy, cell, cell, odd ? dark : light);
            }
        }

        canvas.Restore();
    }
}
