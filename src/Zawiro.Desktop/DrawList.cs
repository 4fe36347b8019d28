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
        if (first > 1)
            FillWithComposite(first, area, target.Height);
        else
            first = 0;
        PixelRect? scissor = null;
        for (var i = first; i < commands.Count; i++)
        {
            var command = commands[i];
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
        while (count < commands.Count && commands[count] is { Kind: DrawKind.Rectangle } fill
               && (count > 0 || fill.Tint.A == 255) && (fill.Clip == null || fill.Clip.Value.Intersect(area) == area)
               && fill.Destination.X <= area.X && fill.Destination.Y <= area.Y
               && fill.Destination.X + fill.Destination.Width >= area.Right && fill.Destination.Y + fill.Destination.Height >= area.Bottom)
            count++;
        return count;
    }

    /// <summary>
    /// Paints the area once with the colour the first <paramref name="fills"/> leave where they
    /// all overlap, instead of blending each over the whole area: the renderer blends them over one
    /// pixel and the colour is read back, so it is the very colour drawing them whole gives.
    /// </summary>
    private unsafe void FillWithComposite(int fills, PixelRect area, int targetHeight)
    {
        Raylib.BeginScissorMode(area.X, area.Y, 1, 1);
        for (var i = 0; i < fills; i++)
            commands[i].Execute();
        Raylib.EndScissorMode();
        var pixel = stackalloc byte[4];
        // GL counts rows from the bottom of the framebuffer.
        ReadPixels(area.X, targetHeight - 1 - area.Y, 1, 1, Rgba, UnsignedByte, pixel);
        Raylib.DrawRectangle(area.X, area.Y, area.Width, area.Height, new Color(pixel[0], pixel[1], pixel[2], (byte)255));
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
