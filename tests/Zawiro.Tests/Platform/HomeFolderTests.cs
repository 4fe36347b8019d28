/*
 * Runs DataDirectory.Resolve and ReminderTimer.DefaultUnitFolder on a made-up environment and
 * compares the folders they choose. Both take the lookup that Environment builds, so the variables
 * of the machine running the tests play no part in it.
 */
using Zawiro.Platform;
using Zawiro.Services.Systemd;

namespace Zawiro.Tests.Platform;

/// <summary>The learner's folders come from HOME and the XDG variables, and are never relative to the working folder.</summary>
public sealed class HomeFolderTests
{
    // A home that was never made: the runtime's own lookup answers "" for it.
    private static readonly string MissingHome = Path.Combine(Path.GetTempPath(), "zawiro-tests", "no-home-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each row gives HOME, XDG_DATA_HOME and XDG_CONFIG_HOME, then the data folder and the unit
    /// folder expected from them; null stands for an unset variable.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, string> Folders => new()
    {
        { MissingHome, null, null, Path.Combine(MissingHome, ".local", "share", "Zawiro"), Path.Combine(MissingHome, ".config", "systemd", "user") },
        { MissingHome, "/srv/data", "/srv/config", "/srv/data/Zawiro", "/srv/config/systemd/user" },
        // The XDG base directories are ignored when relative.
        { "/home/sam", "data", "config", "/home/sam/.local/share/Zawiro", "/home/sam/.config/systemd/user" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_data_and_unit_folders_are_under_the_home_or_the_xdg_folders_even_when_the_home_does_not_exist(
        string? home, string? data, string? config, string dataFolder, string unitFolder)
    {
        Assert.False(Directory.Exists(MissingHome));
        var environment = Environment(home, data, config);

        Assert.Equal(dataFolder, DataDirectory.Resolve(null, environment));
        Assert.Equal(unitFolder, ReminderTimer.DefaultUnitFolder(environment));
    }

    [Fact]
    public void A_relative_home_gives_no_folder_rather_than_one_beside_the_binary()
    {
        var environment = Environment("not/absolute", null, null);

        // The two callers refuse differently: without a data folder the game cannot start, so
        // Resolve throws and its message names the option to use, while the unit folder is simply
        // null.
        var refused = Assert.Throws<GameCannotStartException>(() => DataDirectory.Resolve(null, environment));
        Assert.Contains("--data-dir", refused.Message);
        Assert.Null(ReminderTimer.DefaultUnitFolder(environment));
        // A folder chosen outright wins even when HOME is unusable, and a relative choice is made
        // absolute against the working folder.
        Assert.Equal(Path.GetFullPath("chosen"), DataDirectory.Resolve("chosen", environment));
    }

    /// <summary>
    /// Names other than these three answer null, as if unset.
    /// </summary>
    private static Func<string, string?> Environment(string? home, string? data, string? config) => name => name switch
    {
        "HOME" => home,
        "XDG_DATA_HOME" => data,
        "XDG_CONFIG_HOME" => config,
        _ => null,
    };
}
