using Zawiro.Platform;

namespace Zawiro.Services.Sharing;

/// <summary>
/// Sharing on a desktop. The share sheet is the game's own popup; a service's composer is its web
/// share page (or its desktop application, where one registered its link scheme), opened with the
/// system's URL opener through an argument list. Every text goes into a link URL-encoded.
/// </summary>
public sealed class DesktopSharing(IUrlOpener opener, IClipboard clipboard, MainThreadQueue mainThread, GameLog log) : ISharing
{
    private (float X, float Y)? anchor;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Task<bool>>> handlers = new(StringComparer.Ordinal);

    public event Action<ShareSheet>? ShareSheetShown;

    public event Action<string>? LinkCopiedInstead;

    public event Action? InvitationCopied;

    public event Action? CopyFailed;

    /// <summary>Each scheme is asked about once a run, off the main thread.</summary>
    public void WhenAvailabilityKnown(ShareOption service, Action<bool> answer) =>
        mainThread.Run(() => IsAvailableAsync(service), answer, e =>
        {
            log.Error($"Sharing: cannot tell whether {service} can open here", e);
            answer(false);
        });

    private async Task<bool> IsAvailableAsync(ShareOption service) =>
        (AppScheme(service) is { } scheme && await HasHandlerAsync(scheme).ConfigureAwait(false)) || await HasHandlerAsync("https").ConfigureAwait(false);

    /// <summary>Whether the desktop has a program registered for links of this scheme.</summary>
    private Task<bool> HasHandlerAsync(string scheme) => handlers.GetOrAdd(scheme, s => new Lazy<Task<bool>>(() => QueryHandler(s))).Value;

    /// <summary>
    /// The answer, when the desktop has given it already (a press of the service's own button asks);
    /// never waits for it on the main thread, so the sheet's WhatsApp row takes the web page until then.
    /// </summary>
    private bool HandlerKnown(string scheme) => HasHandlerAsync(scheme) is { IsCompletedSuccessfully: true, Result: true };

    // The opener's query runs a program and waits for it: never on the main thread.
    private Task<bool> QueryHandler(string scheme) => Task.Run(() => opener.HasHandler(scheme));

    public void AnchorPopoversAtLastTouch() => anchor = Engine.Current?.Input.LastPress;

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

    public void ShowComposer(ShareOption service, string text, string? link, Action<ShareResult> completion) =>
        Open(ComposerLink(service, text, link), text + link, completion);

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
            ShareOption.WhatsApp => HandlerKnown("whatsapp") ? $"whatsapp://send?text={both}" : $"https://wa.me/?text={both}",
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
            if (await opener.OpenAsync(url).ConfigureAwait(false) is not { } failure)
            {
                mainThread.Post(() => completion(ShareResult.Shared));
                return;
            }
            mainThread.Post(() => log.Warning($"No program opens {url} ({failure}); it goes to the clipboard instead"));
            var copied = await CopyAsync(instead).ConfigureAwait(false);
            mainThread.Post(() =>
            {
                if (copied)
                    LinkCopiedInstead?.Invoke(instead);
                else
                    CopyFailed?.Invoke();
                completion(ShareResult.Failed);
            });
        });
    }

    private void Copy(string text, Action<ShareResult> completion) =>
        Task.Run(async () =>
        {
            var copied = await CopyAsync(text).ConfigureAwait(false);
            mainThread.Post(() =>
            {
                if (copied)
                    InvitationCopied?.Invoke();
                else
                    CopyFailed?.Invoke();
                completion(copied ? ShareResult.Shared : ShareResult.Failed);
            });
        });

    private async Task<bool> CopyAsync(string text)
    {
        var failure = await clipboard.CopyAsync(text).ConfigureAwait(false);
        if (failure != null)
            mainThread.Post(() => log.Error($"The clipboard cannot take the text ({failure})"));
        return failure == null;
    }
}
