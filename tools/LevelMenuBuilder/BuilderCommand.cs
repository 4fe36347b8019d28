/*
 * Turns the command line into one checked request: the files to work on, a single operation and
 * its numbers. Parse reads the arguments once from left to right, fills the properties, then lets
 * Require confirm that the chosen operation has the options it needs. Every mistake it detects
 * surfaces as an ArgumentException whose message names the offending argument. Nothing is read
 * from or written to disk here; ChangesAsset and WritesSave only tell the caller what the
 * operation will touch.
 */
using System.Globalization;

namespace Zawiro.Tools.LevelMenuBuilder;

/// <summary>One run of the builder: which level menu file, which data directory, and the one operation to run on them.</summary>
public sealed class BuilderCommand
{
    public const string Usage = """
        usage: LevelMenuBuilder [--asset FILE] [--data-dir DIR] [COMMAND]
          --asset FILE      the level menu file (default assets/LevelMenu.json)
          --data-dir DIR    where create-ui and reset-save write Save.json (default the game's data directory;
                            a save already there is copied aside first)
        commands (one a run; with none, the panel is printed):
          show                                    print the panel
          fill-level-list --levels N              set LevelNbr to N and fill the level list
          reset-level-list                        empty the level list
          create-ui                               make the level buttons the list lacks, and a fresh save
          update-ui                               make the locked levels' buttons clickable
          reset-ui                                forget the configuration and remove the level buttons
          reset-save                              write a fresh save with one record a level
          fill-worlds --worlds N                  set WorldsNbr to N and fill the world list
          fill-world-levels --world K --levels N  set world K's level count to N and fill its levels
          set-style Levels|Worlds                 choose the kind of menu
        """;

    /// <summary>
    /// Parse accepts only these words as commands, so a new operation has to be added here as well
    /// as to Usage, and to Require if it cannot run without an option.
    /// </summary>
    private static readonly string[] Operations =
        ["show", "fill-level-list", "reset-level-list", "create-ui", "update-ui", "reset-ui", "reset-save", "fill-worlds", "fill-world-levels", "set-style"];

    public string Asset { get; private set; } = Path.Combine("assets", "LevelMenu.json");

    public string? DataDir { get; private set; }

    public string Operation { get; private set; } = "show";

    /// <summary>
    /// Null means the option was not given, which Require tells apart from an explicit 0.
    /// </summary>
    public int? Levels { get; private set; }

    public int? Worlds { get; private set; }

    public int? WorldNumber { get; private set; }

    public string? StyleName { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Whether the operation changes the level menu file.</summary>
    /// <summary>Whether the operation writes Save.json in the data directory.</summary>
    public bool WritesSave => Operation is "create-ui" or "reset-save";

    /// <summary>
    /// Named by exclusion, so a new operation counts as changing the file unless it is listed here.
    /// create-ui is true for both this and WritesSave.
    /// </summary>
    public bool ChangesAsset => Operation is not ("show" or "reset-save");

    public static BuilderCommand Parse(string[] args)
    {
        var command = new BuilderCommand();
        string? operation = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read again as an argument: for
            // "--levels 5" at index 0 it returns "5", leaves i at 1, and the loop goes on at 2.
            // When nothing follows, i has not moved and the message still names the option.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Number(string option)
            {
                var text = Value();
                // The option's name is passed in because args[i] is already the value by now. "-3"
                // parses, while "1,000" and " 5" are refused in any locale.
                return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                    ? n
                    : throw new ArgumentException($"{option} wants a whole number, not '{text}'");
            }
            switch (args[i])
            {
                case "--help" or "-h":
                    // Returns at once, without Require, so "fill-worlds --help" works with no
                    // --worlds; later arguments are not looked at and Operation stays at its
                    // default.
                    command.Help = true;
                    return command;
                case "--asset":
                    command.Asset = Value();
                    break;
                case "--data-dir":
                    command.DataDir = Value();
                    break;
                case "--levels":
                    command.Levels = Number("--levels");
                    break;
                case "--worlds":
                    command.Worlds = Number("--worlds");
                    break;
                case "--world":
                    command.WorldNumber = Number("--world");
                    break;
                // The local stays null until a command is seen, so an explicit "show" also uses up
                // the single place and "show reset-ui" is refused.
                case var word when operation == null && Operations.Contains(word):
                    operation = word;
                    if (word == "set-style")
                        command.StyleName = Value();
                    break;
                default:
                    // No value has been taken on this path, so args[i] is still the word being
                    // judged: a second command gets its own message, anything else is unknown.
                    throw new ArgumentException(operation != null && Operations.Contains(args[i])
                        ? $"one command a run: '{operation}' and '{args[i]}'"
                        : $"unknown argument '{args[i]}'");
            }
        }
        command.Operation = operation ?? "show";
        // Runs only after the last argument, since options may stand on either side of the
        // command: "--worlds 3 fill-worlds" is as good as the reverse.
        command.Require();
        return command;
    }

    /// <summary>
    /// Checks presence only, not range, and ignores options the operation does not use.
    /// </summary>
    private void Require()
    {
        switch (Operation)
        {
            case "fill-level-list" when Levels == null:
                throw new ArgumentException("fill-level-list needs --levels N");
            case "fill-worlds" when Worlds == null:
                throw new ArgumentException("fill-worlds needs --worlds N");
            case "fill-world-levels" when WorldNumber == null || Levels == null:
                throw new ArgumentException("fill-world-levels needs --world K and --levels N");
        }
    }
}
