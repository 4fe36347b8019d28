/*
 * Draws language flags with rounded corners, at 120 x 80 and in a smaller size for some of them.
 * All gives each picture a delegate that runs one country's method through Framed, which clips the
 * field and adds the outline. The country methods therefore paint a plain 120 x 80 rectangle and
 * leave the corners alone. Small reuses the same methods by scaling the canvas first.
 */
using SkiaSharp;

namespace PictureMaker;

/// <summary>The four language flags, and Spain's for the diagnostic panel. Flags keep their own colours: a palette-tinted flag is not recognisable.</summary>
internal static class FlagPictures
{
    private const float W = 120f;
    private const float H = 80f;
    private const float Radius = 10f;

    public static IEnumerable<Picture> All()
    {
        yield return new Picture("flag_fr.png", 120, 80, c => Framed(c, France));
        yield return new Picture("flag_en.png", 120, 80, c => Framed(c, UnitedKingdom));
        yield return new Picture("flag_tr.png", 120, 80, c => Framed(c, Turkey));
        yield return new Picture("flag_ger.png", 120, 80, c => Framed(c, Germany));
        // Only for the diagnostic panel's language buttons.
        yield return new Picture("flag_es.png", 120, 80, c => Framed(c, Spain));
        // The level menu's language button, at the size of the header's round buttons.
        yield return Small("flag_fr_small.png", France);
        yield return Small("flag_en_small.png", UnitedKingdom);
        yield return Small("flag_tr_small.png", Turkey);
        yield return Small("flag_ger_small.png", Germany);
    }

    /// <summary>
    /// Gives small flags of 72 x 48 pixels. The cast in Small drops any fraction, so another scale
    /// may not fill its picture exactly.
    /// </summary>
    private const float SmallScale = 0.6f;

    private static Picture Small(string fileName, Action<SKCanvas> field) =>
        new(fileName, (int)(W * SmallScale), (int)(H * SmallScale), c =>
        {
            // Scaling comes before Framed, so the corners and the outline shrink with the field:
            // the radius of 10 becomes 6 pixels.
            c.Scale(SmallScale);
            Framed(c, field);
        });

    /// <summary>Clips the field to the rounded shape, then lays the soft outline over its edge.</summary>
    private static void Framed(SKCanvas canvas, Action<SKCanvas> field)
    {
        var shape = new SKRoundRect(SKRect.Create(0, 0, W, H), Radius);
        // Save and Restore confine the clip to the field. A field method that changes the canvas
        // must undo it, or this Restore would pop the wrong state.
        canvas.Save();
        canvas.ClipRoundRect(shape, SKClipOperation.Intersect, true);
        field(canvas);
        canvas.Restore();

        var inset = new SKRoundRect(SKRect.Create(0, 0, W, H), Radius);
        inset.Inflate(-Palette.Border / 2f, -Palette.Border / 2f);
        // The faint ink line, at an alpha of 46 out of 255, marks the edge of white areas on a
        // pale background while the flag's colours show through.
        using var outline = Paints.Stroke(Palette.Ink.WithAlpha(46), Palette.Border);
        canvas.DrawRoundRect(inset, outline);
    }

    /// <summary>
    /// Splits the field into equal bands, left to right when vertical and otherwise top to bottom,
    /// in the order of the colours given. Three colours make bands 40 wide or about 26.67 high.
    /// </summary>
    private static void Stripes(SKCanvas canvas, bool vertical, params SKColor[] colors)
    {
        float step = (vertical ? W : H) / colors.Length;
        for (int i = 0; i < colors.Length; i++)
        {
            using var paint = Paints.Fill(colors[i]);
            // A band edge may fall inside a pixel, as at 26.67; without smoothing that pixel takes
            // one colour rather than a blend.
            paint.IsAntialias = false;

            // Each band overlaps the next by a pixel so no seam shows between them.
            var band = vertical
                ? SKRect.Create(i * step, 0, step + 1, H)
                : SKRect.Create(0, i * step, W, step + 1);
            // Bands must be drawn in order, since each covers the extra pixel of the one before.
            // The last one's extra pixel falls outside the field.
            canvas.DrawRect(band, paint);
        }
    }

    private static void France(SKCanvas canvas) =>
        Stripes(canvas, true, SKColor.Parse("#0055A4"), SKColors.White, SKColor.Parse("#EF4135"));

    private static void Spain(SKCanvas canvas)
    {
        // A single colour fills the whole field. The yellow then covers y from 20 to 60, giving
        // bands in the ratio 1:2:1.
        Stripes(canvas, false, SKColor.Parse("#AA151B"));
        using var yellow = Paints.Fill(SKColor.Parse("#F1BF00"));
        canvas.DrawRect(SKRect.Create(0, H / 4, W, H / 2), yellow);
    }

    private static void Germany(SKCanvas canvas) =>
        Stripes(canvas, false, Palette.Ink, SKColor.Parse("#DD0000"), SKColor.Parse("#FFCE00"));

    /// <summary>
    /// Paints from back to front: blue field, white diagonals, red diagonals, white cross, red
    /// cross. The order matters, as the upright cross has to hide the middle of the diagonals.
    /// </summary>
    private static void UnitedKingdom(SKCanvas canvas)
    {
        var blue = SKColor.Parse("#012169");
        var red = SKColor.Parse("#C8102E");
        canvas.Clear(blue);

        // Work in a 60 x 40 field so the classic 60-unit proportions carry over to 3:2.
        canvas.Save();
        canvas.Scale(W / 60f, H / 40f);
        const float cx = 30f;
        const float cy = 20f;

        using var diagonals = new SKPath();
        diagonals.MoveTo(0, 0);
        diagonals.LineTo(60, 40);
        diagonals.MoveTo(60, 0);
        diagonals.LineTo(0, 40);

        using (var white = Paints.Stroke(SKColors.White, 8f))
        {
            white.StrokeCap = SKStrokeCap.Butt;
            canvas.DrawPath(diagonals, white);
        }

        // The red saltire sits off-centre, on the clockwise side of each white arm.
        using (var clip = new SKPath())
        {
            // Each of the four triangles has a diagonal arm as its long side and lies on one side
            // of it. This one, from the centre to the right edge and the lower right corner, lets
            // red show only above its arm.
            clip.MoveTo(cx, cy);
            clip.LineTo(60, cy);
            clip.LineTo(60, 40);
            clip.Close();
            clip.MoveTo(cx, cy);
            clip.LineTo(cx, 40);
            clip.LineTo(0, 40);
            clip.Close();
            clip.MoveTo(cx, cy);
            clip.LineTo(0, cy);
            clip.LineTo(0, 0);
            clip.Close();
            clip.MoveTo(cx, cy);
            clip.LineTo(cx, 0);
            clip.LineTo(60, 0);
            clip.Close();

            canvas.Save();
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
            // The clip hides half of the 5 unit stroke, so 2.5 units of red remain. Of the 8 units
            // of white, 4 stay clear on one side and 1.5 on the other.
            using var redDiagonal = Paints.Stroke(red, 5f);
            redDiagonal.StrokeCap = SKStrokeCap.Butt;
            canvas.DrawPath(diagonals, redDiagonal);
            canvas.Restore();
        }

        using (var white = Paints.Fill(SKColors.White))
        {
            canvas.DrawRect(SKRect.Create(cx - 6.5f, 0, 13f, 40f), white);
            canvas.DrawRect(SKRect.Create(0, cy - 6.5f, 60f, 13f), white);
        }

        // The red bars are 8 wide on white ones of 13, which leaves a white edge of 2.5 on both
        // sides.
        using (var redCross = Paints.Fill(red))
        {
            canvas.DrawRect(SKRect.Create(cx - 4f, 0, 8f, 40f), redCross);
            canvas.DrawRect(SKRect.Create(0, cy - 4f, 60f, 8f), redCross);
        }

        canvas.Restore();
    }

    private static void Turkey(SKCanvas canvas)
    {
        var red = SKColor.Parse("#E30A17");
        canvas.Clear(red);

        // The law's proportions, with G the flag's height.
        const float g = H;
        float outerX = 0.5f * g;
        float innerX = outerX + (g / 16f);
        float innerR = 0.2f * g;
        float starR = 0.125f * g;
        // Starts from the left edge of the inner circle, 45 - 16 = 29, goes a third of the height
        // to the star's nearest point at about 55.7, then adds the star's radius to reach its
        // centre at about 65.7.
        float starX = innerX - innerR + (g / 3f) + starR;

        using (var white = Paints.Fill(SKColors.White))
        {
            canvas.DrawCircle(outerX, H / 2f, 0.25f * g, white);
        }

        // The crescent is what remains of the white disc after a smaller red one, 5 units further
        // right, is painted over it, so this must follow the white.
        using (var cut = Paints.Fill(red))
        {
            canvas.DrawCircle(innerX, H / 2f, innerR, cut);
        }

        // One point faces the hoist, as on the real flag.
        using var star = Shapes.Star(starX, H / 2f, starR, starR * 0.382f, 5, 180f);
        using var paint = Paints.Fill(SKColors.White);
        canvas.DrawPath(star, paint);
    }
}
