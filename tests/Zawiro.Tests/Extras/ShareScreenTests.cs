/*
 * Drives the share screen of the built French scene from a button press to its outcome: what
 * reaches the desktop's opener, what lands on the clipboard and which popup is active.
 * ShareScreenOf needs a ShareDesktop first, and the order of the using declarations disposes the
 * game before that desktop. Fades are passed by stepping game time, while answers from the opener
 * or the clipboard are awaited with FramesUntil.
 */
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Extras;

/// <summary>The share screen and its share sheet on the real scene.</summary>
[Collection(ClipboardCollection.Name)]
public sealed class ShareScreenTests(ClipboardDisplay display)
{
    /// <summary>
    /// Opener and clipboard are nulled in the options, so what the tests observe comes through the
    /// desktop's settings and commands.
    /// </summary>
    private static HeadlessGame ShareScreenOf(ShareDesktop desktop)
    {
        var game = HeadlessGame.Create(o => o with { Settings = desktop.Settings(), Commands = desktop.Commands, UrlOpener = null, Clipboard = null });
        game.Load(GameScene.Build(game.Engine, WordLang.Fr));
        game.Step(0.1);
        game.Engine.UI.Hide(GameScene.LanguageMenu, "Menu", instant: true);
        game.Engine.UI.Show(GameScene.ShareMenu, "Menu", instant: true);
        game.Step(0.5);
        return game;
    }

    /// <summary>
    /// Ends with its own blank, because the link is appended directly; a no-break space stands
    /// before the exclamation mark.
    /// </summary>
    private const string French = "J’apprends l’arabe avec Zawiro, viens apprendre avec moi\u00A0! ";

    private static bool Shown(HeadlessGame game, string popup) => game.Engine.UI.Get(popup, "Popups")!.activeSelf;

    /// <summary>
    /// Takes active buttons only and sorts them by vertical position, so the result is the order on
    /// screen, not the order of creation.
    /// </summary>
    private static string[] Rows(HeadlessGame game) =>
        game.Engine.UI.Get(ShareSheetPopup.Name, "Popups")!.FindRequired("Card").Children
            .Where(c => c.activeSelf && c.GetComponent<Button>() != null).OrderBy(c => c.Layout.Y).Select(c => c.name).ToArray();

    [Fact]
    public void The_share_button_opens_the_sheet_whose_choice_passes_the_invitation_on_and_closes_it()
    {
        using var desktop = new ShareDesktop(["https"], display: display.Name);
        using var game = ShareScreenOf(desktop);

        game.Press("Instagram");
        game.Step(0.5);
        Assert.True(Shown(game, ShareSheetPopup.Name));
        Assert.Equal(["CopyLink", "Email", "Facebook", "Twitter", "Whatsapp", "Cancel"], Rows(game));

        game.Press("Email");
        ShareDesktop.FramesUntil(game, () => desktop.Calls.Count > 0);
        // The opener may answer within the sheet's fade-out; the sheet is gone once it has faded.
        game.Step(0.5);
        Assert.False(Shown(game, ShareSheetPopup.Name));
        // The nested Single demands one call with one argument; escaping turns the final blank
        // into %20.
        Assert.Equal("mailto:?subject=Zawiro&body=" + Uri.EscapeDataString(French + game.Engine.Settings.ShareLink), Assert.Single(Assert.Single(desktop.Calls)));

        game.Press("Instagram");
        game.Step(0.5);
        game.Press("CopyLink");
        ShareDesktop.FramesUntil(game, () => Shown(game, ShareSheetPopup.CopiedName));
        ShareDesktop.AssertClipboard(display.Name, French + game.Engine.Settings.ShareLink);

        game.Press("Ok");
        game.Step(0.5);
        game.Press("Instagram");
        game.Step(0.5);
        game.Press("Cancel");
        game.Step(0.5);
        Assert.False(Shown(game, ShareSheetPopup.Name));
        // Still the mail call alone: neither copying nor cancelling ran the opener.
        Assert.Single(desktop.Calls);
    }

    [Fact]
    public void A_web_page_that_nothing_opens_is_copied_and_the_popup_says_so()
    {
        using var desktop = new ShareDesktop([], openerSucceeds: false, display: display.Name);
        using var game = ShareScreenOf(desktop);

        game.Press("Whatsapp");
        ShareDesktop.FramesUntil(game, () => Shown(game, ShareSheetPopup.LinkCopiedName));

        ShareDesktop.AssertClipboard(display.Name, game.Engine.Settings.WhatsAppStoreLink);
        Assert.False(Shown(game, ShareSheetPopup.Name));
    }
}
