using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zawiro.Services.Notifications;

/// <summary>The scheduled notifications, kept in reminders.json of the data directory so they outlive the run.</summary>
public sealed class ReminderSchedule
{
    public const string FileName = "reminders.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        // The learner may read the file: greetings and texts stay as they are written.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter<NotificationKinds>(), new JsonStringEnumConverter<RepeatInterval>() },
    };

    private static readonly ReminderJson Json = new(Options);

    private readonly GameLog log;

    public ReminderSchedule(string dataPath, GameLog log)
    {
        Path = System.IO.Path.Combine(dataPath, FileName);
        this.log = log;
    }

    public string Path { get; }

    /// <summary>The stored schedule; a broken file is logged and set aside, and counts as empty.</summary>
    public ReminderFile Load()
    {
        if (!File.Exists(Path))
            return new ReminderFile();
        try
        {
            var file = JsonSerializer.Deserialize(File.ReadAllText(Path), Json.ReminderFile) ?? new ReminderFile();
            if (file.Reminders == null)
            {
                log.Error($"The reminder schedule {Path} holds no list of reminders; it starts empty");
                file.Reminders = [];
            }
            var readable = file.Reminders.Where(IsWhole).ToList();
            if (readable.Count < file.Reminders.Count)
                log.Error($"The reminder schedule {Path} holds {file.Reminders.Count - readable.Count} reminder(s) that cannot be read; they are left out");
            file.Reminders = readable;
            return file;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"The reminder schedule {Path} cannot be read; it is set aside and starts empty", e);
            try
            {
                File.Move(Path, Path + ".unreadable", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"The unreadable reminder schedule {Path} cannot be set aside", moveError);
            }
            return new ReminderFile();
        }
    }

    /// <summary>A reminder with every text present and a fire date a week's repeat can still move on from in any zone.</summary>
    private static bool IsWhole(LocalNotification? r) =>
        r is { Id: not null, Title: not null, Body: not null, LargeIcon: not null, AlertAction: not null }
        && r.FireDate.Year is > 1 and < 9999 && Enum.IsDefined(r.Repeat);

    /// <summary>
    /// Holds the schedule for one run while it takes what is due, so the game and its reminder mode,
    /// both woken at the same hour, never show one reminder twice. Null while the other run holds it.
    /// </summary>
    public IDisposable? TryLock()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            return new FileStream(Path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Save(ReminderFile file) => SafeFile.WriteAllText(Path, JsonSerializer.Serialize(file, Json.ReminderFile));
}

[JsonSerializable(typeof(ReminderFile))]
internal sealed partial class ReminderJson : JsonSerializerContext;
