namespace Zawiro.Services.Sharing;

/// <summary>The desktop's way of opening links, and what it knows of the programs registered for them.</summary>
public interface IUrlOpener
{
    /// <summary>Whether a program is registered for links of this scheme.</summary>
    bool HasHandler(string scheme);

    /// <summary>Opens a link; gives null when it opened, else why not.</summary>
    Task<string?> OpenAsync(string url);
}
