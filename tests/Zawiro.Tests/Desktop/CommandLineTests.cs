/*
 * Tests how the desktop program reads its command line and how it finds its installed launcher.
 * Options that cannot work must throw an ArgumentException whose message names the fault, and
 * accepted ones are read back from the parsed result. The help text is checked against the usage
 * line, so an option added to one must appear in the other. The launcher test builds small folder
 * trees on disk and compares the path found.
 */
using Zawiro.Desktop;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// The shipped assets serve as a folder and a file known to exist, so a refusal is due to the
    /// wrong kind of path and not to a missing one.
    /// </summary>
    private static readonly string Folder = RepoPaths.Assets;
    private static readonly string AFile = Path.Combine(RepoPaths.Assets, "settings.json");

    /// <summary>
    /// Each message is a part of the expected error, not the whole. The two sizes are each one
    /// pixel short in one direction, which tests width and height separately.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--size", "639x360"], "--size 639x360 is too small: the window needs at least 640x360" },
        { ["--size", "640x359"], "--size 640x359 is too small" },
        { ["--size", "wide"], "--size wants WIDTHxHEIGHT" },
        { ["--script", Folder], $"the script {Folder} is a folder" },
        { ["--script", Path.Combine(Folder, "nothing.script")], "does not exist" },
        { ["--data-dir", AFile], $"--data-dir names a file, not a folder: {AFile}" },
        { ["--data-dir"], "--data-dir needs a value" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Options_that_cannot_work_are_refused_with_a_line_that_names_the_fault(string[] args, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void The_help_gives_every_option_of_the_usage_a_line_of_its_own_and_each_is_taken()
    {
        var options = System.Text.RegularExpressions.Regex.Matches(CommandLine.Usage, "--[a-z-]+").Select(m => m.Value).Distinct().ToList();
        var lines = CommandLine.HelpText.Split('\n');

        Assert.StartsWith(CommandLine.Usage, CommandLine.HelpText);
        // The space or comma after the name keeps a longer option from standing in for a shorter
        // one that begins the same way.
        Assert.All(options, option => Assert.Contains(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal) || l.TrimStart().StartsWith(option + ",", StringComparison.Ordinal)));
        // Each option is parsed alone, so one that wants a value may still throw for lack of it.
        // Only an "unknown option" message fails, and no exception counts as an empty message.
        Assert.All(options, option => Assert.DoesNotContain("unknown option", Record.Exception(() => CommandLine.Parse([option]))?.Message ?? ""));
    }

    [Fact]
    public void The_smallest_window_help_and_verbose_are_taken()
    {
        // 640x360 is exactly the smallest size allowed. The data folder does not exist yet, which
        // must be accepted, unlike a path that names a file.
        var options = CommandLine.Parse(["--size", "640x360", "--help", "--verbose", "--data-dir", Path.Combine(Folder, "not-yet")]);

        Assert.Equal((640, 360, true, true), (options.Width, options.Height, options.Help, options.Verbose));
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--seed", "42" }, 42)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--seed", "-7" }, -7)]
    public void A_seed_is_a_whole_number_and_none_leaves_the_dice_unseeded(string[] args, int? seed) =>
        Assert.Equal(seed, CommandLine.Parse(args).Seed);

    [Theory]
    [InlineData("--seed", "seven", "--seed wants a whole number, not 'seven'")]
    [InlineData("--seed", "1.5", "--seed wants a whole number, not '1.5'")]
    [InlineData("--seed", null, "--seed needs a value")]
    public void A_seed_that_is_not_a_whole_number_is_refused_by_name(string option, string? value, string message)
    {
        // A null value leaves the option as the last argument, which is how a missing value
        // reaches the parser.
        string[] args = value == null ? [option] : [option, value];

        Assert.Equal(message, Assert.Throws<ArgumentException>(() => CommandLine.Parse(args)).Message);
    }

    [Theory]
    [InlineData("prefix/lib/zawiro", true, "prefix/bin/zawiro")]
    [InlineData("prefix/lib/zawiro/", true, "prefix/bin/zawiro")]
    [InlineData("prefix/lib/zawiro", false, null)]
    [InlineData("artifacts/zawiro", true, null)]
    [InlineData("prefix/lib/other", true, null)]
    public void The_game_knows_its_installed_launcher_only_in_the_installed_layout(string gameFolder, bool launcherThere, string? expected)
    {
        var root = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(Path.Combine(root, gameFolder));
        // The launcher is put in both bin folders on purpose. Two levels up from artifacts/zawiro
        // is the root, where bin/zawiro exists, so a search that ignored the name of the lib
        // folder would wrongly find it.
        foreach (var bin in new[] { "prefix/bin", "bin" })
        {
            Directory.CreateDirectory(Path.Combine(root, bin));
            if (launcherThere)
                File.WriteAllText(Path.Combine(root, bin, "zawiro"), "#!/bin/sh\n");
        }

        Assert.Equal(expected == null ? null : Path.Combine(root, expected), DesktopHost.InstalledLauncher(Path.Combine(root, gameFolder)));
    }
}
