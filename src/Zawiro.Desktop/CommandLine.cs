using System.Globalization;

namespace Zawiro.Desktop;

/// <summary>The options of the executable.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }

    public string? Settings { get; private set; }

    public string? Script { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>The learner asked for this size; otherwise the window fits the screen it opens on.</summary>
    public bool SizeGiven { get; private set; }

    public bool Bench { get; private set; }

    /// <summary>Times each key that plays a sound, printed when the game ends.</summary>
    public bool BenchSound { get; private set; }

    /// <summary>While a script runs, frames follow each other unthrottled, each one 1/60 s of game time.</summary>
    public bool Fast { get; private set; }

    /// <summary>The learner's local time to start from, instead of the system's.</summary>
    public DateTime? Now { get; private set; }

    /// <summary>Shows the reminders that are due and ends, without a window.</summary>
    public bool Remind { get; private set; }

    /// <summary>With --remind: stays running and shows each reminder as it falls due (the Background portal starts it so at login).</summary>
    public bool Stay { get; private set; }

    /// <summary>Points the reminder timer's unit at this copy of the game and ends, without a window.</summary>
    public bool MoveReminders { get; private set; }

    /// <summary>The body of the reminder that opened the game.</summary>
    public string? FromReminder { get; private set; }

    /// <summary>The options as given, without --remind: what the game opened from a reminder runs with.</summary>
    public IReadOnlyList<string> GameOptions { get; private set; } = [];

    /// <summary>The console shows every log line, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The smallest window in which every screen still reads.</summary>
    public const int MinWidth = 640;

    public const int MinHeight = 360;

    /// <summary>Seeds the scene's dice, so a scripted run knows how the cards are dealt.</summary>
    public int? Seed { get; private set; }

    public bool Diagnostics { get; private set; }

    public const string Usage =
        "usage: Zawiro.Desktop [--data-dir DIR] [--settings FILE] [--size WxH] [--script FILE [--fast]] [--seed N] [--bench] [--bench-sound] [--diagnostics] [--verbose] [--help] [--now YYYY-MM-DDTHH:MM] [--remind [--stay]] [--move-reminders]";

    /// <summary>What --help prints: the usage, then every option with what it does.</summary>
    public static readonly string HelpText = string.Join('\n', [
        Usage,
        "",
        "  --data-dir DIR        keep the learner's files (progress, settings, log) in DIR instead of $XDG_DATA_HOME/Zawiro",
        "  --settings FILE       read the game's addresses and limits from FILE instead of assets/settings.json",
        "  --size WxH            open the window at this size (at least 640x360, at most the screen); without it the",
        "                        window is 1280x720, or as large as the screen allows with the same shape",
        "  --script FILE         follow the steps of FILE, one a line (click, click-text, type, wait, key, hold,",
        "                        release, screenshot, quit); see README.md",
        "  --fast                with --script, run the frames unthrottled, each 1/60 s of game time",
        "  --seed N              deal the memory cards and draw the quiz's choices the same way every run",
        "  --bench               print the time to the first frame, then the processor time while left alone and the peak memory",
        "  --bench-sound         print, when the game ends, the time from each key the X server delivered to its sound",
        "                        being asked for and to the sound's first samples reaching the device",
        "  --diagnostics         lay a diagnostic panel over the game",
        "  --verbose             show every log line on the console, not only warnings and errors",
        "  --now YYYY-MM-DDTHH:MM  start the learner's clock at this local time instead of the system's",
        "  --remind              show the reminders that are due as desktop notifications, without a window, and wait",
        "                        up to 15 minutes for the learner to act on them (the reminder timer runs this)",
        "  --stay                with --remind, keep running and show each reminder when it falls due",
        "  --move-reminders      point the reminder timer at this copy of the game and end (install and uninstall run it)",
        "  --help, -h            print this help",
    ]);

    public static CommandLine Parse(string[] args)
    {
        var options = new CommandLine { GameOptions = args.Where(a => a is not ("--remind" or "--stay")).ToArray() };
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--verbose":
                    options.Verbose = true;
                    break;
                case "--data-dir":
                    options.DataDir = Value();
                    if (File.Exists(options.DataDir))
                        throw new ArgumentException($"--data-dir names a file, not a folder: {options.DataDir}");
                    break;
                case "--settings":
                    options.Settings = Value();
                    break;
                case "--script":
                    options.Script = Value();
                    if (Directory.Exists(options.Script))
                        throw new ArgumentException($"the script {options.Script} is a folder, not a file of steps");
                    if (!File.Exists(options.Script))
                        throw new ArgumentException($"the script {options.Script} does not exist");
                    break;
                case "--seed":
                    var seed = Value();
                    options.Seed = int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
                        ? n
                        : throw new ArgumentException($"--seed wants a whole number, not '{seed}'");
                    break;
                case "--bench":
                    options.Bench = true;
                    break;
                case "--bench-sound":
                    options.BenchSound = true;
                    break;
                case "--fast":
                    options.Fast = true;
                    break;
                case "--remind":
                    options.Remind = true;
                    break;
                case "--stay":
                    options.Stay = true;
                    break;
                case "--move-reminders":
                    options.MoveReminders = true;
                    break;
                case "--from-reminder":
                    options.FromReminder = Value();
                    break;
                case "--now":
                    var now = Value();
                    if (!DateTime.TryParseExact(now, ["yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
                        throw new ArgumentException($"--now wants a local date and time such as 2026-12-25T14:30, not '{now}'");
                    options.Now = local;
                    break;
                case "--diagnostics":
                    options.Diagnostics = true;
                    break;
                case "--size":
                    var size = Value().Split('x', 'X');
                    if (size.Length != 2
                        || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
)
                        throw new ArgumentException($"--size wants WIDTHxHEIGHT, such as 1280x720, not '{string.Join('x', size)}'");
                    if (w < MinWidth || h < MinHeight)
                        throw new ArgumentException($"--size {w}x{h} is too small: the window needs at least {MinWidth}x{MinHeight}");
                    options.Width = w;
                    options.Height = h;
                    options.SizeGiven = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return options;
    }
}
