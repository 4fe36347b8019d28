namespace Zawiro.Platform.Timing;

/// <summary>
/// The learner's local date and time, in one time zone. The game never reads the wall clock itself:
/// the desktop host hands in the system's time, tests and pictures a moment of their own that moves
/// on with the engine's real time.
/// </summary>
public sealed class LocalClock
{
    private readonly Func<DateTimeOffset> utcNow;

    public LocalClock(Func<DateTimeOffset> utcNow, TimeZoneInfo zone)
    {
        this.utcNow = utcNow;
        Zone = zone;
    }

    public TimeZoneInfo Zone { get; }

    /// <summary>The local date and time now (no offset attached: a wall-clock reading).</summary>
    public DateTime Now => TimeZoneInfo.ConvertTime(utcNow(), Zone).DateTime;

    public DateTimeOffset UtcNow => utcNow();

    /// <summary>The moment a local wall-clock time names; a time skipped by a clock change counts as the hour after.</summary>
    public DateTimeOffset ToInstant(DateTime local)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        while (Zone.IsInvalidTime(local))
            local = local.AddMinutes(30);
        return new DateTimeOffset(local, Zone.GetUtcOffset(local));
    }

    /// <summary>A clock that starts at a local moment and moves on by the seconds <paramref name="elapsed"/> reports.</summary>
    public static LocalClock StartingAt(DateTime localStart, TimeZoneInfo zone, Func<double> elapsed)
    {
        var start = new LocalClock(() => DateTimeOffset.UnixEpoch, zone).ToInstant(localStart);
        return new LocalClock(() => start.AddSeconds(elapsed()), zone);
    }
}
