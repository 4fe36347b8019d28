namespace Zawiro.Services.Sharing;

/// <summary>How a share view closed.</summary>
public enum ShareResult
{
    /// <summary>Handed on: the link opened, or the text is on the clipboard.</summary>
    Shared,
    Cancelled,
    /// <summary>Nothing could take it; the link went to the clipboard instead.</summary>
    Failed,
}
