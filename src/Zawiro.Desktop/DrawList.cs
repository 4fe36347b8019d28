using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zawiro.Desktop;

/// <summary>A frame's draws in order, recorded by the scene renderer and drawn whole or only where they meet a region.</summary>
public sealed partial class DrawList
{
    private readonly List<DrawCommand> commands = [];

    public int Count => commands.Count;

    public DrawCommand this[int index] => commands[index];

    public void Add(DrawCommand? command)
    {
        if (command is { } c)
            commands.Add(c);
    }

    public void AddRange(DrawList other) => commands.AddRange(other.commands);

    public void Clear() => commands.Clear();

    /// <summary>Whether the two draw the same pixels: the same draws in the same order.</summary>
    public bool SameAs(DrawList other) => commands.SequenceEqual(other.commands);

    public void CopyFrom(DrawList other)
    {
        commands.Clear();
        commands.AddRange(other.commands);
    }

    /// <summary>Draws every command, each inside its own clip.</summary>
    public void Execute() => Execute(null);

    /// <summary>
    /// Draws the frame again inside each region only, over the background: the pixels there come
    /// out as a whole draw leaves them, the rest stays as it was.
    /// </summary>
    public void Redraw(IEnumerable<PixelRect> regions, Color background)
    {
        foreach (var region in regions)
        {
            Raylib.BeginScissorMode(region.X, region.Y, region.Width, region.Height);
            // Drawn, not cleared: a clear inside a scissor is a shader of its own to a software renderer.
            Raylib.DrawRectangle(region.X, region.Y, region.Width, region.Height, background);
            Raylib.EndScissorMode();
            Execute(region);
        }
    }

    /// <summary>
    /// Draws the commands that reach <paramref name="within"/>, clipped to it (and to their own clip):
    /// inside it the pixels come out as a whole draw would leave them.
    /// </summary>
    public void Execute(PixelRect? within)
    {
        var target = Viewport();
        var area = within ?? target;
        var first = LeadingFills(area);
        var (cover, beneath) = first > 0 ? CoverOverFew(first, area) : (-1, null);
        if (beneath != null)
            FillWithComposites(first, cover, beneath, area, target.Height);
        else if (first > 1)
            FillWithComposite(first, area, target.Height);
        else
            first = 0;
        PixelRect? scissor = null;
        for (var i = first; i < commands.Count; i++)
        {
            var command = commands[i];
            if (i == cover && beneath != null)
            {
                // Only where the draws before it lie: elsewhere the fills painted its colour already.
                if (scissor != null)
                    Raylib.EndScissorMode();
                scissor = null;
                foreach (var r in beneath)
                {
                    Raylib.BeginScissorMode(r.X, r.Y, r.Width, r.Height);
                    command.Execute();
                    Raylib.EndScissorMode();
                }
                continue;
            }
            var clip = command.Clip;
            if (within is { } region)
            {
                if (command.Bounds?.Intersect(region) == null)
                    continue;
                clip = clip is { } own ? own.Intersect(region) : region;
            }
            if (clip != scissor)
            {
                // A scissor change ends raylib's batch, so consecutive draws with one clip share it.
                if (scissor != null)
                    Raylib.EndScissorMode();
                if (clip is { } c)
                    Raylib.BeginScissorMode(c.X, c.Y, c.Width, c.Height);
                scissor = clip;
            }
            command.Execute();
        }
        if (scissor != null)
            Raylib.EndScissorMode();
    }

    /// <summary>
    /// How many plain fills, the first of them opaque, begin the list and each cover the whole
    /// area: the canvas under a screen that fades.
    /// </summary>
    private int LeadingFills(PixelRect area)
    {
        var count = 0;
        while (count < commands.Count && Covers(commands[count], area) && (count > 0 || commands[count].Tint.A == 255))
            count++;
        return count;
    }

    /// <summary>
    /// The next plain fill after the leading ones that covers the whole area too (the incoming
    /// screen's panel over the outgoing screen), with the few rectangles the draws between them
    /// reach; none when there is no such fill, or when those draws reach most of the area.
    /// </summary>
    private (int Cover, List<PixelRect>? Beneath) CoverOverFew(int first, PixelRect area)
    {
        var cover = first;
        while (cover < commands.Count && !Covers(commands[cover], area))
            cover++;
        if (cover == commands.Count || cover == first)
            return (-1, null);
        var reached = new List<PixelRect>();
        for (var i = first; i < cover; i++)
            if (commands[i].Bounds?.Intersect(area) is { } r)
                reached.Add(r);
        var beneath = DirtyRegion.Merge(reached);
        if (beneath.Count > DirtyRegion.MostRectangles)
            beneath = [beneath.Aggregate((a, b) => a.Union(b))];
        // Past most of the area the second readback and the clipped draws cost more than they save.
        return beneath.Sum(r => r.Area) * 10 > area.Area * 8 ? (-1, null) : (cover, beneath);
    }

    private static bool Covers(DrawCommand fill, PixelRect area) =>
        fill.Kind == DrawKind.Rectangle && (fill.Clip == null || fill.Clip.Value.Intersect(area) == area)
        && fill.Destination.X <= area.X && fill.Destination.Y <= area.Y
        && fill.Destination.X + fill.Destination.Width >= area.Right && fill.Destination.Y + fill.Destination.Height >= area.Bottom;

    /// <summary>
    /// Paints the area once: beneath the draws between the leading fills and the covering one with
    /// the colour the leading fills blend to, and everywhere else with the colour the covering fill
    /// blends to over them, as nothing else reaches there before it.
    /// </summary>
    private unsafe void FillWithComposites(int fills, int cover, List<PixelRect> beneath, PixelRect area, int targetHeight)
    {
        Raylib.BeginScissorMode(area.X, area.Y, 1, 1);
        for (var i = 0; i < fills; i++)
            commands[i].Execute();
        Raylib.EndScissorMode();
        var under = ReadPixel(area.X, targetHeight - 1 - area.Y);
        Raylib.BeginScissorMode(area.X, area.Y, 1, 1);
        commands[cover].Execute();
        Raylib.EndScissorMode();
        var over = ReadPixel(area.X, targetHeight - 1 - area.Y);
        foreach (var r in Outside(area, beneath))
            Raylib.DrawRectangle(r.X, r.Y, r.Width, r.Height, over);
        foreach (var r in beneath)
            Raylib.DrawRectangle(r.X, r.Y, r.Width, r.Height, under);
    }

    /// <summary>The area less the rectangles (which overlap neither each other nor its edge), as rectangles in bands.</summary>
    internal static IEnumerable<PixelRect> Outside(PixelRect area, List<PixelRect> holes)
    {
        var edges = holes.SelectMany(h => new[] { h.Y, h.Bottom }).Append(area.Y).Append(area.Bottom)
            .Where(y => y >= area.Y && y <= area.Bottom).Distinct().Order().ToList();
        for (var band = 0; band + 1 < edges.Count; band++)
        {
            var (top, bottom) = (edges[band], edges[band + 1]);
            var x = area.X;
            foreach (var hole in holes.Where(h => h.Y <= top && h.Bottom >= bottom).OrderBy(h => h.X))
            {
                if (hole.X > x)
                    yield return new PixelRect(x, top, hole.X - x, bottom - top);
                x = Math.Max(x, hole.Right);
            }
            if (x < area.Right)
                yield return new PixelRect(x, top, area.Right - x, bottom - top);
        }
    }

    private static unsafe Color ReadPixel(int x, int y)
    {
        var pixel = stackalloc byte[4];
        ReadPixels(x, y, 1, 1, Rgba, UnsignedByte, pixel);
        return new Color(pixel[0], pixel[1], pixel[2], (byte)255);
    }

    /// <summary>
    /// Paints the area once with the colour the first <paramref name="fills"/> leave where they
    /// all overlap, instead of blending each over the whole area: the renderer blends them over one
    /// pixel and the colour is read back, so it is the very colour drawing them whole gives.
    /// </summary>
    private void FillWithComposite(int fills, PixelRect area, int targetHeight)
    {
        Raylib.BeginScissorMode(area.X, area.Y, 1, 1);
        for (var i = 0; i < fills; i++)
            commands[i].Execute();
        Raylib.EndScissorMode();
        // GL counts rows from the bottom of the framebuffer.
        Raylib.DrawRectangle(area.X, area.Y, area.Width, area.Height, ReadPixel(area.X, targetHeight - 1 - area.Y));
    }

    /// <summary>
    /// What is drawn into, the window or a target, as raylib sets the viewport to it whenever it
    /// changes (its own count of the framebuffer's size stays at the last target's).
    /// </summary>
    private static unsafe PixelRect Viewport()
    {
        var viewport = stackalloc int[4];
        GetIntegerv(ViewportParameter, viewport);
        return new PixelRect(0, 0, viewport[2], viewport[3]);
    }

    private const int Rgba = 0x1908, UnsignedByte = 0x1401, ViewportParameter = 0x0BA2;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GetIntegerv(int name, int* values);

    [LibraryImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static unsafe partial void ReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);
}
