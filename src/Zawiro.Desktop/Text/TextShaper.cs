using HarfBuzzSharp;
using SkiaSharp;

namespace Zawiro.Desktop.Text;

/// <summary>Shapes runs with HarfBuzz: joining forms, lam-alef, mark positioning, kerning.</summary>
public sealed class TextShaper
{
    /// <summary>
    /// Naskh letters sit small on the body next to Latin at the same size; Arabic runs in a text
    /// that also holds Latin letters are scaled by this so both scripts look the same height.
    /// A text that is only Arabic keeps the size it was asked for.
    /// </summary>
    public const float ArabicScale = 1.25f;

    private readonly FontFaces _faces;

    public TextShaper(FontFaces faces)
    {
        ArgumentNullException.ThrowIfNull(faces);
        _faces = faces;
    }

    public FontFaces Faces => _faces;

    /// <summary>
    /// Shapes one run with the Arabic or the Latin face at <paramref name="size"/> pixels.
    /// The direction is guessed from the text unless given: an Arabic word comes out right to
    /// left, glyphs in visual order.
    /// </summary>
    public ShapedRun Shape(string run, bool arabic, FontWeight weight, float size, bool? rightToLeft = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(size);
        if (run.Length == 0)
            return ShapedRun.Empty(arabic, weight, size);

        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(run);
        // One cluster per character, so callers can find the glyphs of each letter and mark.
        buffer.ClusterLevel = ClusterLevel.MonotoneCharacters;
        if (rightToLeft is { } rtl)
            buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.GuessSegmentProperties();

        using var font = CreateFont(arabic, weight, size);
        var result = _faces.Shaper(arabic, weight).Shape(buffer, 0f, 0f, font);

        var glyphs = new ushort[result.Codepoints.Length];
        for (var i = 0; i < glyphs.Length; i++)
            glyphs[i] = (ushort)result.Codepoints[i];
        return new ShapedRun(glyphs, result.Clusters, result.Points, result.Width, size, arabic, weight);
    }

    /// <summary>
    /// A font set up for drawing shaped glyphs: antialiased, subpixel positioned, slight hinting
    /// so HarfBuzz's unhinted advances still line up. The caller disposes it.
    /// </summary>
    public SKFont CreateFont(bool arabic, FontWeight weight, float size) =>
        new(_faces.Typeface(arabic, weight), size)
        {
            Edging = SKFontEdging.Antialias,
            Subpixel = true,
            Hinting = SKFontHinting.Slight,
            LinearMetrics = true,
        };
}
