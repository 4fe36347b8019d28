namespace Zawiro.Platform.Files;

/// <summary>
/// What one level bundle may cost at most; past any of these it is a failed download. A level's
/// bundle holds a few dozen recordings of a few seconds, so the defaults leave a wide margin.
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
}
