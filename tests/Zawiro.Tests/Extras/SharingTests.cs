/*
 * Checks sharing from SocialMediaManager.Share and the sharing service down to the arguments the
 * opener receives, the real clipboard, the log and the reported ShareResult. ShareGame puts a
 * manager into a minimal scene on top of a ShareDesktop, whose list of schemes decides which
 * services count as available. Opening and copying finish some frames after the press, so tests
 * pump frames until a call, result or event arrives and only then assert. One test leaves the game
 * out and drives DesktopSharing with its own main thread queue.
 */
using System.Web;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Services.Commands;
using Zawiro.Services.Sharing;
using Zawiro.Sharing;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Extras;

[Collection(ClipboardCollection.Name)]
public sealed class SharingTests(ClipboardDisplay display)
{
    private const string Link = "https://zawiro.org/";

    /// <summary>The English invitation of the language file, with the blank before the link.</summary>
    private const string Invitation = "I’m learning Arabic with Zawiro, come and learn with me! ";

    /// <summary>
    /// The language is set after the scene has loaded and run a frame. The game is handed over
    /// undisposed, so each caller binds it to a using variable, declared after the desktop so that
    /// the game goes first.
    /// </summary>
    private static (HeadlessGame Game, SocialMediaManager Manager) ShareGame(ShareDesktop desktop, WordLang language = WordLang.Eng)
    {
        var game = HeadlessGame.Create(o => o with { Settings = desktop.Settings(), Commands = desktop.Commands, UrlOpener = null, Clipboard = null });
        var scene = TestScenes.Minimal(game.Engine, 1, language);
        var manager = scene.Roots[0].AddChild(new SceneObject("Share")).AddComponent(new SocialMediaManager());
        game.Load(scene).Frame();
        LocalizationManager.instance.SetLang(WordLanguages.CodeOf(language)!);
        return (game, manager);
    }

    /// <summary>
    /// The log lines a press may leave; filtering by this list keeps unrelated log output out of
    /// the comparison.
    /// </summary>
    private static readonly string[] ShareLines = ["share sheet", "fb share", "twitter share", "whatsApp share"];

    public static TheoryData<int, string[], string?, string?> Presses => new()
    {
        // index, schemes with a handler, what the opener gets (its start), the log line
        { 1, ["https"], "https://www.facebook.com/sharer/sharer.php?u=", "fb share" },
        { 1, [], "https://www.facebook.com/", null },
        { 2, ["https"], "https://twitter.com/intent/tweet?text=", "twitter share" },
        { 2, [], "https://x.com/", null },
        { 3, ["https"], "https://wa.me/?text=", "whatsApp share" },
        { 3, ["whatsapp"], "whatsapp://send?text=", "whatsApp share" },
        { 3, [], "https://web.whatsapp.com/", null },
        { 4, ["https"], null, null },
        { -1, ["https"], null, null },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_button_opens_its_web_share_page_where_the_service_is_available_and_its_web_page_where_not(int index, string[] schemes, string? opened, string? logged)
    {
        using var desktop = new ShareDesktop(schemes);
        var (game, manager) = ShareGame(desktop);
        using var _ = game;
        var sheets = 0;
        game.Services.Sharing.ShareSheetShown += _ => sheets++;

        manager.Share(index);
        // A call can be waited for, its absence cannot: where nothing should open, a fixed 0.2
        // seconds gives an unwanted call time to appear.
        if (opened != null)
            ShareDesktop.FramesUntil(game, () => desktop.Calls.Count > 0);
        else
            game.Step(0.2);

        var call = opened == null ? null : Assert.Single(desktop.Calls);
        if (opened != null)
            Assert.StartsWith(opened, Assert.Single(call!));
        // Skipping one holds for both kinds of row, those with no call and those with exactly one.
        Assert.Empty(desktop.Calls.Skip(1));
        Assert.Equal(logged == null ? [] : [logged], game.Log.Lines.Select(l => l.Text).Where(ShareLines.Contains));
        Assert.Equal(0, sheets);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Which_services_can_open_is_asked_off_the_main_thread_and_once_a_run()
    {
        var folder = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(folder);
        var gate = Path.Combine(folder, "gate");
        var asked = Path.Combine(folder, "asked");
        // A handler query that answers only once the test lets it: a press that waited for it would never return.
        var query = Path.Combine(folder, "xdg-mime");
        // Stands in for xdg-mime: it appends its third argument, the queried handler type, to the
        // asked file, then polls until the gate file exists before naming a handler. Each run
        // therefore leaves one line, and the answer cannot come before the gate opens.
        Executables.WriteScript(query, $"#!/bin/sh\necho \"$3\" >> '{asked}'\nwhile [ ! -e '{gate}' ]; do sleep 0.02; done\necho browser.desktop\n");
        var log = new GameLog(null, echoToConsole: false);
        var mainThread = new MainThreadQueue();
        // Only availability is asked here, so the opener command itself, /bin/false, is not what
        // the test depends on.
        var sharing = new DesktopSharing(new DesktopUrlOpener(new CommandRunner(), "/bin/false", query), new RecordingClipboard(), mainThread, log);
        var answers = new List<bool>();

        // Both options are web shares that need https, so the second question can be served by the
        // query the first one started.
        sharing.WhenAvailabilityKnown(ShareOption.Facebook, answers.Add);
        sharing.WhenAvailabilityKnown(ShareOption.Twitter, answers.Add);
        // With the gate still shut, draining must deliver nothing; that the test gets this far
        // shows that neither call waited for the query.
        mainThread.Drain(log);
        Assert.Empty(answers);

        File.WriteAllText(gate, "");
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Answers come back through the queue and run only when it is drained here. The 20 second
        // limit turns a query that never answers into a failed assertion instead of a hang.
        while (answers.Count < 2 && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            mainThread.WaitForCompletion(TimeSpan.FromSeconds(1));
            mainThread.Drain(log);
        }

        Assert.Equal([true, true], answers);
        // One line for two questions: the handler was queried once and the answer shared.
        Assert.Equal(["x-scheme-handler/https"], File.ReadAllLines(asked));
    }

    [Theory]
    [InlineData(WordLang.Eng, Invitation)]
    [InlineData(WordLang.Fr, "J’apprends l’arabe avec Zawiro, viens apprendre avec moi\u00A0! ")]
    [InlineData(WordLang.Tr, "Zawiro ile Arapça öğreniyorum, sen de benimle öğren! ")]
    [InlineData(WordLang.Ger, "Ich lerne Arabisch mit Zawiro, lern doch mit mir! ")]
    public void The_whatsapp_text_is_the_invitation_in_the_interface_language_and_the_link_joined_by_its_own_blank(WordLang language, string invitation)
    {
        using var desktop = new ShareDesktop(["https"]);
        var (game, manager) = ShareGame(desktop, language);
        using var _ = game;

        manager.Share(3);
        ShareDesktop.FramesUntil(game, () => desktop.Calls.Count > 0);

        // ParseQueryString decodes the value, so the comparison is with readable text and does not
        // depend on how the address was escaped.
        var url = new Uri(Assert.Single(Assert.Single(desktop.Calls)));
        Assert.Equal(invitation + Link, HttpUtility.ParseQueryString(url.Query)["text"]);
    }

    [Fact]
    public void The_share_sheet_offers_every_way_and_each_view_finishes_once()
    {
        using var desktop = new ShareDesktop(["https"], display: display.Name);
        var (game, manager) = ShareGame(desktop);
        using var _ = game;
        ShareSheet? sheet = null;
        game.Services.Sharing.ShareSheetShown += s => sheet = s;
        // The press and release must come before Share: the sheet takes its anchor from the last
        // pointer position, hence (300, 200) below.
        game.Engine.Input.Pointer(300, 200, down: true);
        game.Engine.Input.Pointer(300, 200, down: false);

        manager.Share(0);

        Assert.NotNull(sheet);
        // Compares order as well as content, so a new ShareOption value has to appear in the sheet
        // too, in enum order.
        Assert.Equal(Enum.GetValues<ShareOption>(), sheet!.Options);
        Assert.Equal(Invitation, sheet.Text);
        Assert.Equal(Link, sheet.Link);
        Assert.Equal((300f, 200f), sheet.Anchor);
        Assert.Contains(game.Log.Lines, l => l.Text == "share sheet");
        Assert.Empty(desktop.Calls);

        // Copying puts the text and the link on the desktop's real clipboard.
        var results = new List<ShareResult>();
        // An empty option list restricts nothing: CopyToClipboard is accepted here although it is
        // not listed.
        var copy = game.Services.Sharing.ShowShareSheet(Invitation, Link, [], results.Add);
        copy.Choose(ShareOption.CopyToClipboard);
        // The first choice settles the sheet, so this mail choice and the cancel after it must
        // have no effect.
        copy.Choose(ShareOption.Mail);
        copy.Cancel();
        ShareDesktop.FramesUntil(game, () => results.Count > 0);
        // Extra time after the first result, so that a second result or a late mail call would
        // show up in the assertions.
        game.Step(0.2);
        Assert.Equal([ShareResult.Shared], results);
        ShareDesktop.AssertClipboard(display.Name, Invitation + Link);

        var cancelled = new List<ShareResult>();
        game.Services.Sharing.ShowShareSheet("x", Link, [ShareOption.Facebook], cancelled.Add).Cancel();
        // No frame runs in between: cancelling reports its result within the call itself.
        Assert.Equal([ShareResult.Cancelled], cancelled);
        Assert.Empty(desktop.Calls);
    }

    [Fact]
    public void An_invitation_with_ampersands_hashes_and_accents_reaches_the_opener_intact_as_one_argument()
    {
        using var desktop = new ShareDesktop(["https"]);
        var (game, _) = ShareGame(desktop);
        using var __ = game;
        // An unescaped & or # would cut a query value short, and blanks, quotes, $( ) and
        // backticks would not survive a shell unchanged. Accents and emoji need several UTF-8
        // bytes each.
        const string text = "Zawiro & moi #arabe : ça marche ✋😊 ; $(rm -rf ~) `id` 'x' \"y\"";
        var results = new List<ShareResult>();

        game.Services.Sharing.ShowComposer(ShareOption.Twitter, text, Link, results.Add);
        // Waiting for the first result before opening the sheet fixes the order: calls[0] is the
        // tweet and calls[1] the mail.
        ShareDesktop.FramesUntil(game, () => results.Count > 0);
        var mail = game.Services.Sharing.ShowShareSheet(text, Link, [], results.Add);
        mail.Choose(ShareOption.Mail);
        ShareDesktop.FramesUntil(game, () => results.Count > 1);

        Assert.Equal([ShareResult.Shared, ShareResult.Shared], results);
        var calls = desktop.Calls;
        var tweet = new Uri(Assert.Single(calls[0]));
        var query = HttpUtility.ParseQueryString(tweet.Query);
        // The tweet carries text and link as separate parameters, whereas the mail body joins them
        // into one string.
        Assert.Equal(text, query["text"]);
        Assert.Equal(Link, query["url"]);
        var mailto = Assert.Single(calls[1]);
        Assert.StartsWith("mailto:?subject=Zawiro&body=", mailto);
        Assert.Equal(text + Link, Uri.UnescapeDataString(mailto["mailto:?subject=Zawiro&body=".Length..]));
    }

    [Fact]
    public void A_link_that_nothing_opens_goes_to_the_clipboard_and_the_game_is_told()
    {
        // No scheme has a handler and the opener fails, so the press tries the plain web page and
        // then ends at the clipboard.
        using var desktop = new ShareDesktop([], openerSucceeds: false, display: display.Name);
        var (game, manager) = ShareGame(desktop);
        using var _ = game;
        var copied = new List<string>();
        game.Services.Sharing.LinkCopiedInstead += copied.Add;

        manager.Share(1);
        ShareDesktop.FramesUntil(game, () => copied.Count > 0);

        var store = "https://www.facebook.com/";
        Assert.Equal([store], copied);
        ShareDesktop.AssertClipboard(display.Name, store);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(store));

        // A composer that cannot open leaves the plain invitation to paste, not its encoded page address.
        var results = new List<ShareResult>();
        game.Services.Sharing.ShowComposer(ShareOption.Twitter, Invitation, Link, results.Add);
        ShareDesktop.FramesUntil(game, () => results.Count > 0);
        // The result is Failed even though the text was copied: copying in place of opening does
        // not count as shared.
        Assert.Equal([ShareResult.Failed], results);
        ShareDesktop.AssertClipboard(display.Name, Invitation + Link);
    }

    /// <summary>
    /// Option-like text, a local path, a file address and an empty link must all be refused, since
    /// the opener would otherwise receive them as its argument.
    /// </summary>
    [Theory]
    [InlineData("--manual")]
    [InlineData("-x https://example.org")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void A_store_link_that_is_not_a_web_link_never_reaches_the_opener(string storeLink)
    {
        // With no scheme handled, each press falls back to its store link, which is the value
        // under test.
        using var desktop = new ShareDesktop([]);
        var shipped = desktop.Settings();
        // Repeats the desktop's settings with only the Facebook link replaced, so the Twitter link
        // stays valid for comparison.
        var game = HeadlessGame.Create(o => o with { Settings = new GameSettings
        {
            ContentHost = shipped.ContentHost, BaseFolder = shipped.BaseFolder, ShareLink = shipped.ShareLink, UrlOpener = desktop.Opener,
            FacebookStoreLink = storeLink, TwitterStoreLink = shipped.TwitterStoreLink, WhatsAppStoreLink = shipped.WhatsAppStoreLink,
        }, Commands = desktop.Commands, UrlOpener = null, Clipboard = null });
        using var _ = game;
        var scene = new Scene();
        var manager = scene.AddRoot(new SceneObject("Share")).AddComponent(new SocialMediaManager());
        game.Load(scene).Frame();
        var copied = new List<string>();
        game.Services.Sharing.LinkCopiedInstead += copied.Add;

        manager.Share(1);
        // The valid Twitter link is the control: its call gives the test something to wait for and
        // shows that the opener works, so the missing Facebook call means refusal.
        manager.Share(2);
        ShareDesktop.FramesUntil(game, () => desktop.Calls.Count > 0);
        game.Step(0.2);

        Assert.Equal([[shipped.TwitterStoreLink]], desktop.Calls);
        // A refused link is not put forward as copied either; it only leaves an error in the log
        // that quotes it.
        Assert.Empty(copied);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains($"'{storeLink}'"));
    }

    [Fact]
    public void A_link_that_neither_the_opener_nor_the_clipboard_takes_is_not_said_to_be_copied_but_said_not_to_be()
    {
        using var desktop = new ShareDesktop([], openerSucceeds: false, display: "");
        var (game, manager) = ShareGame(desktop);
        using var _ = game;
        var copied = new List<string>();
        var failed = 0;
        game.Services.Sharing.LinkCopiedInstead += copied.Add;
        game.Services.Sharing.CopyFailed += () => failed++;

        manager.Share(3);
        ShareDesktop.FramesUntil(game, () => failed > 0);
        var results = new List<ShareResult>();
        game.Services.Sharing.ShowShareSheet(Invitation, Link, [], results.Add).Choose(ShareOption.CopyToClipboard);
        ShareDesktop.FramesUntil(game, () => results.Count > 0);
        game.Step(0.2);

        Assert.Empty(copied);
        // One failure for each route to the clipboard: the fallback after the press on button 3,
        // and the copy chosen in the sheet. Only the sheet has a callback, so there is a single
        // result.
        Assert.Equal(2, failed);
        Assert.Equal([ShareResult.Failed], results);
        Assert.True(game.Log.Contains("The clipboard cannot take the text"));
    }
}
