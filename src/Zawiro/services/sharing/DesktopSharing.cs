using Zawiro.Platform;
using Zawiro.Services.Commands;
using Zawiro.Services.Portals;

namespace Zawiro.Services.Sharing;

/// <summary>
/// Sharing on a desktop. The share sheet is the game's own popup; a service's composer is its web
/// share page (or its desktop application, where one registered its link scheme), opened with the
/// system's URL opener through an argument list. Every text goes into a link URL-encoded.
/// </summary>
public sealed class DesktopSharing
{
    private readonly CommandRunner runner;
    private readonly MainThreadQueue mainThread;
    private readonly GameLog log;
    private readonly PortalOpenUri? portal;
    private (float X, float Y)? anchor;

    /// <param name="portal">Inside a sandbox, the OpenURI portal, which opens links instead of the opener program.</param>
    public DesktopSharing(CommandRunner runner, MainThreadQueue mainThread, GameLog log, string opener = "xdg-open", string handlerQuery = "xdg-mime",
        PortalOpenUri? portal = null)
    {
        this.portal = portal;
        this.runner = runner;
        this.mainThread = mainThread;
        this.log = log;
        Opener = opener;
        HandlerQuery = handlerQuery;
    }

    /// <summary>The program that opens a link (the system's xdg-open unless a setting names another).</summary>
    public string Opener { get; }

    public string HandlerQuery { get; }

    /// <summary>A share sheet asks to be shown; the scene's popup takes it.</summary>
    public event Action<ShareSheet>? ShareSheetShown;

    /// <summary>A link that nothing could open went to the clipboard (as plain text); the scene says so.</summary>
    public event Action<string>? LinkCopiedInstead;

    /// <summary>The share sheet's copy option put the invitation on the clipboard.</summary>
    public event Action? InvitationCopied;

    /// <summary>Whether the service's composer can open here: its application, or a browser for its web page.</summary>
    public bool IsAvailable(ShareOption service) =>
        (AppScheme(service) is { } scheme && HasHandler(scheme)) || HasHandler("https");

    /// <summary>Whether the desktop has a program registered for links of this scheme.</summary>
    public bool HasHandler(string scheme)
    {
        var answer = runner.RunAsync(HandlerQuery, ["query", "default", "x-scheme-handler/" + scheme], timeout: TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        return answer.ExitCode == 0 && answer.Output.Trim().Length > 0;
    }

    /// <summary>The next share sheet stands at the last press.</summary>
    public void AnchorPopoversAtLastTouch() => anchor = Engine.Current?.Input.LastPress;

    /// <summary>Shows the game's share sheet; <paramref name="completion"/> runs once, when it closes.</summary>
    public ShareSheet ShowShareSheet(string text, string link, IEnumerable<ShareOption> excluded, Action<ShareResult> completion)
    {
        var left = excluded.ToHashSet();
        var options = Enum.GetValues<ShareOption>().Where(o => !left.Contains(o)).ToList();
        var sheet = new ShareSheet(text, link, options, anchor, (s, option) =>
        {
            if (option is not { } chosen)
                completion(ShareResult.Cancelled);
            else
                Pass(chosen, s.Text, s.Link, completion);
        });
        anchor = null;
        ShareSheetShown?.Invoke(sheet);
        return sheet;
    }

    /// <summary>Opens the composer of a service with the text (and the link, where it has a place of its own); <paramref name="completion"/> runs once.</summary>
    public void ShowComposer(ShareOption service, string text, string? link, Action<ShareResult> completion) =>
        Open(ComposerLink(service, text, link), text + link, completion);

    /// <summary>Hands a link to the system, which opens it; one that nothing opens goes to the clipboard.</summary>
    public void OpenURL(string url) => Open(url, url, _ => { });

    /// <summary>The link that opens a service's composer with the invitation in it.</summary>
    public string ComposerLink(ShareOption service, string text, string? link)
    {
        var t = Uri.EscapeDataString(text);
        var l = Uri.EscapeDataString(link ?? "");
        var both = Uri.EscapeDataString(text + link);
        return service switch
        {
            ShareOption.Facebook => $"https://www.facebook.com/sharer/sharer.php?u={l}&quote={t}",
            ShareOption.Twitter => link == null ? $"https://twitter.com/intent/tweet?text={t}" : $"https://twitter.com/intent/tweet?text={t}&url={l}",
            ShareOption.WhatsApp => HasHandler("whatsapp") ? $"whatsapp://send?text={both}" : $"https://wa.me/?text={both}",
            ShareOption.Mail => $"mailto:?subject={Uri.EscapeDataString("Zawiro")}&body={both}",
            _ => throw new ArgumentOutOfRangeException(nameof(service), service, "No composer for this option"),
        };
    }

    private static readonly string[] LinkSchemes = ["https", "http", "mailto", "whatsapp"];

    /// <summary>A web page, a mail or an app's share link, written as a whole absolute link.</summary>
    public static bool IsLink(string url) =>
        url.Length > 0 && char.IsAsciiLetter(url[0]) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && LinkSchemes.Contains(uri.Scheme);

    private static string? AppScheme(ShareOption service) => service == ShareOption.WhatsApp ? "whatsapp" : null;

    private void Pass(ShareOption option, string text, string link, Action<ShareResult> completion)
    {
        switch (option)
        {
            case ShareOption.CopyToClipboard:
                Copy(text + link, completion);
                break;
            case ShareOption.WhatsApp or ShareOption.Mail:
                Open(ComposerLink(option, text + link, null), text + link, completion);
                break;
            default:
                Open(ComposerLink(option, text, link), text + link, completion);
                break;
        }
    }

    /// <summary>Opens a link; where nothing can, <paramref name="instead"/> (the plain invitation, or the link itself) goes to the clipboard.</summary>
    private void Open(string url, string instead, Action<ShareResult> completion)
    {
        // The opener takes a word starting with '-' for an option of its own, and a path for a file to run.
        if (!IsLink(url))
        {
            log.Error($"Not a link the game opens: '{url}'");
            mainThread.Post(() => completion(ShareResult.Failed));
            return;
        }
        Task.Run(async () =>
        {
            var refused = await OpenOnceAsync(url).ConfigureAwait(false);
            if (refused == null)
            {
                mainThread.Post(() => completion(ShareResult.Shared));
                return;
            }
            mainThread.Post(() => log.Warning($"No program opens {url} ({refused}); it goes to the clipboard instead"));
            var copied = await CopyAsync(instead).ConfigureAwait(false);
            mainThread.Post(() =>
            {
                if (copied)
                    LinkCopiedInstead?.Invoke(instead);
                completion(ShareResult.Failed);
            });
        });
    }

    /// <summary>Gives why the link was not opened, null when it was.</summary>
    private async Task<string?> OpenOnceAsync(string url)
    {
        if (portal != null)
        {
            // The desktop may ask the learner which program to use: give them time, not forever.
            using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            try
            {
                return await portal.OpenAsync(url, patience.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or TimeoutException or InvalidOperationException or IOException or Tmds.DBus.Protocol.DBusErrorReplyException or Tmds.DBus.Protocol.DBusConnectionException)
            {
                return $"the OpenURI portal did not answer: {e.Message}";
            }
        }
        var result = await runner.RunAsync(Opener, [url], timeout: TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        return result.ExitCode == 0 ? null : Reason(result);
    }

    private void Copy(string text, Action<ShareResult> completion) =>
        Task.Run(async () =>
        {
            var copied = await CopyAsync(text).ConfigureAwait(false);
            mainThread.Post(() =>
            {
                if (copied)
                    InvitationCopied?.Invoke();
                completion(copied ? ShareResult.Shared : ShareResult.Failed);
            });
        });

    /// <summary>Puts text on the desktop's clipboard: wl-copy on Wayland, xclip on X.</summary>
    private async Task<bool> CopyAsync(string text)
    {
        var wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        var (program, args) = wayland ? ("wl-copy", Array.Empty<string>()) : ("xclip", new[] { "-selection", "clipboard", "-in" });
        var result = await runner.RunAsync(program, args, input: text, timeout: TimeSpan.FromSeconds(10), captureOutput: false).ConfigureAwait(false);
        if (result.ExitCode != 0)
            mainThread.Post(() => log.Error($"The clipboard cannot take the text ({Reason(result)})"));
        return result.ExitCode == 0;
    }

    private static string Reason(CommandRunner.Result result) =>
        result.Errors.Trim() is { Length: > 0 } text ? text : $"{result.ExitCode}";
}
