namespace Zawiro.Desktop;

/// <summary>
/// Where two frames' pixels can differ: the bounds of the draws that differ between them. A pixel
/// that no differing draw reaches is drawn by the same draws in the same order in both frames.
/// </summary>
public static class DirtyRegion
{
    /// <summary>Beyond this many separate rectangles a frame is drawn whole.</summary>
    public const int MostRectangles = 4;

    /// <summary>Rectangles this close together are redrawn as one: each one costs a pass over the frame's draws.</summary>
    public const int MergeGap = 32;

    /// <summary>
    /// The rectangles to draw again, none when nothing changed; null when the whole window must be
    /// drawn (no earlier frame, or changes over most of the window).
    /// </summary>
    public static List<PixelRect>? Between(DrawList? before, DrawList now, int width, int height)
    {
        if (before == null)
            return null;
        var changed = new List<PixelRect>();
        void Add(DrawCommand c)
        {
            if (c.Bounds is { } b)
                changed.Add(b);
        }
        if (before.Count == now.Count)
        {
            for (var i = 0; i < now.Count; i++)
                if (before[i] != now[i])
                {
                    Add(before[i]);
                    Add(now[i]);
                }
        }
        else
        {
            // Draws came or went: what lies between the common start and the common end differs.
            var shorter = Math.Min(before.Count, now.Count);
            var start = 0;
            while (start < shorter && before[start] == now[start])
                start++;
            var end = 0;
            while (end < shorter - start && before[before.Count - 1 - end] == now[now.Count - 1 - end])
                end++;
            for (var i = start; i < before.Count - end; i++)
                Add(before[i]);
            for (var i = start; i < now.Count - end; i++)
                Add(now[i]);
        }
        var window = new PixelRect(0, 0, width, height);
        var merged = Merge(changed.Select(r => r.Intersect(window)).OfType<PixelRect>());
        // Past half the window, one whole draw costs less than several clipped ones.
        if (merged.Count > MostRectangles || merged.Sum(r => r.Area) * 2 > window.Area)
            return null;
        return merged;
    }

    /// <summary>The rectangles with every pair that overlaps or lies near joined: none of those kept overlaps another.</summary>
    internal static List<PixelRect> Merge(IEnumerable<PixelRect> rects)
    {
        var merged = new List<PixelRect>();
        foreach (var rect in rects)
        {
            var r = rect;
            // A union can reach rectangles kept before it, so it is merged until none is near.
            for (var i = merged.Count - 1; i >= 0; i--)
            {
                if (!merged[i].Near(r, MergeGap))
                    continue;
                r = r.Union(merged[i]);
                merged.RemoveAt(i);
                i = merged.Count;
            }
            merged.Add(r);
        }
        return merged;
    }
}
