using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zawiro.Platform;

namespace Zawiro.Save;

/// <summary>Writes and reads "Save.json" in the data directory.</summary>
public static class SaveLoadGame
{
    public const string FileName = "Save.json";

    internal static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        IncludeFields = true,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly SaveJson Json = new(Options);

    private static readonly EngineSlot<string> FilePathSlot = new(() => "");

    private static readonly EngineSlot<SaveData> SavedGameSlot = new(() => new SaveData());

    /// <summary>The running engine's save file, once written or read.</summary>
    public static string filePath
    {
        get => FilePathSlot.Required;
        private set => FilePathSlot.Value = value;
    }

    /// <summary>The running engine's record last written or read.</summary>
    public static SaveData savedGame
    {
        get => SavedGameSlot.Required;
        private set => SavedGameSlot.Value = value;
    }

    public static string PathInDataDirectory => Path.Combine(Engine.Current?.DataPath ?? throw new InvalidOperationException("No engine is running."), FileName);

    public static string ToJson(SaveData data) => JsonSerializer.Serialize(data, Json.SaveData);

    /// <summary>Writes the current record; the old file is replaced only once the new one is whole on disk.</summary>
    public static void Save()
    {
        filePath = PathInDataDirectory;
        savedGame = SaveData.currentSave;
        var json = ToJson(savedGame);
        Log.Detail("Saving ..." + json);
        try
        {
            SafeFile.WriteAllText(filePath, json);
            Log.Info($"Saved {filePath} ({System.Text.Encoding.UTF8.GetByteCount(json)} bytes)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file stays whole; the progress stays in memory for the next write.
            Log.Error($"The save file {filePath} cannot be written", e);
        }
    }

    /// <summary>How much of the file the "Loading ..." line shows at most.</summary>
    public const int MaxLoggedChars = 64 * 1024;

    /// <summary>
    /// Reads the file, keeping every member that can be read. A file that needed repairs is copied aside
    /// first, so that the next write loses nothing of it. One that cannot be read at all (missing, not a
    /// file, empty, not a save) is moved aside under a new name and an <see cref="InvalidDataException"/> is raised.
    /// </summary>
    public static SaveData Load()
    {
        filePath = PathInDataDirectory;
        byte[] bytes;
        try
        {
            // Past the cap, or when it is a pipe or a device, it is no save of this game: set aside unread.
            bytes = BoundedFile.ReadAllBytes(filePath, Engine.Current!.Settings.Limits.MaxSaveBytes);
        }
        catch (UnreadableFileException e)
        {
            throw SetAside(e.Reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw SetAside($"it cannot be opened ({e.Message})");
        }
        SaveFileReader read;
        try
        {
            read = SaveFileReader.Read(bytes, out var text);
            Log.Detail("Loading ..." + Shortened(text));
        }
        catch (InvalidDataException e)
        {
            var text = SaveFileReader.TextOf(bytes);
            Log.Detail("Loading ..." + Shortened(text));
            throw SetAside(string.IsNullOrWhiteSpace(text) ? "it is empty" : $"it is not a valid save ({e.Message})");
        }
        if (read.Problems.Count > 0)
        {
            var copy = KeepCopy();
            foreach (var problem in read.Problems)
                Log.Warning($"The save file {filePath}: {problem}");
            Log.Warning($"The save file {filePath} was repaired while reading; the file as it was is kept as {copy}");
        }
        savedGame = read.Data;
        return read.Data;
    }

    /// <summary>A huge file is cut in the log, with its size, so one bad file cannot flood it.</summary>
    private static string Shortened(string text) =>
        text.Length <= MaxLoggedChars ? text : string.Concat(text.AsSpan(0, MaxLoggedChars), $" … (cut; {text.Length} characters in all)");

    private static string AsidePath()
    {
        // Wall time on purpose: it only names the file that is set aside.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var folder = Path.GetDirectoryName(filePath)!;
        var aside = Path.Combine(folder, $"Save.unreadable-{stamp}.json");
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = Path.Combine(folder, $"Save.unreadable-{stamp}-{n}.json");
        return aside;
    }

    private static string KeepCopy()
    {
        var aside = AsidePath();
        try
        {
            File.Copy(filePath, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file {filePath} cannot be copied aside", e);
            return "(nowhere: the copy failed)";
        }
    }

    private static InvalidDataException SetAside(string reason)
    {
        var aside = AsidePath();
        var kept = "there is no file to keep";
        try
        {
            if (Directory.Exists(filePath))
            {
                Directory.Move(filePath, aside);
                kept = $"it is kept as {aside}";
            }
            else if (File.Exists(filePath) || new FileInfo(filePath).LinkTarget != null)
            {
                // A dangling link is moved as the link it is.
                File.Move(filePath, aside);
                kept = $"it is kept as {aside}";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"it cannot be moved aside ({e.Message})";
        }
        var message = $"The save file {filePath} cannot be read: {reason}; {kept} and a fresh save is started";
        Log.Error(message);
        return new InvalidDataException(message);
    }

    private static GameLog Log => Engine.Current?.Log ?? throw new InvalidOperationException("No engine is running.");
}

/// <summary>The save's reader and writer, made at build time (no reflection, so the game compiles ahead of time).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SaveData))]
internal sealed partial class SaveJson : JsonSerializerContext;
