using System.Diagnostics;
using Zawiro.Desktop;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Install;

/// <summary>
/// The install script over a stand-in build (a shell script in the executable's place), so what it
/// puts where, what the validators say of it and what uninstall leaves are checked in a second; the
/// real ahead-of-time build goes through the same script in CI.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstallTests : IDisposable
{
    private readonly string root = HeadlessGame.NewDataPath();
    private readonly string prefix;
    private readonly string build;
    private readonly string config;
    private readonly string calls;
    private readonly string checkout;

    public InstallTests()
    {
        prefix = Path.Combine(root, "prefix");
        build = Path.Combine(root, "build");
        config = Path.Combine(root, "config");
        calls = Path.Combine(root, "calls");
        // A checkout of its own: the script, its templates and icons, and the build settings it reads.
        checkout = Path.Combine(root, "checkout");
        // Copying keeps the repository out of play: the timer test can plant a build in this
        // checkout without touching the real one.
        Executables.CopyFolder(Path.Combine(RepoPaths.Root, "packaging"), Path.Combine(checkout, "packaging"));
        File.Copy(Path.Combine(RepoPaths.Root, "Directory.Build.props"), Path.Combine(checkout, "Directory.Build.props"));
        Directory.CreateDirectory(Path.Combine(build, "assets", "pictures"));
        File.WriteAllText(Path.Combine(build, "assets", "pictures", "star.png"), "picture");
        File.WriteAllText(Path.Combine(build, "libraylib.so"), "library");
        // Present in the build only so that the install test can show it is left out of the
        // prefix.
        File.WriteAllText(Path.Combine(build, "Zawiro.Desktop.dbg"), "symbols");
        // The game's stand-in says where it runs from and with what.
        StandIn(Path.Combine(build, "Zawiro.Desktop"), "");
        // Someone else's menu entry was there before the game.
        Directory.CreateDirectory(Path.Combine(prefix, "share", "applications"));
        // Makes the applications folder exist beforehand, so uninstall must remove the game's
        // entry but keep both this file and its folder.
        File.WriteAllText(Path.Combine(prefix, "share", "applications", "other.desktop"), "[Desktop Entry]\n");
    }

    private static string AppId => AppIdentity.Id;

    /// <summary>An executable that notes where it ran, with what, as whom.</summary>
    private void StandIn(string path, string who)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Executables.WriteScript(path, $"#!/bin/sh\necho \"{who}$(pwd) $*\" >> '{calls}'\n");
    }

    private (int ExitCode, string Output) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        // Both variables point into the root, so the script finds the test's reminder units and
        // not those of the user running the tests.
        info.Environment["HOME"] = Path.Combine(root, "home");
        info.Environment["XDG_CONFIG_HOME"] = config;
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs. Waiting first could hang, because a child
        // that fills a pipe blocks until someone reads it.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }

    private (int ExitCode, string Output) Script(params string[] args) =>
        Run(Path.Combine(checkout, "packaging", "install.sh"), args);

    /// <summary>
    /// Folders are listed along with files, so a comparison of two trees also catches an empty
    /// folder left behind. Sorting makes the comparison independent of the order in which the file
    /// system lists them.
    /// </summary>
    private string[] Tree() =>
        [.. Directory.EnumerateFileSystemEntries(prefix, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(prefix, p)).Order()];

    [Fact]
    public void Install_puts_the_game_its_entry_metainfo_and_icons_under_the_prefix_and_uninstall_leaves_it_as_it_was()
    {
        var before = Tree();

        var installed = Script("install", build, "--prefix", prefix);

        Assert.True(installed.ExitCode == 0, installed.Output);
        string[] expected =
        [
            "bin/zawiro", "lib/zawiro/Zawiro.Desktop", "lib/zawiro/libraylib.so", "lib/zawiro/assets/pictures/star.png",
            $"share/applications/{AppId}.desktop", $"share/metainfo/{AppId}.metainfo.xml",
            .. new[] { 16, 24, 32, 48, 64, 128, 256, 512 }.Select(s => $"share/icons/hicolor/{s}x{s}/apps/{AppId}.png"),
            $"share/icons/hicolor/scalable/apps/{AppId}.svg",
        ];
        Assert.All(expected, f => Assert.True(File.Exists(Path.Combine(prefix, f)), f));
        Assert.False(File.Exists(Path.Combine(prefix, "lib", "zawiro", "Zawiro.Desktop.dbg")));
        var entry = File.ReadAllText(Path.Combine(prefix, "share", "applications", AppId + ".desktop"));
        // The line breaks on both sides make this match the whole line, so extra text after the
        // path would fail.
        Assert.Contains($"\nExec={prefix}/bin/zawiro\n", entry);
        Assert.Contains($"\nIcon={AppId}\n", entry);
        Assert.DoesNotContain("@", entry);

        // Starts the game by its command in bin. The record must show the caller's folder and the
        // unchanged arguments, so the command may neither change directory nor drop options.
        var launched = Run(Path.Combine(prefix, "bin", "zawiro"), "--data-dir", "somewhere");
        Assert.Equal(0, launched.ExitCode);
        Assert.Equal($"{root} --data-dir somewhere", File.ReadAllText(calls).Trim());

        var removed = Script("uninstall", build, "--prefix", prefix);
        Assert.True(removed.ExitCode == 0, removed.Output);
        Assert.Equal(before, Tree());
    }

    [Fact]
    public void The_entry_and_the_metainfo_pass_their_validators()
    {
        Assert.Equal(0, Script("install", build, "--prefix", prefix).ExitCode);

        var entry = Run("desktop-file-validate", Path.Combine(prefix, "share", "applications", AppId + ".desktop"));
        // Pedantic mode adds the P: lines that are ruled out below, and no-net keeps the result
        // independent of a connection.
        var metainfo = Run("appstreamcli", "validate", "--pedantic", "--no-net", Path.Combine(prefix, "share", "metainfo", AppId + ".metainfo.xml"));

        // Game and Education are both main categories, which the validator points out as a hint: wanted,
        // the game belongs in both menus.
        Assert.True(entry.ExitCode == 0, entry.Output);
        // Passes as well when the validator prints nothing; any line that is not this hint fails.
        Assert.All(entry.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries),
            line => Assert.Contains("hint: value \"Game;Education;Languages;\" for key \"Categories\"", line));
        Assert.True(metainfo.ExitCode == 0, metainfo.Output);
        Assert.DoesNotContain("W:", metainfo.Output);
        Assert.DoesNotContain("E:", metainfo.Output);
        Assert.DoesNotContain("P:", metainfo.Output);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reminder_timer_follows_the_game_in_and_out(bool checkoutHasABuild)
    {
        // Lies under the folder that Run passes as XDG_CONFIG_HOME, which is how the script comes
        // to see these units.
        var units = Path.Combine(config, "systemd", "user");
        Directory.CreateDirectory(units);
        var service = Path.Combine(units, "zawiro-reminders.service");
        var timer = Path.Combine(units, "zawiro-reminders.timer");
        File.WriteAllText(service, "[Service]\nExecStart=\"/old/zawiro\" \"--remind\" \"--data-dir\" \"/data\"\n");
        File.WriteAllText(timer, "[Timer]\n");
        if (checkoutHasABuild)
            StandIn(Path.Combine(checkout, "artifacts", "zawiro", "Zawiro.Desktop"), "checkout: ");

        Assert.Equal(0, Script("install", build, "--prefix", prefix).ExitCode);
        Assert.Equal([$"{root} --move-reminders"], File.ReadAllLines(calls));

        // The installed game took the unit; uninstall hands it to the checkout's build, or takes the timer away.
        File.WriteAllText(service, $"[Service]\nExecStart=\"{prefix}/bin/zawiro\" \"--remind\" \"--data-dir\" \"/data\"\n");
        // Drops the call made during install, so what is read next comes from uninstall alone.
        File.Delete(calls);
        Assert.Equal(0, Script("uninstall", build, "--prefix", prefix).ExitCode);

        if (checkoutHasABuild)
        {
            // The prefix "checkout: " proves that the checkout's build was started and not the
            // copy being removed.
            Assert.Equal([$"checkout: {root} --move-reminders"], File.ReadAllLines(calls));
            Assert.True(File.Exists(timer));
        }
        else
        {
            // With no build to take over, the service and the timer must both be gone, since a
            // timer left behind would start a missing program.
            Assert.Empty(Directory.EnumerateFileSystemEntries(units));
        }
    }

    [Theory]
    [InlineData("--prefix", "/tmp/with space")]
    [InlineData("--prefix", "/tmp/quote'd")]
    [InlineData("--bogus", "x")]
    public void A_prefix_a_menu_entry_cannot_carry_or_an_unknown_option_is_refused_before_anything_is_written(string option, string value)
    {
        var refused = Script("install", build, option, value);

        Assert.Equal(1, refused.ExitCode);
        Assert.False(Directory.Exists(value));
    }

    [Fact]
    public void Uninstall_touches_nothing_outside_the_prefix_even_when_its_record_says_so()
    {
        Assert.Equal(0, Script("install", build, "--prefix", prefix).ExitCode);
        var outside = Path.Combine(root, "precious");
        File.WriteAllText(outside, "keep");
        // Adds a line in the form the record uses, naming a file outside the prefix.
        File.AppendAllText(Path.Combine(prefix, "lib", "zawiro", "installed-files"), $"f {outside}\n");

        var refused = Script("uninstall", build, "--prefix", prefix);

        Assert.Equal(1, refused.ExitCode);
        Assert.True(File.Exists(outside));
        // The game is still in place, so the refusal comes before the first deletion and not
        // halfway through the record.
        Assert.True(File.Exists(Path.Combine(prefix, "bin", "zawiro")));
    }

    public void Dispose()
    {
        try
        {
            // An IOException here leaves a folder behind but does not turn a passed test into a
            // failed one.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
