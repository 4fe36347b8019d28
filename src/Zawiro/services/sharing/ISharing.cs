using Zawiro.Platform;

namespace Zawiro.Services.Sharing;

/// <summary>Sharing as the game reaches it: the share sheet, the services' composers and links.</summary>
public interface ISharing
{
    /// <summary>A share sheet asks to be shown; the scene's popup takes it.</summary>
    event Action<ShareSheet>? ShareSheetShown;

    /// <summary>A link that nothing could open went to the clipboard (as plain text); the scene says so.</summary>
    event Action<string>? LinkCopiedInstead;

    /// <summary>The share sheet's copy option put the invitation on the clipboard.</summary>
    event Action? InvitationCopied;

    /// <summary>Text meant for the clipboard found no clipboard program; the scene says so.</summary>
    event Action? CopyFailed;

    /// <summary>
    /// Works out whether the service's composer can open here (its application, or a browser for its
    /// web page) off the main thread, so the window never waits on the desktop; <paramref name="answer"/>
    /// runs on the main thread.
    /// </summary>
    void WhenAvailabilityKnown(ShareOption service, Action<bool> answer);

    /// <summary>The next share sheet stands at the last press.</summary>
    void AnchorPopoversAtLastTouch();

    /// <summary>Shows the game's share sheet; <paramref name="completion"/> runs once, when it closes.</summary>
    ShareSheet ShowShareSheet(string text, string link, IEnumerable<ShareOption> excluded, Action<ShareResult> completion);

    /// <summary>Opens the composer of a service with the text (and the link, where it has a place of its own); <paramref name="completion"/> runs once.</summary>
    void ShowComposer(ShareOption service, string text, string? link, Action<ShareResult> completion);

    /// <summary>Hands a link to the system, which opens it; one that nothing opens goes to the clipboard.</summary>
    void OpenURL(string url);
}

/// <summary>The game's sharing, reached from its engine's services.</summary>
public static class SharingOfTheEngine
{
    extension(EngineServices services)
    {
        public ISharing Sharing => GameServices.Of(services).Sharing;
    }
}
