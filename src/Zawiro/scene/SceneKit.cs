using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>The building blocks of the game's screens: panels, cards, labels and rounded buttons in one style.</summary>
public sealed class SceneKit(Engine engine)
{
    public const float Width = 1280;
    public const float Height = 720;
    private readonly Dictionary<string, Picture?> pictures = [];

    public Engine Engine { get; } = engine;

    /// <summary>A picture of assets/pictures, or none (logged) when the file is missing, so the screen falls back to plain shapes.</summary>
    public Picture? Picture(string name)
    {
        if (pictures.TryGetValue(name, out var known))
            return known;
        var path = Engine.Resources.PathOf(Path.Combine("pictures", name + ".png"));
        Picture? picture = null;
        try
        {
            picture = File.Exists(path) ? Platform.Picture.Load(path) : null;
        }
        catch (InvalidDataException e)
        {
            Engine.Log.Error($"The picture {path} cannot be read", e);
        }
        if (picture == null)
            Engine.Log.Warning($"The picture {path} is missing; a plain shape stands in for it");
        pictures[name] = picture;
        return picture;
    }

    public SceneObject Panel(SceneObject parent, string name, Rgba? background = null)
    {
        var panel = parent.AddChild(new SceneObject(name, 0, 0, Width, Height));
        if (background is { } colour)
            panel.AddComponent(new Image { color = colour });
        return panel;
    }

    /// <summary>The teal band at the top of a screen, with its title.</summary>
    public TextLabel Header(SceneObject panel, string? titleKey, string fallback = "")
    {
        var band = panel.AddChild(new SceneObject("Header", 0, 0, Width, 104));
        band.AddComponent(new Image { color = Palette.Teal });
        var title = Label(band, "Title", 200, 0, Width - 400, 104, fallback, 42, Rgba.White, bold: true);
        if (titleKey != null)
            Localize(title, titleKey);
        return title;
    }

    public SceneObject Card(SceneObject parent, string name, float x, float y, float w, float h, Rgba? colour = null, float radius = 28)
    {
        var card = parent.AddChild(new SceneObject(name, x, y, w, h));
        card.AddComponent(new Image { color = colour ?? Palette.Card, CornerRadius = radius, Shadow = true });
        return card;
    }

    public TextLabel Label(SceneObject parent, string name, float x, float y, float w, float h, string text, float size, Rgba colour,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var obj = parent.AddChild(new SceneObject(name, x, y, w, h));
        return obj.AddComponent(new TextLabel { text = text, fontSize = size, color = colour, Bold = bold, alignment = align });
    }

    /// <summary>A label whose text is the interface text of a key, filled once the language tables are loaded.</summary>
    public TextLabel Text(SceneObject parent, string name, float x, float y, float w, float h, string key, float size, Rgba colour,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var label = Label(parent, name, x, y, w, h, key, size, colour, bold, align);
        Localize(label, key);
        return label;
    }

    public void Localize(TextLabel label, string key) => label.gameObject.AddComponent(new InterfaceText { key = key, label = label });

    /// <summary>A rounded button with a label, and an icon on its left when given.</summary>
    public Button Button(SceneObject parent, string name, float x, float y, float w, float h, Rgba fill, string? textKey,
        Rgba? textColour = null, float fontSize = 30, string? icon = null, float radius = -1)
    {
        var obj = parent.AddChild(new SceneObject(name, x, y, w, h));
        var image = obj.AddComponent(new Image { color = fill, CornerRadius = radius < 0 ? Math.Min(h / 2, 26) : radius, Shadow = fill.A > 0 });
        var button = obj.AddComponent(new Button { image = image });
        var textLeft = 0f;
        if (icon != null && Picture(icon) is { } picture)
        {
            var side = textKey == null ? h * 0.55f : Math.Min(h - 16, 64);
            var iconX = textKey == null ? (w - side) / 2 : 14;
            obj.AddChild(new SceneObject("Icon", iconX, (h - side) / 2, side, side)).AddComponent(new Image { sprite = picture });
            textLeft = textKey == null ? 0 : side + 14;
        }
        if (textKey != null)
            Text(obj, "Label", textLeft, 0, w - textLeft, h, textKey, fontSize, textColour ?? Rgba.White, bold: true);
        return button;
    }

    /// <summary>A round icon button, such as home or share.</summary>
    public Button IconButton(SceneObject parent, string name, float x, float y, string icon, string fallbackKey)
    {
        var picture = Picture(icon);
        if (picture == null)
            return Button(parent, name, x, y, 150, 64, Palette.Coral, fallbackKey, fontSize: 24);
        var obj = parent.AddChild(new SceneObject(name, x, y, 72, 72));
        var backing = obj.AddComponent(new Image { color = Palette.Card, CornerRadius = 36, Shadow = true });
        obj.AddChild(new SceneObject("Icon", 10, 10, 52, 52)).AddComponent(new Image { sprite = picture });
        return obj.AddComponent(new Button { image = backing });
    }

    /// <summary>
    /// A navigation button: it passes its name to the game manager and, as scene data, shows and
    /// hides the screens it leads between.
    /// </summary>
    public static void Navigate(Button button, string[] show, string[] hide, string category = "Menu")
    {
        var name = button.gameObject.name;
        SceneActions.OnClick(button, () => Game._GameManager.Instance.ChangeGameState(name));
        UIButtonActions.Wire(button, show.Select(s => (s, category)), hide.Select(h => (h, category)));
    }

    /// <summary>The backdrop and card of a popup; the backdrop keeps presses from the screen below.</summary>
    public SceneObject Popup(SceneObject parent, string name, out SceneObject card, float w = 600, float h = 360)
    {
        var popup = parent.AddChild(new SceneObject(name, 0, 0, Width, Height));
        popup.AddComponent(new Image { color = new Rgba(15, 30, 35, 140), BlocksPointer = true });
        card = Card(popup, "Card", (Width - w) / 2, (Height - h) / 2, w, h);
        popup.SetActive(false);
        Engine.UI.Register(name, "Popups", popup);
        return popup;
    }
}
