namespace Zawiro.Services.Sharing;

/// <summary>The desktop's clipboard.</summary>
public interface IClipboard
{
    /// <summary>Puts text on the clipboard; gives null when it did, else why not.</summary>
    Task<string?> CopyAsync(string text);
}
