using Raylib_cs;
using Zawiro.Desktop.Text;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>Shaped and rasterised texts as textures, kept by text, weight, size and colour.</summary>
public sealed class TextTextureCache(TextRasterizer rasterizer) : IDisposable
{
    private const int MaxEntries = 1500;
    private readonly Dictionary<(string, FontWeight, int, Rgba), TextTexture> cache = [];

    public (float Width, float Height) Measure(string text, FontWeight weight, float size) => rasterizer.Measure(text, weight, size);

    public unsafe TextTexture Get(string text, FontWeight weight, float size, Rgba color)
    {
        // Sizes are kept in quarter pixels so that a resize does not fill the cache with near-copies.
        var key = (text, weight, (int)MathF.Round(size * 4), color);
        if (cache.TryGetValue(key, out var hit))
            return hit;
        var raster = rasterizer.Rasterize(text, weight, key.Item3 / 4f, color.R, color.G, color.B, color.A);
        Texture2D texture;
        fixed (byte* pixels = raster.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = raster.Width,
                Height = raster.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var entry = new TextTexture(texture, raster.Width, raster.Height);
        cache[key] = entry;
        return entry;
    }

    /// <summary>Empties a full cache between frames, never while the frame's draws may still use its textures.</summary>
    public void Trim()
    {
        if (cache.Count >= MaxEntries)
            Dispose();
    }

    public void Dispose()
    {
        foreach (var t in cache.Values)
            Raylib.UnloadTexture(t.Texture);
        cache.Clear();
    }
}
