using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>The building blocks of the game's screens: panels, cards, labels and rounded buttons in one style.</summary>
public sealed class SceneKit(Engine engine)
{
    public const float Width = 1280;
    public const float Height = 720;
    public const float HeaderHeight = 104;

    /// <summary>Where a screen's round icon buttons sit: home at the top left, the other at the top right.</summary>
    public static readonly Box TopLeftIcon = new(28, 16, 72, 72);
    public static readonly Box TopRightIcon = new(1180, 16, 72, 72);

    /// <summary>Room between a button's edge and its label.</summary>
    public const float LabelPadding = 16;

    /// <summary>The picture tool draws every picture at twice the size it is shown at.</summary>
    public const float PicturePixelsPerUnit = 2;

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
            picture = File.Exists(path) ? Platform.Objects.Picture.Load(path, PicturePixelsPerUnit) : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"The picture {path} cannot be read", e);
        }
        if (picture == null)
            Engine.Log.Warning($"The picture {path} is missing; a plain shape stands in for it");
        pictures[name] = picture;
        return picture;
    }

    /// <summary>A sound of assets/sounds, or none (logged) when the file is missing, so that feedback stays silent.</summary>
    public AudioClip? Sound(string name)
    {
        var path = Engine.Resources.PathOf(Path.Combine("sounds", name + ".ogg"));
        if (File.Exists(path))
            return AudioClip.FromFile(path);
        Engine.Log.Warning($"The sound {path} is missing; that feedback stays silent");
        return null;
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
        var band = panel.AddChild(new SceneObject("Header", 0, 0, Width, HeaderHeight));
        band.AddComponent(new Image { color = Palette.Teal });
        var title = Label(band, "Title", new Box(200, 0, Width - 400, HeaderHeight), fallback, 42, Rgba.White, bold: true);
        if (titleKey != null)
            Localize(title, titleKey);
        ReadAs(panel, title);
        return title;
    }

    /// <summary>A screen reader names the screen or popup by the title it shows, in the interface language.</summary>
    public static void ReadAs(SceneObject panel, TextLabel title) =>
        (panel.GetComponent<ReaderInfo>() ?? panel.AddComponent(new ReaderInfo())).Name = _ => title.text;

    public static SceneObject Add(SceneObject parent, string name, Box box) => parent.AddChild(new SceneObject(name, box.X, box.Y, box.W, box.H));

    public SceneObject Card(SceneObject parent, string name, Box box, Rgba? colour = null, float radius = 28)
    {
        var card = Add(parent, name, box);
        card.AddComponent(new Image { color = colour ?? Palette.Card, CornerRadius = radius, Shadow = true });
        return card;
    }

    public TextLabel Label(SceneObject parent, string name, Box box, string text, float size, Rgba colour,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var obj = Add(parent, name, box);
        return obj.AddComponent(new TextLabel { text = text, fontSize = size, color = colour, Bold = bold, alignment = align });
    }

    /// <summary>A label whose text is the interface text of a key, filled once the language tables are loaded.</summary>
    public TextLabel Text(SceneObject parent, string name, Box box, string key, float size, Rgba colour,
        bool bold = false, TextAlign align = TextAlign.Center)
    {
        var label = Label(parent, name, box, key, size, colour, bold, align);
        Localize(label, key);
        return label;
    }

    /// <summary>Fills the label with its key's text in the language of the start, and makes it follow every language change.</summary>
    public void Localize(TextLabel label, string key)
    {
        label.gameObject.AddComponent(new InterfaceText { key = key, label = label });
        label.gameObject.AddComponent(new LanguageChanger { TxtType = TextType.Text, key = key, text_txt = label });
    }

    /// <summary>The flag of a learner language (the header-sized one when small), or none when its picture is missing.</summary>
    public Picture? Flag(WordLang language, bool small = false) =>
        Picture("flag_" + WordLanguages.CodeOf(language)!.ToLowerInvariant() + (small ? "_small" : ""));

    /// <summary>An image that shows the flag of the learner language in force, from <paramref name="start"/> on.</summary>
    public Image? LanguageFlag(SceneObject obj, WordLang start, bool small = false)
    {
        if (Flag(start, small) is not { } shown)
            return null;
        var image = obj.AddComponent(new Image { sprite = shown, CornerRadius = small ? 6 : 10, Shadow = true });
        obj.AddComponent(new LanguageChanger
        {
            TxtType = TextType.Image,
            img = image,
            fr = Flag(WordLang.Fr, small),
            ang = Flag(WordLang.Eng, small),
            tr = Flag(WordLang.Tr, small),
            ger = Flag(WordLang.Ger, small),
        });
        return image;
    }

    /// <summary>A rounded button with a label, and an icon on its left when given.</summary>
    public Button Button(SceneObject parent, string name, Box box, ButtonStyle style, string? textKey, string? icon = null)
    {
        var (w, h) = (box.W, box.H);
        var obj = Add(parent, name, box);
        var fill = style.Fill;
        var image = obj.AddComponent(new Image { color = fill, CornerRadius = style.Radius < 0 ? Math.Min(h / 2, 26) : style.Radius, Shadow = fill.A > 0 });
        var button = obj.AddComponent(new Button { image = image });
        var textLeft = 0f;
        if (icon != null && Picture(icon) is { } picture)
        {
            var side = textKey == null ? h * 0.55f : Math.Min(h - 16, 64);
            var iconX = textKey == null ? (w - side) / 2 : 14;
            obj.AddChild(new SceneObject("Icon", iconX, (h - side) / 2, side, side)).AddComponent(new Image { sprite = picture });
            textLeft = textKey == null ? 0 : side + 14;
        }
        // The label keeps clear of the button's rounded edge on every side.
        var padLeft = textLeft > 0 ? textLeft : LabelPadding;
        if (textKey != null)
            Text(obj, "Label", new Box(padLeft, LabelPadding / 4, w - padLeft - LabelPadding, h - LabelPadding / 2), textKey, style.FontSize,
                style.TextColour ?? Rgba.White, bold: true);
        return button;
    }

    /// <summary>A round icon button, such as home or share.</summary>
    public Button IconButton(SceneObject parent, string name, Box box, string icon, string fallbackKey)
    {
        var picture = Picture(icon);
        if (picture == null)
            return Button(parent, name, box with { W = 150, H = 64 }, ButtonStyle.Action(24), fallbackKey);
        var obj = Add(parent, name, box);
        var backing = obj.AddComponent(new Image { color = Palette.Card, CornerRadius = box.W / 2, Shadow = true });
        // The icon keeps the proportions of the header's 72-unit buttons: 52 units of it inside.
        var side = box.W * 52 / 72;
        obj.AddChild(new SceneObject("Icon", (box.W - side) / 2, (box.H - side) / 2, side, side)).AddComponent(new Image { sprite = picture });
        return obj.AddComponent(new Button { image = backing, SpokenName = () => LocalizationManager.instance.GetWord(fallbackKey) });
    }

    /// <summary>The turtle beside a play control: the word slowly, key S.</summary>
    public Button SlowButton(SceneObject parent, Box box)
    {
        var slow = IconButton(parent, "SlowBtn", box, "icon_slow", "Slow");
        slow.Shortcut = GameKey.S;
        return slow;
    }

    /// <summary>The pictures of the feedback-sounds switch: notes, and notes struck through.</summary>
    public const string FeedbackOn = "icon_feedback_on";

    public const string FeedbackOff = "icon_feedback_off";

    /// <summary>
    /// The round switch of the feedback sounds (the tunes after an answer, not the words), at the top
    /// right unless placed, with its name to its left; its face is its icon, which the sound setting keeps in step.
    /// </summary>
    public Toggle SoundToggle(SceneObject panel, string name, Box? box = null, Rgba? captionColour = null)
    {
        var at = box ?? TopRightIcon;
        var caption = Text(panel, name + "Caption", new Box(at.X - 250, at.Y, 238, at.H), "FeedbackSounds", 20, captionColour ?? Palette.Muted, align: TextAlign.Right);
        caption.gameObject.AddComponent(new ReaderInfo { Role = ReaderRole.Caption });
        var obj = Add(panel, name, at);
        obj.AddComponent(new Image { color = Palette.Card, CornerRadius = at.W / 2, Shadow = true });
        var side = at.W * 0.72f;
        var face = obj.AddChild(new SceneObject("Icon", (at.W - side) / 2, (at.H - side) / 2, side, side))
            .AddComponent(new Image { sprite = Picture(FeedbackOn) });
        var toggle = obj.AddComponent(new Toggle { image = face });
        obj.AddComponent(new ReaderInfo { Name = _ => LocalizationManager.instance.GetWord("FeedbackSounds") });
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }

    /// <summary>The home button of a screen, top left, also pressed by Escape; where it leads is in the navigation table.</summary>
    public Button HomeButton(SceneObject panel)
    {
        var home = IconButton(panel, "Homebtn", TopLeftIcon, "icon_home", "Home");
        home.Shortcut = GameKey.Escape;
        return home;
    }

    /// <summary>The backdrop and card of a popup; the backdrop keeps presses from the screen below.</summary>
    public SceneObject Popup(SceneObject parent, string name, out SceneObject card, float w = 600, float h = 360)
    {
        var popup = parent.AddChild(new SceneObject(name, 0, 0, Width, Height));
        popup.AddComponent(new Image { color = new Rgba(15, 30, 35, 140), BlocksPointer = true });
        card = Card(popup, "Card", new Box((Width - w) / 2, (Height - h) / 2, w, h));
        popup.SetActive(false);
        Engine.UI.Register(name, Popups.Category, popup);
        return popup;
    }
}
