/*
 * Builds a popup with a button for each way of sharing plus Cancel, and shows it whenever the
 * sharing service raises a sheet. Build creates the objects once and wires the presses; Awake
 * subscribes to the service's events, which open either the sheet or one of three short notices.
 * Show keeps the raised sheet in a field and fits the card to the options it offers. A press on a
 * row or on Cancel then takes that sheet out of the field, hides the popup and hands the answer
 * back to the sheet.
 */
using Zawiro.Platform;
using Zawiro.Services.Sharing;

namespace Zawiro.Scenes;

/// <summary>
/// The game's share sheet: a popup that lists the ways the desktop can pass the invitation on,
/// standing where the learner pressed; also the notes that the invitation or a link was copied, or could not be.
/// </summary>
public sealed class ShareSheetPopup : Behaviour
{
    public const string Name = "Share sheet";
    public const string CopiedName = "Copied popup";
    public const string LinkCopiedName = "Link copied popup";
    public const string NotCopiedName = "Not copied popup";
    private const float CardWidth = 420, RowHeight = 72, RowGap = 12, Margin = 24, TitleHeight = 76;

    /// <summary>
    /// The order here is the order from top to bottom. Build names each button by ObjectName and
    /// Show finds it again by the same name, so an option without an entry gets no row.
    /// </summary>
    private static readonly (ShareOption Option, string ObjectName)[] Rows =
    [
        (ShareOption.CopyToClipboard, "CopyLink"),
        (ShareOption.Mail, "Email"),
        (ShareOption.Facebook, "Facebook"),
        (ShareOption.Twitter, "Twitter"),
        (ShareOption.WhatsApp, "Whatsapp"),
    ];

    public SceneObject? card;

    /// <summary>
    /// The sheet still waiting for an answer, or null when none is.
    /// </summary>
    private ShareSheet? current;

    private ISharing Sharing => engine.Services.Sharing;

    /// <summary>Builds the popups; the sheet's rows are laid out again for each sheet.</summary>
    public static void Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var popup = kit.Popup(parts.Popups, Name, out var card, CardWidth, 600);
        var title = kit.Text(card, "Title", new Box(0, 14, CardWidth, 56), "ShareVia", 32, Palette.Teal, bold: true);
        SceneKit.ReadAs(popup, title);
        popup.AddComponent(new PopupAnnouncement { lines = [title] });
        var sheet = popup.AddComponent(new ShareSheetPopup { card = card });
        var row = new Box(Margin, 0, CardWidth - 2 * Margin, RowHeight);
        foreach (var (option, objectName) in Rows)
        {
            // The last arm takes whatever the others leave, so a new entry in Rows needs its own
            // arm or it is drawn as WhatsApp.
            var button = option switch
            {
                ShareOption.CopyToClipboard => kit.Button(card, objectName, row, ButtonStyle.Primary(28), "CopyLink"),
                ShareOption.Mail => kit.Button(card, objectName, row, ButtonStyle.Primary(28), "Email"),
                ShareOption.Facebook => ShareScreen.Brand(kit, card, objectName, row, ShareScreen.FacebookBlue, "Facebook", 28),
                ShareOption.Twitter => ShareScreen.Brand(kit, card, objectName, row, ShareScreen.XInk, "X (Twitter)", 28),
                _ => ShareScreen.Brand(kit, card, objectName, row, ShareScreen.WhatsAppGreen, "WhatsApp", 28),
            };
            SceneActions.OnClick(button, () => sheet.Choose(option));
        }
        var cancel = kit.Button(card, "Cancel", row, new ButtonStyle(Palette.Sand, 28, TextColour: Palette.Teal), "Cancel");
        cancel.Shortcut = GameKey.Escape;
        SceneActions.OnClick(cancel, sheet.Cancel);

        Notice(parts, CopiedName, "CopiedTitle", "CopiedText");
        Notice(parts, LinkCopiedName, "LinkCopiedTitle", "LinkCopiedText");
        Notice(parts, NotCopiedName, "NotCopiedTitle", "NotCopiedText");
    }

    private static void Notice(ScreenParts parts, string name, string titleKey, string textKey) =>
        Popups.Build(parts, name, titleKey, textKey, ("Ok", "Ok", Palette.Coral)).FindRequired("Ok").RequireComponent<Button>().Shortcut = GameKey.Enter;

    protected internal override void Awake()
    {
        Sharing.ShareSheetShown += Show;
        Sharing.InvitationCopied += () => engine.UI.Show(CopiedName, Popups.Category);
        Sharing.LinkCopiedInstead += _ => engine.UI.Show(LinkCopiedName, Popups.Category);
        Sharing.CopyFailed += () => engine.UI.Show(NotCopiedName, Popups.Category);
    }

    /// <summary>Lays out the rows the sheet offers and stands the card beside the press that asked for it.</summary>
    private void Show(ShareSheet sheet)
    {
        // A sheet still unanswered is cancelled before the new one takes its place.
        current?.Cancel();
        current = sheet;
        var target = card ?? gameObject.FindRequired("Card");
        var y = TitleHeight;
        foreach (var (option, objectName) in Rows)
        {
            var row = target.FindRequired(objectName);
            var offered = sheet.Options.Contains(option);
            // A row that is not offered is hidden and takes no height, so the rows below it move
            // up.
            row.SetActive(offered);
            if (!offered)
                continue;
            row.Layout = row.Layout with { Y = y };
            y += RowHeight + RowGap;
        }
        var cancel = target.FindRequired("Cancel");
        cancel.Layout = cancel.Layout with { Y = y + RowGap };
        // With all five rows y ends at 76 + 5 * 84 = 496, Cancel stands at 508 and the card is 604
        // high.
        var height = y + RowGap + RowHeight + Margin;
        var (x, top) = sheet.Anchor is { } at
            ? (at.X - CardWidth / 2, at.Y - height - 16)
            : ((SceneKit.Width - CardWidth) / 2, (SceneKit.Height - height) / 2);
        // Keeps the card 16 units inside the screen. Math.Clamp throws when its minimum exceeds
        // its maximum, so the height may not pass 688, which is six rows.
        target.Layout = new RectLayout(Math.Clamp(x, 16, SceneKit.Width - CardWidth - 16), Math.Clamp(top, 16, SceneKit.Height - height - 16), CardWidth, height);
        engine.UI.Show(Name, Popups.Category);
    }

    private void Choose(ShareOption option)
    {
        // The field is emptied before the sheet is answered, so a new sheet raised during that
        // call is neither cancelled against this one nor lost.
        var sheet = current;
        current = null;
        engine.UI.Hide(Name, Popups.Category);
        sheet?.Choose(option);
    }

    private void Cancel()
    {
        var sheet = current;
        current = null;
        engine.UI.Hide(Name, Popups.Category);
        sheet?.Cancel();
    }
}
