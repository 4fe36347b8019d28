using Raylib_cs;

namespace Zawiro.Desktop;

/// <summary>A frame's draws in order, recorded by the scene renderer and drawn whole or only where they meet a region.</summary>
public sealed class DrawList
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
        PixelRect? scissor = null;
        foreach (var command in commands)
        {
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
}
