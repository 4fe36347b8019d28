using Zawiro.Platform;
using Zawiro.Sharing;

namespace Zawiro.Scenes;

/// <summary>The share screen: the invitation as it goes out, the share sheet first and the three services below it.</summary>
public static class ShareScreen
{
    public const string Name = "Share Menu";

    private static readonly Box ShareCard = new(190, 140, 900, 250);
    private static readonly Box Hint = new(40, 24, 820, 60);
    private static readonly Box Invitation = new(40, 100, 820, 54);
    private static readonly Box Link = new(40, 160, 820, 60);
    private static readonly Box SheetButton = new((SceneKit.Width - 520) / 2, 420, 520, 96);
    private static readonly Box SheetIcon = new(22, 14, 68, 68);
    private static readonly Grid Services = Grid.Row((SceneKit.Width - (3 * 300 + 2 * 30)) / 2, 556, 3, 300, 96, 30);

    /// <summary>The services' own colours, so a learner finds each at a glance.</summary>
    public static readonly Rgba FacebookBlue = Rgba.FromHex("#1877F2");
    public static readonly Rgba XInk = Rgba.FromHex("#1D1D1B");
    public static readonly Rgba WhatsAppGreen = Rgba.FromHex("#1FAF54");

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, Name, Palette.Sand);
        kit.Header(panel, "ShareTitle");
        kit.HomeButton(panel);

        var card = kit.Card(panel, "ShareCard", ShareCard);
        kit.Text(card, "Hint", Hint, "ShareHint", 30, Palette.Teal, bold: true);
        // The invitation exactly as it goes out: in the interface language, with the game's link.
        kit.Text(card, "Invitation", Invitation, SocialMediaManager.InvitationKey, 32, Palette.Ink);
        kit.Label(card, "Link", Link, kit.Engine.Settings.ShareLink, 22, Palette.Muted);

        var sheet = kit.Button(panel, "Instagram", SheetButton, ButtonStyle.Action(32), "ShareVia");
        if (kit.Picture("icon_share") is { } icon)
        {
            // The teal icon on a light disc, so it reads on the coral button.
            var disc = SceneKit.Add(sheet.gameObject, "Icon", SheetIcon);
            disc.AddComponent(new Image { color = Palette.Card, CornerRadius = SheetIcon.W / 2 });
            disc.AddChild(new SceneObject("Picture", 10, 10, SheetIcon.W - 20, SheetIcon.H - 20)).AddComponent(new Image { sprite = icon });
        }
        var facebook = Brand(kit, panel, "Facebook", Services.Cell(0), FacebookBlue, "Facebook");
        var twitter = Brand(kit, panel, "Twitter", Services.Cell(1), XInk, "X (Twitter)");
        var whatsapp = Brand(kit, panel, "Whatsapp", Services.Cell(2), WhatsAppGreen, "WhatsApp");
        panel.AddComponent(new SocialMediaManager { Instagram = sheet, Facebook = facebook, Twitter = twitter, Whatsapp = whatsapp });
        ShareSheetPopup.Build(parts);
        return panel;
    }

    /// <summary>A button that carries a service's own name, the same in every language.</summary>
    public static Button Brand(SceneKit kit, SceneObject parent, string name, Box box, Rgba colour, string label, float fontSize = 30)
    {
        var button = kit.Button(parent, name, box, new ButtonStyle(colour, fontSize), null);
        kit.Label(button.gameObject, "Label", box with { X = 0, Y = 0 }, label, fontSize, Rgba.White, bold: true);
        return button;
    }
}
