namespace Zawiro.Desktop.Text;

/// <summary>
/// A text drawn into a tight RGBA image: 4 bytes per pixel, R G B A, unpremultiplied, rows top to
/// bottom without padding (what raylib calls PixelFormat.UncompressedR8G8B8A8).
/// </summary>
/// <param name="Baseline">Y of the first line's baseline, in pixels from the top.</param>
/// <param name="OriginX">X where the widest line's advance starts; ink may overhang to its left.</param>
/// <param name="AdvanceWidth">Logical width: the widest line's advance, without padding.</param>
public sealed record RasterizedText(int Width, int Height, byte[] Pixels, float Baseline, float OriginX, float AdvanceWidth)
{
    public static RasterizedText Blank() => new(1, 1, new byte[4], 0f, 0f, 0f);
}
