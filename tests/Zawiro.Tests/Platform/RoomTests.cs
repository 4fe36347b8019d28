/*
 * Guards the layering of the program by searching its source text. Sources reads the C# files of
 * one folder under src/Zawiro, patterns pick out forbidden imports or names, and a failing
 * assertion lists the files that matched.
 */
using System.Text.RegularExpressions;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

/// <summary>The engine stands alone: it imports no desktop service and knows none by name, so a new service never reaches into it.</summary>
public sealed partial class RoomTests
{
    /// <summary>
    /// Skips build output under obj. The query is lazy, so callers use ToList to read the files
    /// once.
    /// </summary>
    private static IEnumerable<(string File, string Text)> Sources(string room) =>
        Directory.EnumerateFiles(Path.Combine(RepoPaths.Root, "src", "Zawiro", room), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Select(f => (Path.GetRelativePath(RepoPaths.Root, f), File.ReadAllText(f)));

    /// <summary>
    /// Multiline lets ^ match at each line, and \b lets Zawiro.Game.Anything match but not a longer
    /// word such as Zawiro.Gameplay.
    /// </summary>
    [GeneratedRegex(@"^\s*using\s+Zawiro\.(Services|Game|Save|Lang|Levels|Modes|Scenes|Sharing|Reminders|Users|SoundSwitch|Fades|Reviews|Settings)\b", RegexOptions.Multiline)]
    private static partial Regex OutsideImport();

    /// <summary>
    /// Searched in the whole text, so a comment or a string counts too.
    /// </summary>
    [GeneratedRegex(@"d-bus|dbus|webdav|xdg-open|xdg-mime|xclip|wl-copy|systemd|systemctl|keyring|notify-send", RegexOptions.IgnoreCase)]
    private static partial Regex DesktopServiceName();

    [Fact]
    public void No_file_of_the_engine_imports_the_game_or_a_service_or_names_a_desktop_service()
    {
        var sources = Sources("engine").ToList();
        // With no files found, the checks below would pass without checking anything.
        Assert.NotEmpty(sources);
        Assert.Empty(sources.Where(s => OutsideImport().IsMatch(s.Text)).Select(s => s.File));
        Assert.Empty(sources.Where(s => DesktopServiceName().IsMatch(s.Text)).Select(s => $"{s.File}: {DesktopServiceName().Match(s.Text).Value}"));
    }

    [Fact]
    public void No_service_imports_the_game()
    {
        // The engine's list without Services and Reviews, which a service may import.
        var game = new Regex(@"^\s*using\s+Zawiro\.(Game|Save|Lang|Levels|Modes|Scenes|Sharing|Reminders|Users|SoundSwitch|Fades|Settings)\b", RegexOptions.Multiline);
        var sources = Sources("services").ToList();
        Assert.NotEmpty(sources);
        Assert.Empty(sources.Where(s => game.IsMatch(s.Text)).Select(s => s.File));
    }
}
