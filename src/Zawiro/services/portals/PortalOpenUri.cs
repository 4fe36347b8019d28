using Tmds.DBus.Protocol;

namespace Zawiro.Services.Portals;

/// <summary>Links from inside the sandbox: org.freedesktop.portal.OpenURI hands them to the desktop's own handler.</summary>
public sealed class PortalOpenUri(PortalBus portal)
{
    private const string Interface = "org.freedesktop.portal.OpenURI";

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
