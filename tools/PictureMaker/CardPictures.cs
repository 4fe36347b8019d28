/*
 * Draws the back and the front of a 200 x 140 card, both on the same rounded shape. The front is a
 * plain fill with a border, while the back lays a clipped lattice of stars and diamonds under an
 * inner frame. All hands the drawing methods over with sizes that must agree with W and H.
 */
using SkiaSharp;

namespace PictureMaker;

/// <summary>The memory game's two card faces.</summary>
internal static class CardPictures
{
    private const float W = 200f;
    private const float H = 140f;
    private const float Radius = 18f;

    public static IEnumerable<Picture> All()
    {
        yield return new Picture("card_back.png", 200, 140, Back);
        yield return new Picture("card_front.png", 200, 140, Front);
    }

    private static void Front(SKCanvas canvas)
    {
        var shape = SKRect.Create(0, 0, W, H);
        using (var fill = Paints.Fill(Palette.Cream))
        {
            canvas.DrawRoundRect(shape, Radius, Radius, fill);
        }

        var inset = new SKRoundRect(shape, Radius);
        // Moved in by half the border's width, so the stroke ends flush with the card's edge
        // instead of being cut by it.
        inset.Inflate(-Palette.Border / 2f, -Palette.Border / 2f);
        using var border = Paints.Stroke(Palette.Mix(Palette.Sand, Palette.Ink, 0.08f), Palette.Border);
        canvas.DrawRoundRect(inset, border);
    }

    private static void Back(SKCanvas canvas)
    {
        var shape = SKRect.Create(0, 0, W, H);
        using (var fill = Paints.Fill(Palette.Teal))
        {
            canvas.DrawRoundRect(shape, Radius, Radius, fill);
        }

        var lighter = Palette.Mix(Palette.Teal, Palette.White, 0.14f);

        // The pattern sits inside an inner frame so the card edge stays calm.
        const float margin = 10f;
        // The frame is 180 x 120 with corners of 18 - 10 + 2 = 8 + 2 = 10 units, tighter than the
        // card's own because it lies further in.
        var inner = new SKRoundRect(SKRect.Create(margin, margin, W - (2 * margin), H - (2 * margin)), Radius - margin + 2f);

        canvas.Save();
        canvas.ClipRoundRect(inner, SKClipOperation.Intersect, true);
        // A 5 x 3 grid of stars centred on the card, each clear of the frame.
        const float step = 36f;
        const int cols = 5;
        const int rows = 3;
        // Four steps separate the five columns, so the first centre is 100 - 72 = 28 and the last
        // 172. By the same sum the rows run from 34 to 106.
        float originX = (W / 2f) - (step * (cols - 1) / 2f);
        float originY = (H / 2f) - (step * (rows - 1) / 2f);
        using var motif = Paints.Fill(lighter);
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
            {
                using var star = Shapes.EightPointStar(originX + (col * step), originY + (row * step), 12.5f);
                canvas.DrawPath(star, motif);
            }
        }

        // Small diamonds in the gaps tie the stars into one lattice.
        for (int row = 0; row < rows - 1; row++)
        {
            // One fewer than the stars each way, since these sit between them: 4 x 2 diamonds, the
            // first at (46, 52).
            for (int col = 0; col < cols - 1; col++)
            {
                float x = originX + ((col + 0.5f) * step);
                float y = originY + ((row + 0.5f) * step);
                // 0.7071 is the cosine of 45 degrees, which puts the inner corners on the straight
                // lines between the four points and leaves a plain square standing on its corner.
                using var diamond = Shapes.Star(x, y, 4.5f, 4.5f * 0.7071f, 4, -90f);
                canvas.DrawPath(diamond, motif);
            }
        }

        canvas.Restore();

        // Drawn after Restore, because the clip follows the middle of this stroke and would cut
        // away its outer half.
        using var frame = Paints.Stroke(lighter, Palette.Border);
        canvas.DrawRoundRect(inner, frame);
    }
}
