using System.Globalization;

namespace Zawiro.Platform.Files;

/// <summary>
/// The game's log: the console, a log file in the data directory, and the lines kept for tests to read
/// (<see cref="KeepsLines"/>).
/// It never throws: a log file that cannot be written (a full disk, a folder gone read-only) is given up,
/// said once on the console, and the lines stay in memory.
/// </summary>
public sealed class GameLog : IDisposable
{
    /// <summary>Lines kept in memory, the newest; the file keeps them all.</summary>
    public const int MaxLinesKept = 5000;

    /// <summary>
    /// The text kept in memory, in characters (about 2 MiB): the save is logged whole each time the
    /// progress is written (a wrong answer, a finished game, a sync), 3,400 characters for the shipped
    /// levels and 220,000 for a menu of 1,000, so a count alone bounds little. The newest line is
    /// always kept.
    /// </summary>
    public const int MaxCharsKept = 1_000_000;

    private readonly List<LogLine> lines = [];
    private long charsKept;
    private readonly string? path;
    private StreamWriter? file;
    private readonly bool echo;
    private bool fileFailed;

    /// <summary>Past this size a new run starts a fresh log and keeps the last one beside it.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public GameLog(string? filePath, bool echoToConsole = true)
    {
        echo = echoToConsole;
        path = filePath;
        Open();
    }

    /// <summary>False once the log file could not be written; the lines are then only in memory.</summary>
    public bool WritesFile => file != null;

    /// <summary>Opens the file, first moving a full one aside so that a log never grows without end.</summary>
    private void Open()
    {
        if (path == null)
            return;
        try
        {
            // Opening a pipe for writing would wait for a reader: the lines stay in memory. A device (such
            // as /dev/null) is written as it is; nothing at the log's place is ever moved.
            if (BoundedFile.NotARegularFile(path) == BoundedFile.Pipe)
                throw new IOException($"{path} is a pipe, not a log file");
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes)
                File.Move(path, path + ".1", overwrite: true);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            GiveUpFile(e);
        }
    }

    /// <summary>The least level the console shows; the file keeps every line whatever this is.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Drops the file after a failed write; a writer that failed may throw again when closed.</summary>
    private void GiveUpFile(Exception e)
    {
        var failed = file;
        file = null;
        try
        {
            failed?.BaseStream.Dispose();
        }
        catch (Exception)
        {
            // Closing the stream of a full disk may fail once more; nothing is left to lose.
        }
        if (fileFailed)
            return;
        fileFailed = true;
        Console(true, $"The log file {path} cannot be written ({e.Message}); the log is kept in memory from now on");
    }

    public void Dispose()
    {
        lock (lines)
        {
            try
            {
                file?.Dispose();
            }
            catch (Exception)
            {
                // The last lines could not reach a full disk; they are in memory and on the console.
            }
            file = null;
        }
    }

    /// <summary>
    /// Whether lines are kept in memory for a reader in this process (the tests, a headless game).
    /// The window's game has none: its file and console have every line, and a long session's log
    /// would otherwise hold megabytes of saves written whole.
    /// </summary>
    public bool KeepsLines
    {
        get => keepsLines;
        set
        {
            lock (lines)
            {
                keepsLines = value;
                if (!value)
                {
                    lines.Clear();
                    charsKept = 0;
                }
            }
        }
    }

    private bool keepsLines = true;

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>A line for the log file only (a whole record, an internal value): --verbose keeps the console to what a maintainer follows.</summary>
    public void Detail(string text) => Write(LogLevel.Info, text, toConsole: false);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text, Exception? error = null) =>
        Write(LogLevel.Error, error == null ? text : $"{text}: {error.GetType().Name}: {error.Message}");

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    private void Write(LogLevel level, string text, bool toConsole = true)
    {
        lock (lines)
        {
            if (keepsLines)
            {
                lines.Add(new LogLine(level, text));
                charsKept += text.Length;
                var dropped = 0;
                while (dropped < lines.Count - 1 && (lines.Count - dropped > MaxLinesKept || charsKept > MaxCharsKept))
                    charsKept -= lines[dropped++].Text.Length;
                lines.RemoveRange(0, dropped);
            }
            // Wall time on purpose: a log line says when it was written.
            var stamped = $"{DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level,-7} {text}";
            if (echo && toConsole && level >= ConsoleLevel)
                Console(level == LogLevel.Error, stamped);
            if (file == null)
                return;
            try
            {
                file.WriteLine(stamped);
                if (file.BaseStream.Length > MaxFileBytes)
                {
                    file.Dispose();
                    file = null;
                    Open();
                }
            }
            catch (Exception e)
            {
                GiveUpFile(e);
            }
        }
    }

    /// <summary>A closed or broken console is no reason to stop the game.</summary>
    private static void Console(bool error, string text)
    {
        try
        {
            (error ? System.Console.Error : System.Console.Out).WriteLine(text);
        }
        catch (Exception)
        {
        }
    }
}
