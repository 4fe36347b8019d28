/*
 * Tries an explicit override first, then the XDG folder or home folder, and only computes the
 * path, creating nothing.
 */
namespace Zawiro.Platform.Files;

/// <summary>Where the game keeps the learner's files: $XDG_DATA_HOME/Zawiro, else ~/.local/share/Zawiro.</summary>
public static class DataDirectory
{
    public static string Resolve(string? overridePath = null, Func<string, string?>? environment = null)
    {
        // A relative override resolves against the current directory and is used whole, with no
        // "Zawiro" folder appended.
        if (!string.IsNullOrWhiteSpace(overridePath))
            return Path.GetFullPath(overridePath);
        var root = HomeFolder.XdgFolder("XDG_DATA_HOME", Path.Combine(".local", "share"), environment)
            ?? throw new GameCannotStartException("there is no home folder to keep the progress in (HOME is not an absolute path); set HOME, or start with --data-dir DIR");
        return Path.Combine(root, "Zawiro");
    }
}
