using System.Numerics;
using Raylib_cs;
using Zawiro.Desktop.Text;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>Immediate-mode widgets drawn over the scene, on the same canvas.</summary>
public sealed class RaylibImmediateGui(TextTextureCache texts, SceneRenderer renderer) : IImmediateGui
{
    private static readonly Rgba Ink = Rgba.FromHex("#1D1D1B");
    private static readonly Rgba Panel = Rgba.FromHex("#FFFFFFE6");

    public CanvasTransform Transform { get; set; }

    public Vector2 Pointer { get; set; }

    public bool Clicked { get; set; }

    public void Label(RectLayout rect, string text)
    {
        var r = Transform.ToScreen(rect);
        var tex = texts.Get(text, FontWeight.Regular, 20 * Transform.Scale, Ink);
        Raylib.DrawTexture(tex.Texture, (int)r.X, (int)(r.Y + (r.Height - tex.Height) / 2), Color.White);
    }

    public bool Button(RectLayout rect, string text)
    {
        var r = Transform.ToScreen(rect);
        renderer.Shapes.Fill(r, 0.15f * Math.Min(r.Width, r.Height), SceneRenderer.ToColor(Panel));
        var tex = texts.Get(text, FontWeight.Bold, 20 * Transform.Scale, Ink);
        Raylib.DrawTexture(tex.Texture, (int)(r.X + (r.Width - tex.Width) / 2), (int)(r.Y + (r.Height - tex.Height) / 2), Color.White);
        return Clicked && rect.Contains(Pointer.X, Pointer.Y);
    }

    public bool Button(RectLayout rect, Picture picture)
    {
        var r = Transform.ToScreen(rect);
        var tex = renderer.Texture(picture);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0, Color.White);
        return Clicked && rect.Contains(Pointer.X, Pointer.Y);
    }
}
