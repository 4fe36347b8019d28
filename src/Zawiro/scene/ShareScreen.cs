using Zawiro.Extras;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>The sharing screen: what the invitation says, and the four ways to pass it on.</summary>
public static class ShareScreen
{
    public const string Name = "Share Menu";

    /// <summary>The services' own colours, so a learner finds each at a glance.</summary>
    public static readonly Rgba FacebookBlue = Rgba.FromHex("#1877F2");
    public static readonly Rgba XInk = Rgba.FromHex("#1D1D1B");
    public static readonly Rgba WhatsAppGreen = Rgba.FromHex("#1FAF54");

    public static SceneObject Build(SceneKit kit, SceneObject canvas, string home)
    {
        var panel = kit.Panel(canvas, Name, Palette.Sand);
        kit.Header(panel, "ShareTitle");
        GameScene.HomeButton(kit, panel, Name, up: home);

        var card = kit.Card(panel, "ShareCard", 190, 140, 900, 250);
        kit.Text(card, "Hint", 40, 24, 820, 60, "ShareHint", 30, Palette.Teal, bold: true);
        // The invitation exactly as it goes out: fixed French text and the store link.
        kit.Label(card, "Invitation", 40, 100, 820, 54, SocialMediaManager.ShareText.TrimEnd(), 32, Palette.Ink);
        kit.Label(card, "Link", 40, 160, 820, 60, kit.Engine.Settings.ShareLink, 22, Palette.Muted);

        // The share sheet first, the one action that offers every way; the three services below it.
        var sheet = kit.Button(panel, "Instagram", (SceneKit.Width - 520) / 2, 420, 520, 96, Palette.Coral, "ShareVia", fontSize: 32);
        if (kit.Picture("icon_share") is { } icon)
        {
            // The teal icon on a light disc, so it reads on the coral button.
            var disc = sheet.gameObject.AddChild(new SceneObject("Icon", 22, 14, 68, 68));
            disc.AddComponent(new Image { color = Palette.Card, CornerRadius = 34 });
            disc.AddChild(new SceneObject("Picture", 10, 10, 48, 48)).AddComponent(new Image { sprite = icon });
        }
        const float width = 300, gap = 30, top = 556, height = 96;
        var left = (SceneKit.Width - (3 * width + 2 * gap)) / 2;
        var facebook = Brand(kit, panel, "Facebook", left, top, width, height, FacebookBlue, "Facebook");
        var twitter = Brand(kit, panel, "Twitter", left + width + gap, top, width, height, XInk, "X (Twitter)");
        var whatsapp = Brand(kit, panel, "Whatsapp", left + 2 * (width + gap), top, width, height, WhatsAppGreen, "WhatsApp");
        panel.AddComponent(new SocialMediaManager { Instagram = sheet, Facebook = facebook, Twitter = twitter, Whatsapp = whatsapp });
        return panel;
    }

    /// <summary>A button that carries a service's own name, the same in every language.</summary>
    public static Button Brand(SceneKit kit, SceneObject parent, string name, float x, float y, float w, float h, Rgba colour, string label, float fontSize = 30)
    {
        var button = kit.Button(parent, name, x, y, w, h, colour, null);
        kit.Label(button.gameObject, "Label", 0, 0, w, h, label, fontSize, Rgba.White, bold: true);
        return button;
    }
}
