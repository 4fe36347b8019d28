namespace Zawiro.Platform.Files;

/// <summary>
/// What one level bundle may cost at most; past any of these it is a failed download. A level's
/// bundle holds a few dozen recordings of a few seconds, so the defaults leave a wide margin.
/// The caps on the files the game reads and on the cloud's answers sit here too: past one, the
/// file or answer is treated as unreadable.
/// </summary>
public sealed class ContentLimits
{
    /// <summary>Bytes of one download, checked against the announced length and while the body arrives.</summary>
    public long MaxDownloadBytes { get; set; } = 32L * 1024 * 1024;

    public int MaxEntries { get; set; } = 400;

    /// <summary>Inflated bytes of one entry, counted while it inflates (the size the archive claims is not trusted).</summary>
    public long MaxEntryBytes { get; set; } = 4L * 1024 * 1024;

    /// <summary>Inflated bytes of all entries together, so overlapping entries cannot multiply one another.</summary>
    public long MaxInflatedBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Seconds of one recording, counted while it decodes.</summary>
    public double MaxRecordingSeconds { get; set; } = 30;

    /// <summary>The longest a whole transfer may take, body included.</summary>
    public double TransferTimeoutSeconds { get; set; } = 120;

    /// <summary>Bytes of "Save.json": a save of a few hundred levels is some tens of KiB.</summary>
    public long MaxSaveBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Bytes of the preferences file, a few short keys and values.</summary>
    public long MaxPreferencesBytes { get; set; } = 1024 * 1024;

    /// <summary>Bytes of the reminder schedule: room for many more reminders than it keeps, so a long one is cut, not set aside.</summary>
    public long MaxReminderScheduleBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>Reminders one schedule may hold; the game schedules a handful.</summary>
    public int MaxReminders { get; set; } = 1000;

    /// <summary>Bytes of a packaged text: the language file, the word lists, the level menu.</summary>
    public long MaxPackagedTextBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Bytes of one packaged recording or picture.</summary>
    public long MaxPackagedMediaBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>Bytes of one cloud record (a synced folder's file or a cloud server's body): it is a few digits.</summary>
    public int MaxCloudRecordBytes { get; set; } = 4096;

    /// <summary>Bytes of any other answer of a cloud server (a folder's listing).</summary>
    public int MaxCloudAnswerBytes { get; set; } = 256 * 1024;

    /// <summary>Bytes of one computer's review log in the cloud: some 40 000 reviews, years of daily study.</summary>
    public int MaxReviewLogBytes { get; set; } = 8 * 1024 * 1024;

    /// <summary>Bytes read from one other computer's log at one sync; the rest comes at the next.</summary>
    public int MaxReviewLogReadBytes { get; set; } = 512 * 1024;

    /// <summary>
    /// Null when every cap can be used; else what is wrong. A cap of zero or less would refuse every
    /// file, and one below what the game itself writes would set the learner's own files aside.
    /// </summary>
    public string? Problem()
    {
        (string Name, double Value, double Least)[] caps =
        [
            (nameof(MaxDownloadBytes), MaxDownloadBytes, 1), (nameof(MaxEntries), MaxEntries, 1), (nameof(MaxEntryBytes), MaxEntryBytes, 1),
            (nameof(MaxInflatedBytes), MaxInflatedBytes, 1), (nameof(MaxRecordingSeconds), MaxRecordingSeconds, 1e-3),
            (nameof(TransferTimeoutSeconds), TransferTimeoutSeconds, 1e-3),
            (nameof(MaxSaveBytes), MaxSaveBytes, LeastDataFileBytes), (nameof(MaxPreferencesBytes), MaxPreferencesBytes, LeastDataFileBytes),
            (nameof(MaxReminderScheduleBytes), MaxReminderScheduleBytes, LeastDataFileBytes), (nameof(MaxReminders), MaxReminders, 16),
            (nameof(MaxPackagedTextBytes), MaxPackagedTextBytes, LeastDataFileBytes), (nameof(MaxPackagedMediaBytes), MaxPackagedMediaBytes, LeastDataFileBytes),
            (nameof(MaxCloudRecordBytes), MaxCloudRecordBytes, 64), (nameof(MaxCloudAnswerBytes), MaxCloudAnswerBytes, 1024),
            (nameof(MaxReviewLogBytes), MaxReviewLogBytes, 64 * 1024), (nameof(MaxReviewLogReadBytes), MaxReviewLogReadBytes, 4096),
        ];
        foreach (var (name, value, least) in caps)
            if (!(value >= least))
                return $"Limits.{name} is {value}; it must be at least {least}";
        return null;
    }

    /// <summary>The least a data file's cap may be: far above any file the game writes itself.</summary>
    public const long LeastDataFileBytes = 64 * 1024;
}
