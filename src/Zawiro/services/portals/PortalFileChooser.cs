using Zawiro.Platform;
using Tmds.DBus.Protocol;

namespace Zawiro.Services.Portals;

/// <summary>
/// A folder chosen from inside the sandbox: org.freedesktop.portal.FileChooser shows the desktop's own
/// dialog and hands back the folder as a path under the document portal (/run/user/ID/doc/…), which
/// the sandbox can reach and which stays valid across runs; that path is what the game keeps.
/// </summary>
public sealed class PortalFileChooser(PortalBus portal)
{
    private const string Interface = "org.freedesktop.portal.FileChooser";

    /// <summary>The chosen folder's path, or null when the learner cancelled.</summary>
    public async Task<string?> ChooseFolderAsync(string title, CancellationToken cancel)
    {
        var response = await portal.RequestAsync(Interface, "OpenFile", "ssa{sv}", (ref MessageWriter w, string token) =>
        {
            w.WriteString("");
            w.WriteString(title);
            PortalBus.WriteOptions(ref w, token, ("directory", VariantValue.Bool(true)), ("modal", VariantValue.Bool(true)));
        }, cancel).ConfigureAwait(false);
        if (response.Code == 1)
            return null;
        if (!response.Granted)
            throw new InvalidOperationException("The desktop's file chooser failed");
        var uris = response.Results.TryGetValue("uris", out var value) ? value.GetArray<string>() : [];
        return uris.Length == 1 ? LocalPath(uris[0]) : throw new InvalidDataException($"The file chooser gave {uris.Length} folders, not one");
    }

    /// <summary>The local path of a file: URI; anything else (a remote location) the game cannot keep progress in.</summary>
    public static string LocalPath(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var parsed) && parsed.IsFile && string.IsNullOrEmpty(parsed.Host) && Path.IsPathRooted(parsed.LocalPath)
            ? parsed.LocalPath
            : throw new InvalidDataException($"The file chooser gave a place that is not a local folder: {uri}");
}

/// <summary>The desktop's folder chooser, reached from the engine: there only inside a sandbox.</summary>
public static class FolderChooserOfTheEngine
{
    extension(Engine engine)
    {
        public PortalFileChooser? FolderChooser => GameServices.Of(engine.Services).FolderChooser;
    }
}
