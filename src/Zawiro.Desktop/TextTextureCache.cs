using Raylib_cs;
using Zawiro.Desktop.Text;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// Shaped and rasterised texts as textures, kept by text, weight, size and colour. Past its
/// capacity the least recently drawn ones are released, between frames.
/// </summary>
public sealed class TextTextureCache(TextRasterizer rasterizer, int capacity = 1500) : IDisposable
{
    private readonly Dictionary<(string, FontWeight, int, Rgba), LinkedListNode<((string, FontWeight, int, Rgba) Key, TextTexture Texture)>> cache = [];

    // Most recently used first.
    private readonly LinkedList<((string, FontWeight, int, Rgba) Key, TextTexture Texture)> recency = new();

    public (float Width, float Height) Measure(string text, FontWeight weight, float size) => rasterizer.Measure(text, weight, size);

    public unsafe TextTexture Get(string text, FontWeight weight, float size, Rgba color)
    {
        // Sizes are kept in quarter pixels so that a resize does not fill the cache with near-copies.
        var key = (text, weight, (int)MathF.Round(size * 4), color);
        if (cache.TryGetValue(key, out var hit))
        {
            recency.Remove(hit);
            recency.AddFirst(hit);
            return hit.Value.Texture;
        }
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
        cache[key] = recency.AddFirst((key, entry));
        return entry;
    }

    /// <summary>Releases the least recently drawn textures past the capacity; between frames, never while the frame's draws may still use them.</summary>
    public void Trim()
    {
        while (cache.Count > capacity && recency.Last is { } oldest)
        {
            recency.RemoveLast();
            cache.Remove(oldest.Value.Key);
            Raylib.UnloadTexture(oldest.Value.Texture.Texture);
        }
    }

    public void Dispose()
    {
        foreach (var (_, t) in recency)
            Raylib.UnloadTexture(t.Texture);
        cache.Clear();
        recency.Clear();
    }
}
