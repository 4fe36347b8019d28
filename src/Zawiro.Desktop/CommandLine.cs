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

    public bool Bench { get; private set; }

    /// <summary>Seeds the scene's dice, so a scripted run knows how the cards are dealt.</summary>
    public int? Seed { get; private set; }

    public bool Diagnostics { get; private set; }

    public const string Usage =
        "usage: Zawiro.Desktop [--data-dir DIR] [--settings FILE] [--size WxH] [--script FILE] [--seed N] [--bench] [--diagnostics]";

    public static CommandLine Parse(string[] args)
    {
        var options = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--data-dir":
                    options.DataDir = Value();
                    break;
                case "--settings":
                    options.Settings = Value();
                    break;
                case "--script":
                    options.Script = Value();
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
                case "--diagnostics":
                    options.Diagnostics = true;
                    break;
                case "--size":
                    var size = Value().Split('x', 'X');
                    if (size.Length != 2
                        || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 64 || h < 64)
                        throw new ArgumentException($"--size wants WIDTHxHEIGHT, such as 1280x720, not '{string.Join('x', size)}'");
                    options.Width = w;
                    options.Height = h;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }
        return options;
    }
}
