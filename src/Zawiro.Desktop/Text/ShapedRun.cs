using SkiaSharp;

namespace Zawiro.Desktop.Text;

/// <summary>
/// HarfBuzz output for one run, in visual (left to right) order. Positions are relative to the
/// run's pen origin on the baseline, y down; <see cref="Clusters"/> are UTF-16 indices into the
/// run's text.
/// </summary>
public sealed record ShapedRun(
    ushort[] Glyphs,
    uint[] Clusters,
    SKPoint[] Positions,
    float Advance,
    float Size,
    bool IsArabic,
    FontWeight Weight)
{
    public static ShapedRun Empty(bool isArabic, FontWeight weight, float size) =>
        new([], [], [], 0f, size, isArabic, weight);
}
