namespace Zawiro.Platform.Files;

/// <summary>The learner's home folder, always as an absolute path, so nothing of theirs lands beside the binary.</summary>
public static class HomeFolder
{
    /// <summary>
    /// $HOME when it is absolute, even before the folder exists (a new account, a test's private home);
    /// else the user database's home. Null when neither gives an absolute path.
    /// </summary>
    public static string? Find(Func<string, string?>? environment = null)
    {
        var home = (environment ?? Environment.GetEnvironmentVariable)("HOME");
        if (!string.IsNullOrWhiteSpace(home))
            return Path.IsPathRooted(home) ? home : null;
        // Without HOME the runtime asks the user database; without DoNotVerify a missing folder would come back as "".
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.IsPathRooted(profile) ? profile : null;
    }

    /// <summary>$<paramref name="variable"/> when it is absolute, else <paramref name="underHome"/> in the home folder; null without either.</summary>
    public static string? XdgFolder(string variable, string underHome, Func<string, string?>? environment = null)
    {
        var xdg = (environment ?? Environment.GetEnvironmentVariable)(variable);
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        return Find(environment) is { } home ? Path.Combine(home, underHome) : null;
    }
}
