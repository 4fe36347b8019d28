using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Zawiro.Platform;

namespace Zawiro.Save;

/// <summary>Writes and reads "Save.json" in the data directory.</summary>
public static class SaveLoadGame
{
    public const string FileName = "Save.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        IncludeFields = true,
        ReferenceHandler = System.Text.Json.Serialization.ReferenceHandler.IgnoreCycles,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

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

    public static string ToJson(SaveData data) => JsonSerializer.Serialize(data, Options);

    /// <summary>Writes the current record; the old file is replaced only once the new one is whole on disk.</summary>
    public static void Save()
    {
        filePath = PathInDataDirectory;
        savedGame = SaveData.currentSave;
        var json = ToJson(savedGame);
        Log.Info("Saving ..." + json);
        try
        {
            SafeFile.WriteAllText(filePath, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file stays whole; the progress stays in memory for the next write.
            Log.Error($"The save file {filePath} cannot be written", e);
        }
    }

    /// <summary>
    /// Reads the file. One that is empty or not a save is moved aside under a new name, so that the
    /// next start is not stopped by it and nothing in it is lost, and an <see cref="InvalidDataException"/> is raised.
    /// </summary>
    public static SaveData Load()
    {
        filePath = PathInDataDirectory;
        var text = File.ReadAllText(filePath);
        Log.Info("Loading ..." + text);
        SaveData? read;
        try
        {
            read = string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<SaveData>(text, Options);
        }
        catch (JsonException e)
        {
            throw SetAside($"it is not a valid save ({e.Message})");
        }
        if (read == null)
            throw SetAside("it is empty");
        Repair(read);
        savedGame = read;
        return read;
    }

    /// <summary>Fills in what a hand-edited or foreign file may leave null, as a missing key would.</summary>
    private static void Repair(SaveData data)
    {
        data.CurrentSectionPerLevel ??= [];
        for (var i = 0; i < data.CurrentSectionPerLevel.Count; i++)
        {
            var level = data.CurrentSectionPerLevel[i] ??= new LvlSection(0, 23);
            level.SR_completedWord ??= [];
            level.isMGCompleted ??= new bool[4];
        }
    }

    private static InvalidDataException SetAside(string reason)
    {
        // Wall time on purpose: it only names the file that is set aside.
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = Path.Combine(Path.GetDirectoryName(filePath)!, $"Save.unreadable-{stamp}.json");
        for (var n = 2; File.Exists(aside); n++)
            aside = Path.Combine(Path.GetDirectoryName(filePath)!, $"Save.unreadable-{stamp}-{n}.json");
        File.Move(filePath, aside);
        var message = $"The save file {filePath} cannot be read: {reason}; it is kept as {aside} and a fresh save is started";
        Log.Error(message);
        return new InvalidDataException(message);
    }

    private static GameLog Log => Engine.Current?.Log ?? throw new InvalidOperationException("No engine is running.");
}
