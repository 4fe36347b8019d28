using Zawiro.Desktop.Text;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// Shaped and rasterised texts as textures, kept by text, weight, size, colour and the side their
/// lines line up at. Between frames the ones not drawn for <paramref name="idleSeconds"/> are released,
/// and the least recently drawn past the budget in bytes, so the screens the learner is on set the size
/// and the budget caps it.
/// </summary>
public sealed class TextTextureCache(TextRasterizer rasterizer, long budgetBytes = 8L * 1024 * 1024, double idleSeconds = double.PositiveInfinity) : IDisposable
{
    private readonly Dictionary<(string, FontWeight, int, Rgba, TextAlign), LinkedListNode<Entry>> cache = [];

    // Most recently used first.
    private readonly LinkedList<Entry> recency = new();
    private long frame;

    // When this frame began, on the clock Trim is given.
    private double frameStartedAt;

    // Rasterised before the window could take them (while it opened); uploaded when first drawn.
    private readonly Dictionary<(string, FontWeight, int, Rgba, TextAlign), RasterizedText> rasterised = [];

    /// <summary>Bytes of the textures held now, as uploaded.</summary>
    public long Bytes { get; private set; }

    public int Count => cache.Count;

    /// <summary>Texts rasterised ahead and not yet uploaded.</summary>
    public int Waiting => rasterised.Count;

    public (float Width, float Height) Measure(string text, FontWeight weight, float size) => rasterizer.Measure(text, weight, size);

    // Sizes are kept in quarter pixels so that a resize does not fill the cache with near-copies.
    // A text of one line looks the same whatever side its lines line up at.
    private static (string, FontWeight, int, Rgba, TextAlign) Key(string text, FontWeight weight, float size, Rgba color, TextAlign lines) =>
        (text, weight, (int)MathF.Round(size * 4), color, text.Contains('\n') ? lines : TextAlign.Center);

    /// <summary>
    /// Rasterises a text now, with no window needed, for a later <see cref="Get"/> to upload; the
    /// texts of the first screen are made this way while the window opens.
    /// </summary>
    public void Rasterise(string text, FontWeight weight, float size, Rgba color, TextAlign lines = TextAlign.Center)
    {
        var key = Key(text, weight, size, color, lines);
        if (!cache.ContainsKey(key) && !rasterised.ContainsKey(key))
            rasterised[key] = rasterizer.Rasterize(text, weight, key.Item3 / 4f, color.R, color.G, color.B, color.A, key.Item5);
    }

    /// <summary>Where each character of a text is drawn in its texture, at the size its texture is made at.</summary>
    public (float X, float Y, float W, float H)[] CharacterBoxes(string text, FontWeight weight, float size, TextAlign lines) =>
        rasterizer.CharacterBoxes(text, weight, Key(text, weight, size, Rgba.White, lines).Item3 / 4f, lines);

    public UploadedTexture Get(string text, FontWeight weight, float size, Rgba color, TextAlign lines = TextAlign.Center)
    {
        var key = Key(text, weight, size, color, lines);
        if (cache.TryGetValue(key, out var hit))
        {
            recency.Remove(hit);
            recency.AddFirst(hit);
            hit.Value.LastFrame = frame;
            hit.Value.DrawnAt = frameStartedAt;
            return hit.Value.Texture;
        }
        if (!rasterised.Remove(key, out var raster))
            raster = rasterizer.Rasterize(text, weight, key.Item3 / 4f, color.R, color.G, color.B, color.A, key.Item5);
        var entry = Textures.Upload(raster.Pixels, raster.Width, raster.Height);
        cache[key] = recency.AddFirst(new Entry(key, entry) { LastFrame = frame, DrawnAt = frameStartedAt });
        Bytes += SizeOf(entry);
        return entry;
    }

    private static long SizeOf(UploadedTexture t) => 4L * t.Texture.Width * t.Texture.Height;

    /// <summary>
    /// At the end of a frame, <paramref name="now"/> seconds on a clock that never goes back:
    /// releases the textures not drawn for the idle time and the least recently drawn past the
    /// budget, never while the frame's draws may still use them. What the last frame drew stays,
    /// whatever it weighs and however long the window has shown it.
    /// </summary>
    public void Trim(double now)
    {
        var idleSince = now - idleSeconds;
        while (recency.Last is { } oldest && oldest.Value.LastFrame != frame && (Bytes > budgetBytes || oldest.Value.DrawnAt <= idleSince))
            Release(oldest);
        // Rasterised for a first screen that never drew them (the learner was quicker).
        rasterised.Clear();
        frame++;
        frameStartedAt = now;
    }

    /// <summary>
    /// While the window waits and draws nothing: releases the textures not drawn for the idle time,
    /// the last frame's kept. Gives how many went.
    /// </summary>
    public int ReleaseIdle(double now)
    {
        var released = 0;
        while (recency.Last is { } oldest && oldest.Value.LastFrame < frame - 1 && oldest.Value.DrawnAt <= now - idleSeconds)
        {
            Release(oldest);
            released++;
        }
        return released;
    }

    private void Release(LinkedListNode<Entry> node)
    {
        recency.Remove(node);
        cache.Remove(node.Value.Key);
        Bytes -= SizeOf(node.Value.Texture);
        node.Value.Texture.Unload();
    }

    public void Dispose()
    {
        foreach (var entry in recency)
            entry.Texture.Unload();
        cache.Clear();
        recency.Clear();
        rasterised.Clear();
        Bytes = 0;
    }

    private sealed record Entry((string, FontWeight, int, Rgba, TextAlign) Key, UploadedTexture Texture)
    {
        public long LastFrame { get; set; }

        public double DrawnAt { get; set; }
    }
}
