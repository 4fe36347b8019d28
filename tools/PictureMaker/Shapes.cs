using SkiaSharp;

namespace PictureMaker;

/// <summary>Motifs shared by several pictures, so a lock or a star looks the same everywhere.</summary>
internal static class Shapes
{
    /// <summary>A star with the given number of points, the first one pointing at angle (degrees, 0 = right).</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float angle = -90f)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            double a = (angle + (i * 180.0 / points)) * Math.PI / 180.0;
            var p = new SKPoint(cx + (float)(r * Math.Cos(a)), cy + (float)(r * Math.Sin(a)));
            if (i == 0)
            {
                path.MoveTo(p);
            }
            else
            {
                path.LineTo(p);
            }
        }

        path.Close();
        return path;
    }

    /// <summary>Fills a star with softened tips; sharp tips look hostile at icon sizes.</summary>
    public static void DrawSoftStar(SKCanvas canvas, SKColor color, float cx, float cy, float outer, float inner, float rounding)
    {
        using var path = Star(cx, cy, outer, inner);
        using var corner = SKPathEffect.CreateCorner(rounding);
        using var paint = Paints.Fill(color);
        paint.PathEffect = corner;
        canvas.DrawPath(path, paint);
    }

    /// <summary>The eight-pointed star made of two overlapping squares.</summary>
    public static SKPath EightPointStar(float cx, float cy, float radius) =>
        Star(cx, cy, radius, radius * 0.7654f, 8, -90f);

    /// <summary>A padlock filling the box (x, y, size); the keyhole is cut through, so whatever lies below shows.</summary>
    public static void DrawPadlock(SKCanvas canvas, SKColor color, float x, float y, float size)
    {
        float U(float v) => v * size;

        canvas.SaveLayer();
        using (var shackle = Paints.Stroke(color, U(0.12f)))
        {
            shackle.StrokeCap = SKStrokeCap.Butt;
            using var arc = new SKPath();
            arc.MoveTo(x + U(0.29f), y + U(0.52f));
            arc.LineTo(x + U(0.29f), y + U(0.30f));
            arc.ArcTo(SKRect.Create(x + U(0.29f), y + U(0.09f), U(0.42f), U(0.42f)), 180f, 180f, false);
            arc.LineTo(x + U(0.71f), y + U(0.52f));
            canvas.DrawPath(arc, shackle);
        }

        using (var body = Paints.Fill(color))
        {
            canvas.DrawRoundRect(SKRect.Create(x + U(0.12f), y + U(0.44f), U(0.76f), U(0.52f)), U(0.12f), U(0.12f), body);
        }

        using (var hole = Paints.Eraser())
        {
            canvas.DrawCircle(x + U(0.5f), y + U(0.65f), U(0.075f), hole);
            canvas.DrawRoundRect(SKRect.Create(x + U(0.465f), y + U(0.66f), U(0.07f), U(0.15f)), U(0.035f), U(0.035f), hole);
        }

        canvas.Restore();
    }

    /// <summary>A tick whose box is (cx ± half, cy ± half).</summary>
    public static void DrawCheck(SKCanvas canvas, SKColor color, float cx, float cy, float half, float width = Palette.Line)
    {
        using var paint = Paints.Stroke(color, width);
        using var path = new SKPath();
        path.MoveTo(cx - half, cy + (half * 0.05f));
        path.LineTo(cx - (half * 0.3f), cy + (half * 0.7f));
        path.LineTo(cx + half, cy - (half * 0.65f));
        canvas.DrawPath(path, paint);
    }

    /// <summary>An upright cross whose arms reach cx ± half, cy ± half.</summary>
    public static void DrawCross(SKCanvas canvas, SKColor color, float cx, float cy, float half, float width = Palette.Line)
    {
        using var paint = Paints.Stroke(color, width);
        canvas.DrawLine(cx - half, cy - half, cx + half, cy + half, paint);
        canvas.DrawLine(cx + half, cy - half, cx - half, cy + half, paint);
    }
}
