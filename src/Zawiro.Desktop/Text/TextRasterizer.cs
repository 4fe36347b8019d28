using System.Globalization;
using SkiaSharp;

namespace Zawiro.Desktop.Text;

/// <summary>
/// Turns a text into a tight RGBA image ready to upload as a texture. Lines split at '\n' are
/// centred on each other, or lined up at the side their label is aligned to; the caller places the whole image.
/// </summary>
public sealed class TextRasterizer
{
    // Keeps antialiased edges off the image border, so texture filtering never clamps ink.
    private const int Padding = 2;
    private const int MaxMeasured = 2048;

    private readonly TextShaper _shaper;

    // Labels are measured every frame; shaping them again each time is wasted work.
    private readonly Dictionary<(string Text, FontWeight Weight, float Size), (float, float)> _measured = [];

    public TextRasterizer(FontFaces faces)
        : this(new TextShaper(faces))
    {
    }

    public TextRasterizer(TextShaper shaper)
    {
        ArgumentNullException.ThrowIfNull(shaper);
        _shaper = shaper;
    }

    public TextShaper Shaper => _shaper;

    /// <summary>Size in pixels of the image <see cref="Rasterize"/> would return.</summary>
    public (float width, float height) Measure(string text, FontWeight weight, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_measured.TryGetValue((text, weight, size), out var known))
            return known;
        var layout = Layout(text, weight, size);
        var measured = layout is null ? (1f, 1f) : (layout.Width, layout.Height);
        if (_measured.Count >= MaxMeasured)
            _measured.Clear();
        _measured[(text, weight, size)] = measured;
        return measured;
    }

    public RasterizedText Rasterize(string text, FontWeight weight, float size, byte r, byte g, byte b, byte a, TextAlign lines = TextAlign.Center)
    {
        var layout = Layout(text, weight, size);
        if (layout is null)
            return RasterizedText.Blank();

        var info = new SKImageInfo(layout.Width, layout.Height, SKColorType.Alpha8, SKAlphaType.Premul);
        using var coverage = new SKBitmap(info);
        using (var canvas = new SKCanvas(coverage))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Clear(SKColors.Transparent);
            for (var i = 0; i < layout.Lines.Length; i++)
            {
                var line = layout.Lines[i];
                var lineX = LineX(layout, line, lines);
                foreach (var placed in line.Runs)
                    DrawRun(canvas, paint, placed, lineX, layout.Baselines[i]);
            }
        }

        // Draw coverage only, then colour it: every pixel carries the exact colour and the
        // coverage goes to alpha, so there are no dark fringes from un-premultiplying.
        var pixels = new byte[layout.Width * layout.Height * 4];
        var source = coverage.GetPixelSpan();
        var rowBytes = coverage.RowBytes;
        for (var y = 0; y < layout.Height; y++)
        {
            for (var x = 0; x < layout.Width; x++)
            {
                var o = (y * layout.Width + x) * 4;
                pixels[o] = r;
                pixels[o + 1] = g;
                pixels[o + 2] = b;
                pixels[o + 3] = (byte)((source[y * rowBytes + x] * a + 127) / 255);
            }
        }
        return new RasterizedText(layout.Width, layout.Height, pixels, layout.Baselines[0], layout.OriginX, layout.Advance);
    }

    /// <summary>
    /// Where each UTF-16 character of <paramref name="text"/> is drawn in the image <see cref="Rasterize"/>
    /// would return: its cluster's share of the line, the line's full height. Characters of one cluster
    /// (a letter and its marks, a ligature) share its width in reading order; a line break is an empty
    /// box at its line's end.
    /// </summary>
    public (float X, float Y, float W, float H)[] CharacterBoxes(string text, FontWeight weight, float size, TextAlign lines = TextAlign.Center)
    {
        var boxes = new (float X, float Y, float W, float H)[text.Length];
        var layout = Layout(text, weight, size);
        if (layout is null)
            return boxes;
        var lineStart = 0;
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            var line = layout.Lines[i];
            var lineX = LineX(layout, line, lines);
            var top = layout.Baselines[i] - MathF.Ceiling(line.Ascent);
            var height = MathF.Ceiling(line.Ascent) + MathF.Ceiling(line.Descent);
            foreach (var placed in line.Runs)
                PlaceCharacters(placed, lineX, top, height, lineStart, boxes);
            var end = lineStart + line.Runs.Sum(r => r.Length);
            if (end < text.Length)
                boxes[end] = (lineX + line.Advance, top, 0, height);
            lineStart = end + 1;
        }
        return boxes;
    }

    private static void PlaceCharacters(PlacedRun placed, float lineX, float top, float height, int lineStart, (float X, float Y, float W, float H)[] boxes)
    {
        var run = placed.Run;
        if (run.Glyphs.Length == 0)
            return;
        // The glyphs come left to right; a cluster runs from its leftmost glyph to the next cluster's.
        var clusters = new List<(int Cluster, float Left)>();
        for (var g = 0; g < run.Glyphs.Length; g++)
        {
            var left = run.Positions[g].X;
            if (clusters.Count > 0 && clusters[^1].Cluster == (int)run.Clusters[g])
                clusters[^1] = (clusters[^1].Cluster, Math.Min(clusters[^1].Left, left));
            else
                clusters.Add(((int)run.Clusters[g], left));
        }
        var firsts = clusters.Select(c => c.Cluster).Distinct().Order().ToList();
        for (var k = 0; k < clusters.Count; k++)
        {
            var left = clusters[k].Left;
            var right = k + 1 < clusters.Count ? clusters[k + 1].Left : run.Advance;
            if (right < left)
                (left, right) = (right, left);
            var first = clusters[k].Cluster;
            var next = firsts.FirstOrDefault(c => c > first, placed.Length);
            var count = Math.Max(1, next - first);
            var share = (right - left) / count;
            for (var c = 0; c < count && first + c < placed.Length; c++)
            {
                // In a right-to-left run the first character of a cluster stands at its right.
                var x = placed.RightToLeft ? right - (c + 1) * share : left + c * share;
                var index = lineStart + placed.Start + first + c;
                if (index < boxes.Length)
                    boxes[index] = (lineX + placed.X + x, top, share, height);
            }
        }
    }

    private static float LineX(TextLayout layout, LineLayout line, TextAlign lines) => layout.OriginX + lines switch
    {
        TextAlign.Left => 0,
        TextAlign.Right => layout.Advance - line.Advance,
        _ => (layout.Advance - line.Advance) / 2f,
    };

    /// <summary>The shaped runs of every line, each line in visual order.</summary>
    internal IReadOnlyList<ShapedRun> ShapeRuns(string text, FontWeight weight, float size) =>
        Layout(text, weight, size)?.Lines.SelectMany(l => l.Runs.Select(r => r.Run)).ToArray() ?? [];

    private void DrawRun(SKCanvas canvas, SKPaint paint, PlacedRun placed, float lineX, float baseline)
    {
        var run = placed.Run;
        if (run.Glyphs.Length == 0)
            return;
        var positions = new SKPoint[run.Positions.Length];
        for (var i = 0; i < positions.Length; i++)
            positions[i] = new SKPoint(lineX + placed.X + run.Positions[i].X, baseline + run.Positions[i].Y);

        using var font = _shaper.CreateFont(run.IsArabic, run.Weight, run.Size);
        using var builder = new SKTextBlobBuilder();
        builder.AddPositionedRun(run.Glyphs, font, positions);
        using var blob = builder.Build();
        if (blob is not null)
            canvas.DrawText(blob, 0, 0, paint);
    }

    private TextLayout? Layout(string text, FontWeight weight, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        if (text.Length == 0)
            return null;

        var arabicSize = BidiRuns.HasBothScripts(text) ? size * TextShaper.ArabicScale : size;

        // Both faces' ascent and descent, so every text of one size gets the same line box and
        // Naskh's stacked marks fit; ink that still sticks out grows the box below.
        float boxAscent, boxDescent;
        using (var latin = _shaper.CreateFont(arabic: false, weight, size))
        using (var arabic = _shaper.CreateFont(arabic: true, weight, arabicSize))
        {
            boxAscent = Math.Max(-latin.Metrics.Ascent, -arabic.Metrics.Ascent);
            boxDescent = Math.Max(latin.Metrics.Descent, arabic.Metrics.Descent);
        }

        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n', '\r')
            .Select(line => LayoutLine(line, weight, size, arabicSize, boxAscent, boxDescent))
            .ToArray();

        var advance = lines.Max(l => l.Advance);
        var overhang = 0f;
        foreach (var line in lines)
        {
            var lineX = (advance - line.Advance) / 2f;
            overhang = Math.Max(overhang, Math.Max(-(lineX + line.InkLeft), lineX + line.InkRight - advance));
        }

        // Symmetric margins keep the advance box centred in the image, so centring the image
        // centres the text.
        var originX = Padding + MathF.Ceiling(overhang);
        var width = Math.Max(1, (int)MathF.Ceiling(advance + 2 * originX));

        var baselines = new float[lines.Length];
        var y = (float)Padding;
        for (var i = 0; i < lines.Length; i++)
        {
            baselines[i] = y + MathF.Ceiling(lines[i].Ascent);
            y = baselines[i] + MathF.Ceiling(lines[i].Descent);
        }
        var height = (int)y + Padding;

        return new TextLayout(lines, advance, width, height, originX, baselines);
    }

    private LineLayout LayoutLine(string line, FontWeight weight, float size, float arabicSize, float boxAscent, float boxDescent)
    {
        // Each run with where it starts in the line, so a character can be found in what is drawn.
        var logical = SplitByCoverage(BidiRuns.Split(line), weight);
        var starts = new List<(TextRun Run, int Start)>(logical.Count);
        var at = 0;
        foreach (var run in logical)
        {
            starts.Add((run, at));
            at += run.Text.Length;
        }
        var runs = BidiRuns.Reorder(starts, r => r.Run.Level);
        var placed = new List<PlacedRun>(runs.Count);
        float x = 0f, inkLeft = 0f, inkRight = 0f, inkTop = 0f, inkBottom = 0f;
        var widths = Array.Empty<float>();
        var bounds = Array.Empty<SKRect>();

        foreach (var (run, start) in runs)
        {
            var shaped = _shaper.Shape(run.Text, run.IsArabic, weight, run.IsArabic ? arabicSize : size, run.IsRightToLeft);
            placed.Add(new PlacedRun(shaped, x, start, run.Text.Length, run.IsRightToLeft));

            var count = shaped.Glyphs.Length;
            if (widths.Length < count)
            {
                widths = new float[count];
                bounds = new SKRect[count];
            }
            using (var font = _shaper.CreateFont(shaped.IsArabic, weight, shaped.Size))
                font.GetGlyphWidths(shaped.Glyphs, widths.AsSpan(0, count), bounds.AsSpan(0, count), null);
            for (var i = 0; i < count; i++)
            {
                if (bounds[i].IsEmpty)
                    continue;
                var p = shaped.Positions[i];
                inkLeft = Math.Min(inkLeft, x + p.X + bounds[i].Left);
                inkRight = Math.Max(inkRight, x + p.X + bounds[i].Right);
                inkTop = Math.Min(inkTop, p.Y + bounds[i].Top);
                inkBottom = Math.Max(inkBottom, p.Y + bounds[i].Bottom);
            }
            x += shaped.Advance;
        }

        return new LineLayout(placed.ToArray(), x, inkLeft, inkRight, Math.Max(boxAscent, -inkTop), Math.Max(boxDescent, inkBottom));
    }

    // Naskh has no Latin punctuation such as '(' or '?': where an Arabic run holds one, that
    // character is drawn with the Latin face at the same level, so it still lands in place.
    private IReadOnlyList<TextRun> SplitByCoverage(IReadOnlyList<TextRun> runs, FontWeight weight)
    {
        var arabicFace = _shaper.Faces.Typeface(arabic: true, weight);
        var result = new List<TextRun>(runs.Count);
        foreach (var run in runs)
        {
            if (!run.IsArabic)
            {
                result.Add(run);
                continue;
            }
            var start = 0;
            var startCovered = true;
            for (var i = 0; i < run.Text.Length;)
            {
                var step = char.IsSurrogatePair(run.Text, i) ? 2 : 1;
                var covered = IsDrawnByArabicFace(arabicFace, run.Text, i);
                if (i == 0)
                    startCovered = covered;
                else if (covered != startCovered)
                {
                    result.Add(run with { Text = run.Text[start..i], IsArabic = startCovered });
                    start = i;
                    startCovered = covered;
                }
                i += step;
            }
            result.Add(run with { Text = run.Text[start..], IsArabic = startCovered });
        }
        return result;
    }

    private static bool IsDrawnByArabicFace(SKTypeface face, string text, int index)
    {
        var c = text[index];
        if (BidiRuns.IsArabic(c))
            return true;
        if (char.IsSurrogate(c) && !char.IsSurrogatePair(text, index))
            return false;
        // Joiners and marks stay with their letters whatever the face has.
        var category = CharUnicodeInfo.GetUnicodeCategory(c);
        if (category is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            return true;
        return face.ContainsGlyph(char.ConvertToUtf32(text, index));
    }

    private sealed record PlacedRun(ShapedRun Run, float X, int Start, int Length, bool RightToLeft);

    private sealed record LineLayout(PlacedRun[] Runs, float Advance, float InkLeft, float InkRight, float Ascent, float Descent);

    private sealed record TextLayout(LineLayout[] Lines, float Advance, int Width, int Height, float OriginX, float[] Baselines);
}
