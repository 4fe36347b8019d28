namespace Zawiro.Desktop;

/// <summary>
/// Where libX11 keeps its compiled Compose table. Opening the window's input method (which dead
/// keys and compose sequences need) reads the locale's Compose file, half a megabyte of text taken
/// a character at a time: 15-50 ms of every start, in the middle of opening the window. libX11
/// writes the table it compiled into a cache folder and maps it on later starts, but only where
/// such a folder exists and belongs to the user alone, which few desktops make. The game makes one
/// of its own in its cache folder and names it in XCOMPOSECACHE; libX11 checks the table against
/// the Compose file's size and date before using it, and ignores the folder for root.
/// </summary>
public static class ComposeCache
{
    public const string Variable = "XCOMPOSECACHE";

    /// <summary>
    /// The folder for XCOMPOSECACHE, made private to the user if it is missing; null where the
    /// learner set the variable, where no absolute cache folder is known or where it cannot be made.
    /// </summary>
    public static string? Prepare(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows() || !string.IsNullOrEmpty(environment(Variable)))
            return null;
        if (HomeFolder.XdgFolder("XDG_CACHE_HOME", ".cache", environment) is not { } cache)
            return null;
        var folder = Path.Combine(cache, "Zawiro", "compose");
        // libX11 reads "FOLDER=NAME" as a folder and a file name, and ignores a value over 256 bytes.
        if (folder.Contains('=') || System.Text.Encoding.UTF8.GetByteCount(folder) > 256)
            return null;
        try
        {
            // The parent folders get the usual mode; libX11 refuses a cache folder others can write to.
            Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
            if (!Directory.Exists(folder))
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
