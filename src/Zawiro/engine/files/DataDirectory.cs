namespace Zawiro.Platform.Files;

/// <summary>Where the game keeps the learner's files: $XDG_DATA_HOME/Zawiro, else ~/.local/share/Zawiro.</summary>
public static class DataDirectory
{
    public static string Resolve(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
            return Path.GetFullPath(overridePath);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Zawiro");
    }
}
