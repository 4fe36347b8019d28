/*
 * Draws the interface icons as vector shapes in fixed colours from the palette. All lists each
 * file name with its pixel size and drawing method, and no state passes from one icon to another.
 * Methods paint from back to front, so a later shape covers an earlier one and the order of the
 * calls is part of the drawing. Related icons share a helper: Speaker for the sound pair, Notes
 * for the feedback pair and Chevron for the two directions.
 */
using SkiaSharp;

namespace PictureMaker;

/// <summary>The small interface icons, drawn on a 64-unit grid (the play button on 96).</summary>
internal static class IconPictures
{
    private const float S = 64f;
    /// <summary>
    /// The centre of the grid, 32 both across and down. Play has a larger grid and uses its own
    /// centre of 48.
    /// </summary>
    private const float C = S / 2f;

    public static IEnumerable<Picture> All()
    {
        yield return new Picture("icon_lock.png", 64, 64, Lock);
        yield return new Picture("icon_star.png", 64, 64, Star);
        yield return new Picture("icon_check.png", 64, 64, Check);
        // The size must agree with the centre of 48 inside Play, as nothing scales the drawing to
        // the picture.
        yield return new Picture("icon_play.png", 96, 96, Play);
        yield return new Picture("icon_loop.png", 64, 64, Loop);
        yield return new Picture("icon_sound_on.png", 64, 64, SoundOn);
        yield return new Picture("icon_sound_off.png", 64, 64, SoundOff);
        yield return new Picture("icon_feedback_on.png", 64, 64, FeedbackOn);
        yield return new Picture("icon_feedback_off.png", 64, 64, FeedbackOff);
        yield return new Picture("icon_home.png", 64, 64, Home);
        yield return new Picture("icon_share.png", 64, 64, Share);
        yield return new Picture("icon_prev.png", 64, 64, c => Chevron(c, false));
        yield return new Picture("icon_next.png", 64, 64, c => Chevron(c, true));
        yield return new Picture("icon_globe.png", 64, 64, Globe);
        yield return new Picture("iconAndroid.png", 64, 64, AppIcon);
        yield return new Picture("icon_cloud.png", 64, 64, Cloud);
        yield return new Picture("icon_slow.png", 64, 64, Turtle);
        yield return new Picture("icon_settings.png", 64, 64, Gear);
        yield return new Picture("icon_cross.png", 64, 64, Cross);
        yield return new Picture("icon_turned.png", 64, 64, Turned);
    }

    /// <summary>An ink disc with a white eye: a card turned to be looked at, not yet matched.</summary>
    private static void Turned(SKCanvas canvas)
    {
        using (var disc = Paints.Fill(Palette.Ink))
        {
            canvas.DrawCircle(C, C, 29f, disc);
        }

        using var eye = new SKPath();
        eye.MoveTo(13f, C);
        // A quadratic curve reaches only halfway to its control point, so controls at 12 and 52
        // give lids at 22 and 42. The pupil of radius 7 then has 3 units of white above and below.
        eye.QuadTo(C, 12f, 51f, C);
        eye.QuadTo(C, 52f, 13f, C);
        eye.Close();
        using (var white = Paints.Fill(Palette.White))
        {
            canvas.DrawPath(eye, white);
        }

        using var pupil = Paints.Fill(Palette.Ink);
        canvas.DrawCircle(C, C, 7f, pupil);
    }

    /// <summary>A turtle walking right: slow playback.</summary>
    private static void Turtle(SKCanvas canvas)
    {
        using var teal = Paints.Fill(Palette.Teal);
        // Head, then four stubby feet under the shell.
        canvas.DrawCircle(52f, 34f, 6.5f, teal);
        foreach (var x in new[] { 17f, 27f, 37f, 45f })
            canvas.DrawRoundRect(SKRect.Create(x - 3.5f, 38f, 7f, 12f), 3.5f, 3.5f, teal);
        using var shell = new SKPath();
        // Half an ellipse, from (9, 36) over the top at (30, 14) to (51, 36); Close adds the flat
        // underside.
        shell.AddArc(SKRect.Create(9f, 14f, 42f, 44f), 180f, 180f);
        shell.Close();
        canvas.DrawPath(shell, teal);
        using var pattern = Paints.Stroke(Palette.Sand, Palette.Border);
        // These lines need the shell beneath them, so they come after it.
        canvas.DrawLine(30f, 17f, 30f, 36f, pattern);
        canvas.DrawLine(17f, 27f, 43f, 27f, pattern);
        using var tail = Paints.Stroke(Palette.Teal);
        canvas.DrawLine(10f, 35f, 5f, 39f, tail);
    }

    /// <summary>A cog wheel: the settings.</summary>
    private static void Gear(SKCanvas canvas)
    {
        using var teal = Paints.Fill(Palette.Teal);
        canvas.Save();
        // Eight turns of 45 degrees make a full circle. The tooth is drawn at the top each time
        // and the canvas turns beneath it.
        for (var i = 0; i < 8; i++)
        {
            canvas.DrawRoundRect(SKRect.Create(C - 5.5f, 5f, 11f, 14f), 3f, 3f, teal);
            canvas.RotateDegrees(45f, C, C);
        }
        canvas.Restore();
        // Teeth reach from 27 down to 13 units from the centre. The disc of radius 19 covers their
        // inner ends and leaves 8 units standing out.
        canvas.DrawCircle(C, C, 19f, teal);
        // The hole is painted in sand, not cut out, so it keeps that colour on any background.
        using var hole = Paints.Fill(Palette.Sand);
        canvas.DrawCircle(C, C, 8f, hole);
    }

    /// <summary>A white cross on a rose disc, the wrong pair's mark beside the check's green.</summary>
    private static void Cross(SKCanvas canvas)
    {
        // Same radius as the disc in Check, so the two marks match in size.
        using (var disc = Paints.Fill(Palette.Rose))
        {
            canvas.DrawCircle(C, C, 29f, disc);
        }

        Shapes.DrawCross(canvas, Palette.White, C, C, 11f);
    }

    /// <summary>The game's own icon, beside its reminders: a sand star lattice on a teal tile.</summary>
    private static void AppIcon(SKCanvas canvas)
    {
        using (var tile = Paints.Fill(Palette.Teal))
        {
            canvas.DrawRoundRect(SKRect.Create(2, 2, 60, 60), 14f, 14f, tile);
        }

        using var star = Shapes.EightPointStar(C, C, 22f);
        using (var fill = Paints.Fill(Palette.Sand))
        {
            canvas.DrawPath(star, fill);
        }

        using var dot = Paints.Fill(Palette.Coral);
        canvas.DrawCircle(C, C, 7f, dot);
    }

    /// <summary>A cloud outline with an arrow going up and one coming down: progress carried both ways.</summary>
    private static void Cloud(SKCanvas canvas)
    {
        using var line = Paints.Stroke(Palette.Teal);
        using var outline = new SKPath();
        outline.MoveTo(18f, 46f);
        // Angles run clockwise from the right, as y grows downwards. This arc goes from the bottom
        // of the left lobe round its outer side to its top; false makes each arc join the previous
        // point with a line.
        outline.ArcTo(new SKRect(6f, 28f, 26f, 46f), 90f, 180f, false);
        outline.ArcTo(new SKRect(16f, 12f, 42f, 38f), 200f, 150f, false);
        outline.ArcTo(new SKRect(38f, 24f, 58f, 46f), 270f, 180f, false);
        // Closing draws the flat base, from the bottom of the right lobe at (48, 46) back to the
        // start.
        outline.Close();
        canvas.DrawPath(outline, line);

        using var arrows = new SKPath();
        arrows.MoveTo(27f, 41f);
        arrows.LineTo(27f, 29f);
        arrows.MoveTo(22.5f, 33.5f);
        arrows.LineTo(27f, 29f);
        arrows.LineTo(31.5f, 33.5f);
        // The second arrow is the first turned half round about (32, 35): x becomes 64 - x and y
        // becomes 70 - y. Move both together to keep the pair balanced.
        arrows.MoveTo(37f, 29f);
        arrows.LineTo(37f, 41f);
        arrows.MoveTo(32.5f, 36.5f);
        arrows.LineTo(37f, 41f);
        arrows.LineTo(41.5f, 36.5f);
        using var coral = Paints.Stroke(Palette.Coral);
        canvas.DrawPath(arrows, coral);
    }

    private static void Lock(SKCanvas canvas) => Shapes.DrawPadlock(canvas, Palette.Teal, 6f, 5f, 52f);

    // A star's points reach higher than its feet reach low, so it sits a little below the centre.
    private static void Star(SKCanvas canvas) => Shapes.DrawSoftStar(canvas, Palette.Coral, C, C + 2.5f, 29f, 14.5f, 3f);

    private static void Check(SKCanvas canvas)
    {
        using (var disc = Paints.Fill(Palette.Green))
        {
            canvas.DrawCircle(C, C, 29f, disc);
        }

        Shapes.DrawCheck(canvas, Palette.White, C, C + 1f, 13f);
    }

    private static void Play(SKCanvas canvas)
    {
        const float c = 48f;
        using (var disc = Paints.Fill(Palette.Coral))
        {
            canvas.DrawCircle(c, c, 46f, disc);
        }

        // Centred on its centroid, nudged right because rounding pulls the tip in.
        using var triangle = new SKPath();
        const float r = 22f;
        const float cx = c + 2f;
        for (int i = 0; i < 3; i++)
        {
            // Corners lie a third of a turn apart, starting at angle 0, which points the tip
            // right. They fall at (72, 48), (39, 67) and (39, 29), rounded to whole units.
            double a = i * 2.0 * Math.PI / 3.0;
            var p = new SKPoint(cx + (float)(r * Math.Cos(a)), c + (float)(r * Math.Sin(a)));
            if (i == 0)
            {
                triangle.MoveTo(p);
            }
            else
            {
                triangle.LineTo(p);
            }
        }

        triangle.Close();
        using var corner = SKPathEffect.CreateCorner(5f);
        using var paint = Paints.Fill(Palette.White);
        // The effect rounds the corners as the path is painted, so it must be set before the draw
        // call; the path itself keeps sharp corners.
        paint.PathEffect = corner;
        canvas.DrawPath(triangle, paint);
    }

    private static void Loop(SKCanvas canvas)
    {
        using var paint = Paints.Stroke(Palette.Teal);
        using var path = new SKPath();

        // Upper arm runs up the left side and along the top to the right.
        path.MoveTo(13, 36);
        path.LineTo(13, 29);
        // A quarter circle from the left side to the top, centred on (24, 28). It turns the upward
        // line into the one running right.
        path.ArcTo(SKRect.Create(13, 17, 22, 22), 180f, 90f, false);
        path.LineTo(47, 17);
        path.MoveTo(40, 10);
        path.LineTo(47, 17);
        path.LineTo(40, 24);

        // Lower arm mirrors it through the centre.
        path.MoveTo(51, 28);
        path.LineTo(51, 35);
        path.ArcTo(SKRect.Create(29, 25, 22, 22), 0f, 90f, false);
        path.LineTo(17, 47);
        path.MoveTo(24, 40);
        path.LineTo(17, 47);
        path.LineTo(24, 54);
        canvas.DrawPath(path, paint);
    }

    /// <summary>
    /// Draws the loudspeaker for both sound icons, evenly about the middle line y = 32. It ends at
    /// x = 30 and leaves the right half free for the waves or the cross.
    /// </summary>
    private static void Speaker(SKCanvas canvas)
    {
        using var body = new SKPath();
        body.MoveTo(9, 24);
        body.LineTo(18, 24);
        body.LineTo(30, 13);
        body.LineTo(30, 51);
        body.LineTo(18, 40);
        body.LineTo(9, 40);
        body.Close();
        using var corner = SKPathEffect.CreateCorner(3f);
        using var paint = Paints.Fill(Palette.Teal);
        paint.PathEffect = corner;
        canvas.DrawPath(body, paint);
    }

    private static void SoundOn(SKCanvas canvas)
    {
        Speaker(canvas);
        using var wave = Paints.Stroke(Palette.Teal);
        // Both waves are centred on the speaker's mouth at (30, 32) and open 50 degrees above and
        // below the horizontal. Passing false leaves out the lines to the centre.
        canvas.DrawArc(SKRect.Create(30 - 10, C - 10, 20, 20), -50f, 100f, false, wave);
        canvas.DrawArc(SKRect.Create(30 - 20, C - 20, 40, 40), -50f, 100f, false, wave);
    }

    private static void SoundOff(SKCanvas canvas)
    {
        Speaker(canvas);
        Shapes.DrawCross(canvas, Palette.Teal, 46f, C, 8f);
    }

    /// <summary>Two beamed notes: the short tunes that answer a right or a wrong pick, not the words.</summary>
    private static void FeedbackOn(SKCanvas canvas) => Notes(canvas);

    /// <summary>The notes struck through: the tunes are off, the words still speak.</summary>
    private static void FeedbackOff(SKCanvas canvas)
    {
        // The notes come first so that the strike crosses over them.
        Notes(canvas);
        using var strike = Paints.Stroke(Palette.Coral, 6f);
        canvas.DrawLine(10, 10, 54, 54, strike);
    }

    private static void Notes(SKCanvas canvas)
    {
        using var ink = Paints.Fill(Palette.Teal);
        using var stem = Paints.Stroke(Palette.Teal, 4.5f);
        // Square ends stop the stems exactly at their end points, which lie inside the beam above
        // and the note heads below.
        stem.StrokeCap = SKStrokeCap.Butt;
        canvas.DrawOval(new SKRect(10, 40, 26, 52), ink);
        canvas.DrawOval(new SKRect(36, 36, 52, 48), ink);
        canvas.DrawLine(24, 46, 24, 14, stem);
        canvas.DrawLine(50, 42, 50, 10, stem);
        using var beam = new SKPath();
        // The beam is flush with the outer sides of the stems: 24 - 2.25 = 21.75 and 50 + 2.25 =
        // 52.25, where 2.25 is half the stem's width. Changing that width means changing these
        // numbers.
        beam.MoveTo(21.75f, 12);
        beam.LineTo(52.25f, 6);
        beam.LineTo(52.25f, 14);
        beam.LineTo(21.75f, 20);
        beam.Close();
        canvas.DrawPath(beam, ink);
    }

    private static void Home(SKCanvas canvas)
    {
        // The layer keeps the eraser to the house. Drawn straight on the canvas, the door would
        // also wipe out whatever lay behind it; Restore puts the finished layer down.
        canvas.SaveLayer();
        using var house = new SKPath();
        house.MoveTo(C, 8);
        house.LineTo(57, 30);
        house.LineTo(49, 30);
        house.LineTo(49, 55);
        house.LineTo(15, 55);
        house.LineTo(15, 30);
        house.LineTo(7, 30);
        house.Close();
        using (var corner = SKPathEffect.CreateCorner(3f))
        using (var paint = Paints.Fill(Palette.Teal))
        {
            paint.PathEffect = corner;
            canvas.DrawPath(house, paint);
        }

        // The door is cut through so the house reads on any background.
        using (var door = Paints.Eraser())
        {
            // The door reaches y = 58, past the house's base at 55, so the opening runs out
            // through the bottom edge.
            canvas.DrawRoundRect(SKRect.Create(26, 38, 12, 20), 5f, 5f, door);
        }

        canvas.Restore();
    }

    private static void Share(SKCanvas canvas)
    {
        var top = new SKPoint(44, 16);
        var left = new SKPoint(20, C);
        var bottom = new SKPoint(44, 48);
        using (var line = Paints.Stroke(Palette.Teal))
        {
            canvas.DrawLine(left, top, line);
            canvas.DrawLine(left, bottom, line);
        }

        // Dots are drawn after the lines to cover their ends.
        using var dot = Paints.Fill(Palette.Teal);
        canvas.DrawCircle(top, 7.5f, dot);
        canvas.DrawCircle(left, 7.5f, dot);
        canvas.DrawCircle(bottom, 7.5f, dot);
    }

    private static void Chevron(SKCanvas canvas, bool forward)
    {
        using var paint = Paints.Stroke(Palette.Teal);
        canvas.DrawCircle(C, C, C - 4f, paint);

        // The open side of a chevron weighs less, so it sits a hair towards the tip.
        float dir = forward ? 1f : -1f;
        // Forward puts the tip at 38 and the arms at 27; backward mirrors this to 26 and 37. The
        // middle of the shape is thus half a unit from the centre, towards the tip.
        float tipX = C + (dir * 6f);
        float armX = C - (dir * 5f);
        using var path = new SKPath();
        path.MoveTo(armX, C - 11f);
        path.LineTo(tipX, C);
        path.LineTo(armX, C + 11f);
        canvas.DrawPath(path, paint);
    }

    private static void Globe(SKCanvas canvas)
    {
        const float r = 26f;
        using var paint = Paints.Stroke(Palette.Teal);

        canvas.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(C, C, r);
            // The clip lets the lines below be drawn at full width and still end at the rim. At
            // 12.5 units from the middle the circle is only about 22.8 wide to each side, not 26.
            canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        }

        canvas.DrawOval(new SKPoint(C, C), new SKSize(11.5f, r), paint);
        canvas.DrawLine(C - r, C, C + r, C, paint);
        canvas.DrawLine(C - r, C - 12.5f, C + r, C - 12.5f, paint);
        canvas.DrawLine(C - r, C + 12.5f, C + r, C + 12.5f, paint);
        canvas.Restore();

        // The rim comes after Restore, since the clip runs along the middle of its stroke and
        // would remove the outer half.
        canvas.DrawCircle(C, C, r, paint);
    }
}
