using System.Numerics;
using Raylib_cs;
using Zawiro.Desktop.Text;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// Immediate-mode widgets drawn over the scene in window pixels, whatever the canvas's scale;
/// recorded into <see cref="Overlay"/>, which the window draws after the scene.
/// </summary>
public sealed class RaylibImmediateGui(TextTextureCache texts, SceneRenderer renderer) : IImmediateGui
{
    private const float TextSize = 20;
    private static readonly Rgba Ink = Rgba.FromHex("#1D1D1B");
    private static readonly Rgba Panel = Rgba.FromHex("#FFFFFFE6");

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>The pointer in window pixels.</summary>
    public Vector2 Pointer { get; set; }

    public bool Clicked { get; set; }

    public DrawList Overlay { get; } = new();

    private List<RectLayout> drawn = [];
    private List<RectLayout> drawing = [];

    /// <summary>Whether a button drawn last frame lies under a window point: the panel is on top, so the game does not get that press.</summary>
    public bool Covers(Vector2 point) => drawn.Any(r => r.Contains(point.X, point.Y));

    /// <summary>Called once the frame's panels are drawn.</summary>
    public void EndFrame()
    {
        (drawn, drawing) = (drawing, drawn);
        drawing.Clear();
    }

    public void Label(RectLayout rect, string text)
    {
        if (text.Length == 0)
            return;
        var tex = texts.Get(text, FontWeight.Regular, TextSize, Ink);
        Overlay.Add(DrawCommand.Textured(tex, new Rectangle((int)rect.X, (int)(rect.Y + (rect.Height - tex.Height) / 2), tex.Width, tex.Height), Color.White));
    }

    public bool Button(RectLayout rect, string text)
    {
        drawing.Add(rect);
        var r = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        Overlay.Add(renderer.Shapes.Fill(r, 0.15f * Math.Min(r.Width, r.Height), SceneRenderer.ToColor(Panel)));
        var tex = texts.Get(text, FontWeight.Bold, TextSize, Ink);
        Overlay.Add(DrawCommand.Textured(tex, new Rectangle((int)(r.X + (r.Width - tex.Width) / 2), (int)(r.Y + (r.Height - tex.Height) / 2), tex.Width, tex.Height), Color.White));
        return Clicked && rect.Contains(Pointer.X, Pointer.Y);
    }

    public bool Button(RectLayout rect, Picture picture)
    {
        drawing.Add(rect);
        if (renderer.Texture(picture) is { } tex)
            Overlay.Add(DrawCommand.Textured(tex, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Color.White));
        return Clicked && rect.Contains(Pointer.X, Pointer.Y);
    }
}
