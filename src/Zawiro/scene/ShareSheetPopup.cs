using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>
/// The game's share sheet: a popup that lists the ways the desktop can pass the invitation on,
/// standing where the learner pressed; also the notes that the invitation or a link was copied.
/// </summary>
public sealed class ShareSheetPopup : Behaviour
{
    public const string Name = "Share sheet";
    public const string CopiedName = "Copied popup";
    public const string LinkCopiedName = "Link copied popup";
    private const float CardWidth = 420, RowHeight = 72, RowGap = 12, Margin = 24, TitleHeight = 76;

    private static readonly (ShareOption Option, string ObjectName)[] Rows =
    [
        (ShareOption.CopyToClipboard, "CopyLink"),
        (ShareOption.Mail, "Email"),
        (ShareOption.Facebook, "Facebook"),
        (ShareOption.Twitter, "Twitter"),
        (ShareOption.WhatsApp, "Whatsapp"),
    ];

    public SceneObject? card;

    private ShareSheet? current;

    private DesktopSharing Sharing => engine.Services.Sharing;

    /// <summary>Builds the popups; the sheet's rows are laid out again for each sheet.</summary>
    public static void Build(SceneKit kit, SceneObject canvas)
    {
        var popup = kit.Popup(canvas, Name, out var card, CardWidth, 600);
        kit.Text(card, "Title", 0, 14, CardWidth, 56, "ShareVia", 32, Palette.Teal, bold: true);
        var sheet = popup.AddComponent(new ShareSheetPopup { card = card });
        foreach (var (option, objectName) in Rows)
        {
            var button = option switch
            {
                ShareOption.CopyToClipboard => kit.Button(card, objectName, Margin, 0, CardWidth - 2 * Margin, RowHeight, Palette.Teal, "CopyLink", fontSize: 28),
                ShareOption.Mail => kit.Button(card, objectName, Margin, 0, CardWidth - 2 * Margin, RowHeight, Palette.Teal, "Email", fontSize: 28),
                ShareOption.Facebook => ShareScreen.Brand(kit, card, objectName, Margin, 0, CardWidth - 2 * Margin, RowHeight, ShareScreen.FacebookBlue, "Facebook", 28),
                ShareOption.Twitter => ShareScreen.Brand(kit, card, objectName, Margin, 0, CardWidth - 2 * Margin, RowHeight, ShareScreen.XInk, "X (Twitter)", 28),
                _ => ShareScreen.Brand(kit, card, objectName, Margin, 0, CardWidth - 2 * Margin, RowHeight, ShareScreen.WhatsAppGreen, "WhatsApp", 28),
            };
            SceneActions.OnClick(button, () => sheet.Choose(option));
        }
        var cancel = kit.Button(card, "Cancel", Margin, 0, CardWidth - 2 * Margin, RowHeight, Palette.Card, "Cancel", Palette.Teal, fontSize: 28);
        cancel.Shortcut = GameKey.Escape;
        SceneActions.OnClick(cancel, sheet.Cancel);

        Notice(kit, canvas, CopiedName, "CopiedTitle", "CopiedText");
        Notice(kit, canvas, LinkCopiedName, "LinkCopiedTitle", "LinkCopiedText");
    }

    private static void Notice(SceneKit kit, SceneObject canvas, string name, string titleKey, string textKey)
    {
        kit.Popup(canvas, name, out var card);
        kit.Text(card, "Title", 20, 30, 560, 60, titleKey, 36, Palette.Teal, bold: true);
        kit.Text(card, "Text", 40, 100, 520, 120, textKey, 26, Palette.Ink);
        var ok = kit.Button(card, "Ok", 180, 250, 240, 76, Palette.Coral, "Ok", fontSize: 28);
        ok.Shortcut = GameKey.Enter;
        UIButtonActions.Wire(ok, hide: [(name, "Popups")]);
    }

    protected internal override void Awake()
    {
        Sharing.ShareSheetShown += Show;
        Sharing.InvitationCopied += () => engine.UI.Show(CopiedName, "Popups");
        Sharing.LinkCopiedInstead += _ => engine.UI.Show(LinkCopiedName, "Popups");
    }

    /// <summary>Lays out the rows the sheet offers and stands the card beside the press that asked for it.</summary>
    private void Show(ShareSheet sheet)
    {
        current?.Cancel();
        current = sheet;
        var target = card ?? gameObject.FindRequired("Card");
        var y = TitleHeight;
        foreach (var (option, objectName) in Rows)
        {
            var row = target.FindRequired(objectName);
            var offered = sheet.Options.Contains(option);
            row.SetActive(offered);
            if (!offered)
                continue;
            row.Layout = row.Layout with { Y = y };
            y += RowHeight + RowGap;
        }
        var cancel = target.FindRequired("Cancel");
        cancel.Layout = cancel.Layout with { Y = y + RowGap };
        var height = y + RowGap + RowHeight + Margin;
        var (x, top) = sheet.Anchor is { } at
            ? (at.X - CardWidth / 2, at.Y - height - 16)
            : ((SceneKit.Width - CardWidth) / 2, (SceneKit.Height - height) / 2);
        target.Layout = new RectLayout(Math.Clamp(x, 16, SceneKit.Width - CardWidth - 16), Math.Clamp(top, 16, SceneKit.Height - height - 16), CardWidth, height);
        engine.UI.Show(Name, "Popups");
    }

    private void Choose(ShareOption option)
    {
        var sheet = current;
        current = null;
        engine.UI.Hide(Name, "Popups");
        sheet?.Choose(option);
    }

    private void Cancel()
    {
        var sheet = current;
        current = null;
        engine.UI.Hide(Name, "Popups");
        sheet?.Cancel();
    }
}
