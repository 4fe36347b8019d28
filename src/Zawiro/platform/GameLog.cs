using System.Globalization;

namespace Zawiro.Platform;

/// <summary>The game's log: the console, a log file in the data directory, and the lines kept for tests to read.</summary>
public sealed class GameLog
{
    private readonly List<LogLine> lines = [];
    private readonly StreamWriter? file;
    private readonly bool echo;

    /// <summary>Past this size a new run starts a fresh log and keeps the last one beside it.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public GameLog(string? filePath, bool echoToConsole = true)
    {
        echo = echoToConsole;
        if (filePath == null)
            return;
        try
        {
            if (File.Exists(filePath) && new FileInfo(filePath).Length > MaxFileBytes)
                File.Move(filePath, filePath + ".1", overwrite: true);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the log file {filePath}: {e.Message}");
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
            var stamped = $"{DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {level,-7} {text}";
            if (echo)
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(stamped);
            file?.WriteLine(stamped);
        }
    }
}
