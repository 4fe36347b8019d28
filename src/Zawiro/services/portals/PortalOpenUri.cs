using Tmds.DBus.Protocol;
using Zawiro.Services.Sharing;

namespace Zawiro.Services.Portals;

/// <summary>Links from inside the sandbox: org.freedesktop.portal.OpenURI hands them to the desktop's own handler.</summary>
public sealed class PortalOpenUri(PortalBus portal) : IUrlOpener
{
    private const string Interface = "org.freedesktop.portal.OpenURI";

    /// <summary>
    /// The sandbox cannot see which programs the desktop has: web links it always opens (with its
    /// browser), an app's own scheme is taken as missing, so the game falls back to the web page.
    /// </summary>
    public bool HasHandler(string scheme) => scheme is "https" or "http";

    /// <summary>Opens a link, giving the learner time to pick a program where the desktop asks, not forever.</summary>
    public async Task<string?> OpenAsync(string url)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            return await OpenAsync(url, patience.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or InvalidOperationException or IOException
            or DBusErrorReplyException or DBusConnectionException)
        {
            return $"the OpenURI portal did not answer: {e.Message}";
        }
    }

    /// <summary>Gives the reason when the link was not opened, null when it was.</summary>
    public async Task<string?> OpenAsync(string uri, CancellationToken cancel)
    {
        var response = await portal.RequestAsync(Interface, "OpenURI", "ssa{sv}", (ref MessageWriter w, string token) =>
        {
            w.WriteString("");
            w.WriteString(uri);
            PortalBus.WriteOptions(ref w, token);
        }, cancel).ConfigureAwait(false);
        return response.Code switch
        {
            0 => null,
            1 => "the learner closed the desktop's choice of program",
            _ => "the desktop did not open it",
        };
    }
}
