using SkiaSharp;

namespace PictureMaker;

/// <summary>The level tiles. The game writes the level number in the middle, so every mark keeps to a corner.</summary>
internal static class TilePictures
{
    private const float Size = 150f;
    private const float Radius = 28f;

    /// <summary>Height of the darker lip under the face that reads as a soft shadow.</summary>
    private const float Lip = 6f;

    public static IEnumerable<Picture> All()
    {
        yield return new Picture("level_locked.png", 150, 150, Locked);
        yield return new Picture("level_unlocked.png", 150, 150, Unlocked);
        yield return new Picture("level_won.png", 150, 150, Won);
    }

    private static void Locked(SKCanvas canvas)
    {
        Tile(canvas, Palette.LockedStone);
        // In the top corner, where even a two-digit number never reaches.
        const float lockSize = 26f;
        Shapes.DrawPadlock(canvas, Palette.White, Size - lockSize - 8f, 9f, lockSize);
    }

    private static void Unlocked(SKCanvas canvas) => Tile(canvas, Palette.Teal);

    private static void Won(SKCanvas canvas)
    {
        Tile(canvas, Palette.Green);

        const float badge = 22f;
        float cx = Size - badge - 12f;
        float cy = badge + 12f;
        using (var ring = Paints.Fill(Palette.White))
        {
            canvas.DrawCircle(cx, cy, badge, ring);
        }

        Shapes.DrawSoftStar(canvas, Palette.Coral, cx, cy + 1.2f, 15f, 7.5f, 1.8f);
    }

    /// <summary>The shared tile: a darker lip peeking under the face, and a faint light band at the top.</summary>
    private static void Tile(SKCanvas canvas, SKColor fill)
    {
        var face = SKRect.Create(0, 0, Size, Size - Lip);

        using (var lip = Paints.Fill(Palette.Mix(fill, Palette.Ink, 0.22f)))
        {
            canvas.DrawRoundRect(SKRect.Create(0, Lip, Size, Size - Lip), Radius, Radius, lip);
        }

        using (var body = Paints.Fill(fill))
        {
            canvas.DrawRoundRect(face, Radius, Radius, body);
        }

        using var shine = SKShader.CreateLinearGradient(
            new SKPoint(0, 0),
            new SKPoint(0, face.Height * 0.5f),
            [SKColors.White.WithAlpha(22), SKColors.White.WithAlpha(0)],
            SKShaderTileMode.Clamp);
        using var highlight = Paints.Fill(SKColors.White);
        highlight.Shader = shine;
        canvas.DrawRoundRect(face, Radius, Radius, highlight);
    }
}
