using System.Globalization;

namespace Zawiro.Platform;

/// <summary>The game's log: the console, a log file in the data directory, and the lines kept for tests to read.</summary>
public sealed class GameLog : IDisposable
{
    /// <summary>Lines kept in memory, the newest; the file keeps them all.</summary>
    public const int MaxLinesKept = 5000;

    private readonly List<LogLine> lines = [];
    private readonly string? path;
    private StreamWriter? file;
    private readonly bool echo;

    /// <summary>Past this size a new run starts a fresh log and keeps the last one beside it.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public GameLog(string? filePath, bool echoToConsole = true)
    {
        echo = echoToConsole;
        path = filePath;
        Open();
    }

    /// <summary>Opens the file, first moving a full one aside so that a log never grows without end.</summary>
    private void Open()
    {
        if (path == null)
            return;
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes)
                File.Move(path, path + ".1", overwrite: true);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Console.Error.WriteLine($"Cannot write the log file {path}: {e.Message}");
        }
    }

    /// <summary>The least level the console shows; the file keeps every line whatever this is.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public void Dispose()
    {
        lock (lines)
        {
            file?.Dispose();
            file = null;
        }
    }

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (lines)
                return lines.ToArray();
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text, Exception? error = null) =>
        Write(LogLevel.Error, error == null ? text : $"{text}: {error.GetType().Name}: {error.Message}");

    public bool Contains(string fragment) => Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    private void Write(LogLevel level, string text)
    {
        lock (lines)
        {
            lines.Add(new LogLine(level, text));
            if (lines.Count > MaxLinesKept)
                lines.RemoveRange(0, lines.Count - MaxLinesKept);
            // Wall time on purpose: a log line says when it was written.
            var stamped = $"{DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level,-7} {text}";
            if (echo && level >= ConsoleLevel)
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(stamped);
            if (file == null)
                return;
            file.WriteLine(stamped);
            if (file.BaseStream.Length > MaxFileBytes)
            {
                file.Dispose();
                Open();
            }
        }
    }
}
