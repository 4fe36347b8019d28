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
    private readonly ContentLimits limits;

    public ReminderSchedule(string dataPath, GameLog log, ContentLimits? limits = null)
    {
        Path = System.IO.Path.Combine(dataPath, FileName);
        this.log = log;
        this.limits = limits ?? new ContentLimits();
    }

    public string Path { get; }

    /// <summary>The stored schedule; a broken file is logged and set aside, and counts as empty.</summary>
    public ReminderFile Load()
    {
        ReminderFile? file;
        try
        {
            var text = BoundedFile.ReadAllText(Path, limits.MaxReminderScheduleBytes, out var repair);
            if (repair != null)
                log.Warning($"The reminder schedule {Path}: {repair}");
            file = JsonSerializer.Deserialize(text, Json.ReminderFile);
        }
        catch (FileNotFoundException)
        {
            return new ReminderFile();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"The reminder schedule {Path} cannot be read ({BoundedFile.Why(e)}); it is set aside and starts empty");
            try
            {
                BoundedFile.MoveAside(Path, Path + ".unreadable");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"The unreadable reminder schedule {Path} cannot be set aside", moveError);
            }
            return new ReminderFile();
        }
        if (file == null)
        {
            log.Warning($"The reminder schedule {Path} holds null; it starts empty");
            return new ReminderFile();
        }
        if (file.Reminders == null)
        {
            log.Error($"The reminder schedule {Path} holds no list of reminders; it starts empty");
            file.Reminders = [];
        }
        var known = NotificationKinds.Alert | NotificationKinds.Badge | NotificationKinds.Sound;
        if ((file.Kinds & ~known) != 0)
        {
            log.Warning($"The reminder schedule {Path} asks for kinds of notification {(int)file.Kinds} the game does not know; only {file.Kinds & known} are kept");
            file.Kinds &= known;
        }
        var readable = file.Reminders.Where(IsWhole).ToList();
        if (readable.Count < file.Reminders.Count)
            log.Error($"The reminder schedule {Path} holds {file.Reminders.Count - readable.Count} reminder(s) that cannot be read; they are left out");
        if (readable.Count > limits.MaxReminders)
        {
            log.Warning($"The reminder schedule {Path} holds {readable.Count} reminders, more than the {limits.MaxReminders} a schedule keeps; the first {limits.MaxReminders} are kept");
            readable.RemoveRange(limits.MaxReminders, readable.Count - limits.MaxReminders);
        }
        file.Reminders = readable;
        return file;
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
