using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Zawiro.Desktop.Text;
using Zawiro.Platform;
using Image = Zawiro.Platform.Widgets.Image;

namespace Zawiro.Desktop;

/// <summary>
/// Draws the scene in child order (later children on top), clipping scroll views to their viewport:
/// recorded as a list of draws first, which the window draws whole or only where it changed.
/// </summary>
public sealed class SceneRenderer(TextTextureCache texts) : IDisposable
{
    private readonly RoundedShapes shapes = new();

    /// <summary>The smooth rounded shapes the scene is drawn with, for the immediate-mode panels too.</summary>
    internal RoundedShapes Shapes => shapes;
    private readonly LabelFitter fitter = new(texts.Measure);
    private static readonly Rgba SwitchOff = Rgba.FromHex("#B8B2A7");
    private static readonly Rgba SwitchOn = Rgba.FromHex("#2A9D8F");
    private static readonly Rgba FieldEdge = Rgba.FromHex("#B8B2A7");
    private static readonly Rgba FieldFocus = Rgba.FromHex("#0F4C5C");
    private static readonly Rgba Selection = Rgba.FromHex("#2A9D8F").WithAlpha(0.35f);
    private readonly Dictionary<string, UploadedTexture?> pictures = [];
    private readonly Stack<Rectangle> clips = new();
    private readonly DrawList frame = new();
    // Each label keeps its measured and wrapped layout until its text, size, font or box changes.
    private readonly ConditionalWeakTable<TextLabel, LabelLayout> layouts = [];

    private float arabicTextScale = 1f;

    /// <summary>The scene's draws for this frame, in order; the list is this renderer's and is recorded again next frame.</summary>
    public DrawList Record(Scene scene, CanvasTransform t)
    {
        frame.Clear();
        arabicTextScale = scene.ArabicTextScale;
        foreach (var root in scene.Roots)
            DrawObject(root, t);
        return frame;
    }

    public void Draw(Scene scene, CanvasTransform t) => Record(scene, t).Execute();

    /// <summary>The keyboard focus: a coral ring just outside the focused widget; null when nothing has it.</summary>
    public DrawCommand? Focus(IPressable? focused, CanvasTransform t)
    {
        if (focused is not Component { gameObject: var obj })
            return null;
        var r = t.ToScreen(obj.WorldRect);
        var gap = 5 * t.Scale;
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        var radius = (obj.GetComponent<Image>()?.CornerRadius ?? 0) * t.Scale + gap;
        var width = 4 * t.Scale;
        // The stroke lies outside the gap.
        var outer = new Rectangle(ring.X - width, ring.Y - width, ring.Width + 2 * width, ring.Height + 2 * width);
        return shapes.Ring(outer, radius + width, width, ToColor(Scenes.Palette.Coral));
    }

    public void Dispose()
    {
        foreach (var tex in pictures.Values)
            tex?.Unload();
        pictures.Clear();
        shapes.Dispose();
    }

    private void DrawObject(SceneObject o, CanvasTransform t)
    {
        if (!o.activeSelf)
            return;
        var alpha = o.WorldAlpha;
        if (alpha <= 0.003f)
            return;
        var screen = t.ToScreen(o.WorldRect);
        // A long list scrolled out of its view (a menu of a thousand levels) is neither drawn nor
        // rasterised: only what shows costs pixels and text textures.
        if (clips.TryPeek(out var clip) && !Reaches(o, screen, clip, t))
            return;
        var button = o.GetComponent<Button>();
        if (o.GetComponent<Image>() is { } image && !PaintedOverByADescendant(o, image, screen, t))
            DrawImage(image, screen, alpha, button, t.Scale);
        if (o.GetComponent<Toggle>() is { image: null } toggle)
            DrawToggle(toggle, screen, alpha);
        if (o.GetComponent<TextLabel>() is { } label)
            DrawLabel(label, screen, alpha * (button is { interactable: false } ? 0.7f : 1f), t.Scale);
        if (o.GetComponent<TextField>() is { } field)
            DrawTextField(field, screen, alpha, t.Scale, o.GetComponent<Image>()?.CornerRadius ?? 0);

        var scroll = o.GetComponent<ScrollView>();
        if (scroll != null)
            PushClip(screen);
        foreach (var child in o.Children)
            DrawObject(child, t);
        if (scroll != null)
            PopClip();
    }

    /// <summary>Whether an object or any of its descendants lies at least partly inside the clip.</summary>
    private static bool Reaches(SceneObject o, Rectangle screen, Rectangle clip, CanvasTransform t)
    {
        if (screen.X < clip.X + clip.Width && screen.X + screen.Width > clip.X && screen.Y < clip.Y + clip.Height && screen.Y + screen.Height > clip.Y)
            return true;
        foreach (var child in o.Children)
            if (child.activeSelf && Reaches(child, t.ToScreen(child.WorldRect), clip, t))
                return true;
        return false;
    }

    /// <summary>
    /// Whether a plain fill is hidden whole under an opaque, square-cornered descendant (a screen's
    /// background under the panel that fills it): the software renderer pays for every pixel drawn.
    /// </summary>
    private static bool PaintedOverByADescendant(SceneObject o, Image image, Rectangle screen, CanvasTransform t) =>
        image.sprite == null && !image.Shadow && CoveredBelow(o, screen, t, depth: 3);

    private static bool CoveredBelow(SceneObject o, Rectangle screen, CanvasTransform t, int depth)
    {
        // A scroll view's scissor, in whole pixels, can leave a sliver of the fill outside its children.
        if (depth == 0 || o.GetComponent<ScrollView>() != null)
            return false;
        foreach (var child in o.Children)
        {
            if (!child.activeSelf || child.WorldAlpha < 1f)
                continue;
            if (child.GetComponent<Image>() is { sprite: null, Shadow: false, color.A: 255 } cover && child.GetComponent<Button>() == null)
            {
                var r = t.ToScreen(child.WorldRect);
                if (RoundedShapes.IsSquare(r, cover.CornerRadius * t.Scale)
                    && r.X <= screen.X && r.Y <= screen.Y
                    && r.X + r.Width >= screen.X + screen.Width && r.Y + r.Height >= screen.Y + screen.Height)
                    return true;
            }
            if (CoveredBelow(child, screen, t, depth - 1))
                return true;
        }
        return false;
    }

    private void DrawImage(Image image, Rectangle r, float alpha, Button? button, float scale)
    {
        var color = image.color;
        if (button != null)
        {
            // A locked picture button keeps its picture whole (a quiz answer shows right or wrong while locked);
            // a screen that wants it faded says so with the image's colour.
            if (!button.interactable && image.sprite == null)
                alpha *= 0.5f;
            else if (button.IsHeld)
                color = Shade(color, 0.82f);
            else if (button.IsHovered)
                color = Shade(color, 1.1f);
        }
        if (image.sprite is { } sprite)
        {
            if (PictureTexture(sprite) is not { } tex)
                return;
            var dst = r;
            if (image.PreserveAspect && tex.Width > 0 && tex.Height > 0)
            {
                var s = Math.Min(r.Width / tex.Width, r.Height / tex.Height);
                dst = new Rectangle(r.X + (r.Width - tex.Width * s) / 2, r.Y + (r.Height - tex.Height * s) / 2, tex.Width * s, tex.Height * s);
            }
            Emit(DrawCommand.Textured(tex, dst, ToColor(color, alpha)));
            DrawOutline(image, dst, alpha, scale);
            return;
        }
        if (color.A == 0)
        {
            DrawOutline(image, r, alpha, scale);
            return;
        }
        var radius = image.CornerRadius * scale;
        if (image.Shadow)
        {
            var lift = button is { IsHeld: true } ? 1.5f : 4f;
            Rounded(new Rectangle(r.X, r.Y + lift * scale, r.Width, r.Height), radius, new Rgba(0, 0, 0, 46), alpha);
        }
        Rounded(r, radius, color, alpha);
        DrawOutline(image, r, alpha, scale);
    }

    private void DrawOutline(Image image, Rectangle r, float alpha, float scale)
    {
        if (image.Outline is { } outline && r.Width > 0 && r.Height > 0)
            Emit(shapes.Ring(r, image.CornerRadius * scale, image.OutlineWidth * scale, ToColor(outline, alpha)));
    }

    private void DrawToggle(Toggle toggle, Rectangle r, float alpha)
    {
        if (!toggle.interactable)
            alpha *= 0.5f;
        Rounded(r, r.Height / 2, toggle.isOn ? SwitchOn : SwitchOff, alpha);
        var knob = r.Height * 0.8f;
        var x = toggle.isOn ? r.X + r.Width - r.Height * 0.1f - knob : r.X + r.Height * 0.1f;
        Emit(shapes.Disc(new Vector2(x + knob / 2, r.Y + r.Height / 2), knob / 2, ToColor(Rgba.White, alpha)));
    }

    private void DrawLabel(TextLabel label, Rectangle r, float alpha, float scale)
    {
        if (LabelText(label, r, scale) is not var (text, weight, size))
            return;
        var tex = texts.Get(text, weight, size, label.color, label.alignment);
        var x = label.alignment switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - tex.Width,
            _ => r.X + (r.Width - tex.Width) / 2,
        };
        var y = r.Y + (r.Height - tex.Height) / 2;
        Emit(DrawCommand.Textured(tex, new Rectangle(MathF.Round(x), MathF.Round(y), tex.Width, tex.Height), ToColor(Rgba.White, alpha)));
    }

    /// <summary>
    /// Where each UTF-16 character of a label's text stands on the canvas drawn into <paramref name="r"/>
    /// (the window's pixels), laid out as its draw lays it out; null when it draws no text.
    /// </summary>
    public (float X, float Y, float W, float H)[]? CharacterBoxes(TextLabel label, Rectangle r, float scale)
    {
        if (LabelText(label, r, scale) is not var (text, weight, size))
            return null;
        var (width, height) = texts.Measure(text, weight, size);
        var x = MathF.Round(label.alignment switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - MathF.Ceiling(width),
            _ => r.X + (r.Width - MathF.Ceiling(width)) / 2,
        });
        var y = MathF.Round(r.Y + (r.Height - MathF.Ceiling(height)) / 2);
        var drawn = texts.CharacterBoxes(text, weight, size, label.alignment).Select(b => (b.X + x, b.Y + y, b.W, b.H)).ToArray();
        return LabelCharacters.OfText(label.text, text, drawn);
    }

    /// <summary>The text a label draws, fitted to its box, with its weight and size in pixels; null when it draws none.</summary>
    private (string Text, FontWeight Weight, float Size)? LabelText(TextLabel label, Rectangle r, float scale)
    {
        if (!label.enabled || string.IsNullOrEmpty(label.text))
            return null;
        var weight = label.Bold ? FontWeight.Bold : FontWeight.Regular;
        var size = label.DrawnSize(arabicTextScale) * scale;
        var layout = layouts.GetOrCreateValue(label);
        if (!layout.Fits(label.text, weight, size, r.Width, r.Height))
            layout.Set(label.text, weight, size, r.Width, r.Height,
                fitter.FitLarger(label.text, weight, size, label.DrawnSize(1f) * scale, r.Width, r.Height));
        var (text, fitted) = layout.Result;
        return (text, weight, fitted);
    }

    /// <summary>
    /// Lays out and rasterises the texts a draw of the scene would show, without a window; the
    /// draw then only uploads them.
    /// </summary>
    public void Rasterise(Scene scene, CanvasTransform t)
    {
        arabicTextScale = scene.ArabicTextScale;
        foreach (var root in scene.Roots)
            RasteriseObject(root, t);
    }

    private void RasteriseObject(SceneObject o, CanvasTransform t)
    {
        if (!o.activeSelf || o.WorldAlpha <= 0.003f)
            return;
        if (o.GetComponent<TextLabel>() is { } label && LabelText(label, t.ToScreen(o.WorldRect), t.Scale) is var (text, weight, size))
            texts.Rasterise(text, weight, size, label.color, label.alignment);
        foreach (var child in o.Children)
            RasteriseObject(child, t);
    }

    /// <summary>A field's text from its left edge, scrolled so the caret stays in view; a masked field draws only its bullets.</summary>
    private void DrawTextField(TextField field, Rectangle r, float alpha, float scale, float radius)
    {
        var focused = field.Focused;
        Emit(shapes.Ring(r, radius * scale, (focused ? 2.5f : 1.5f) * scale, ToColor(focused ? FieldFocus : FieldEdge, alpha)));
        var pad = 14 * scale;
        var inner = new Rectangle(r.X + pad, r.Y, Math.Max(0, r.Width - 2 * pad), r.Height);
        var size = field.fontSize * scale;
        var shown = field.DisplayText;
        var caretX = 0f;
        var offset = 0f;
        PushClip(inner);
        if (shown.Length == 0)
        {
            if (field.Placeholder.Length > 0)
            {
                var hint = texts.Get(field.Placeholder, FontWeight.Regular, size, field.color.WithAlpha(0.4f));
                Emit(DrawCommand.Textured(hint, new Rectangle((int)inner.X, MathF.Round(inner.Y + (inner.Height - hint.Height) / 2), hint.Width, hint.Height), ToColor(Rgba.White, alpha)));
            }
        }
        else
        {
            var caret = field.DisplayCaretIndex;
            caretX = caret == 0 ? 0 : texts.Measure(shown[..caret], FontWeight.Regular, size).Width;
            offset = Math.Max(0, caretX - inner.Width + 3 * scale);
            var tex = texts.Get(shown, FontWeight.Regular, size, field.color);
            if (field.AllSelected && focused)
                Emit(DrawCommand.Rectangle(new Rectangle(inner.X - offset, r.Y + r.Height * 0.18f, tex.Width, r.Height * 0.64f), ToColor(Selection, alpha)));
            Emit(DrawCommand.Textured(tex, new Rectangle(MathF.Round(inner.X - offset), MathF.Round(inner.Y + (inner.Height - tex.Height) / 2), tex.Width, tex.Height), ToColor(Rgba.White, alpha)));
        }
        if (focused)
            Emit(DrawCommand.Rectangle(new Rectangle(inner.X + caretX - offset, r.Y + r.Height * 0.2f, 2 * scale, r.Height * 0.6f), ToColor(field.color, alpha)));
        PopClip();
    }

    public UploadedTexture? Texture(Picture picture) => PictureTexture(picture);

    private UploadedTexture? PictureTexture(Picture picture)
    {
        if (pictures.TryGetValue(picture.Path, out var tex))
            return tex;
        // One that cannot be read is remembered as such, and drawn as nothing.
        tex = Textures.Load(picture.Path);
        pictures[picture.Path] = tex;
        return tex;
    }

    // The innermost clip alone holds, as a scissor does: a field in a list clips to the field.
    private void PushClip(Rectangle r) => clips.Push(r);

    private void PopClip() => clips.Pop();

    /// <summary>A draw of this frame, inside the clip in force.</summary>
    private void Emit(DrawCommand? command)
    {
        if (command is not { } c)
            return;
        frame.Add(clips.TryPeek(out var r)
            ? c with { Clip = new PixelRect((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height)) }
            : c);
    }

    private void Rounded(Rectangle r, float radius, Rgba color, float alpha) => Emit(shapes.Fill(r, radius, ToColor(color, alpha)));

    private static Rgba Shade(Rgba c, float factor) =>
        new((byte)Math.Clamp(c.R * factor, 0, 255), (byte)Math.Clamp(c.G * factor, 0, 255), (byte)Math.Clamp(c.B * factor, 0, 255), c.A);

    public static Color ToColor(Rgba c, float alpha = 1f) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0, 255));
}
