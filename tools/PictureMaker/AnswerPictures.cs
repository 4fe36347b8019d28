/*
 * Draws the three states of a pill-shaped answer button. All pairs a file name and pixel size with
 * a drawing method; Correct and Wrong share Filled and then add their mark on top.
 */
using SkiaSharp;

namespace PictureMaker;

/// <summary>The quiz answer buttons. The game writes the answer in the middle; the mark sits in the right-hand cap.</summary>
internal static class AnswerPictures
{
    private const float W = 360f;
    private const float H = 90f;
    /// <summary>
    /// Half of H, so both ends of the pill are full half circles.
    /// </summary>
    private const float Radius = 45f;

    public static IEnumerable<Picture> All()
    {
        yield return new Picture("answer_normal.png", 360, 90, Normal);
        yield return new Picture("answer_correct.png", 360, 90, Correct);
        yield return new Picture("answer_wrong.png", 360, 90, Wrong);
    }

    private static void Normal(SKCanvas canvas)
    {
        var pill = new SKRoundRect(SKRect.Create(0, 0, W, H), Radius);
        // A stroke straddles its path, so the path moves in by half the line width to keep the
        // outer edge of the outline inside the picture.
        pill.Inflate(-Palette.Line / 2f, -Palette.Line / 2f);
        using (var fill = Paints.Fill(Palette.Cream))
        {
            canvas.DrawRoundRect(pill, fill);
        }

        using var outline = Paints.Stroke(Palette.Teal);
        canvas.DrawRoundRect(pill, outline);
    }

    private static void Correct(SKCanvas canvas)
    {
        Filled(canvas, Palette.Green);
        // W - Radius and H / 2 give (315, 45), the centre of the right-hand half circle.
        Shapes.DrawCheck(canvas, Palette.White, W - Radius, H / 2f, 13f);
    }

    private static void Wrong(SKCanvas canvas)
    {
        Filled(canvas, Palette.Rose);
        Shapes.DrawCross(canvas, Palette.White, W - Radius, H / 2f, 10f);
    }

    private static void Filled(SKCanvas canvas, SKColor color)
    {
        using var fill = Paints.Fill(color);
        canvas.DrawRoundRect(SKRect.Create(0, 0, W, H), Radius, Radius, fill);
    }
}
