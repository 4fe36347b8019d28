namespace Zawiro.Platform;

/// <summary>
/// What the engine itself runs on: files, log, settings, sound and clocks. The desktop services a
/// game reaches beside these (reminders, sharing, the cloud) are built with them in one place,
/// <c>Zawiro.Services.GameServices</c>, which extends this class.
/// </summary>
public class EngineServices : IDisposable
{
    public required string DataPath { get; init; }

    public required GameLog Log { get; init; }

    public required Preferences Preferences { get; init; }

    public required TextResources Resources { get; init; }

    public required GameSettings Settings { get; init; }

    /// <summary>The game's clock; the engine steps it at each frame.</summary>
    public GameClock Clock { get; init; } = new();

    public required IAudioBackend Audio { get; init; }

    public Vibration Vibration { get; init; } = new();

    /// <summary>What the game says to a listening screen reader.</summary>
    public Announcer Announcer { get; init; } = new();

    /// <summary>The local wall clock, for what the learner reads as a date (the last cloud merge).</summary>
    public required Func<DateTimeOffset> LocalNow { get; init; }

    /// <summary>Completions of work done off the main thread, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; init; } = new();

    /// <summary>The learner's local date and time with its zone, for the reminders' hours.</summary>
    public required LocalClock LocalClock { get; init; }

    /// <summary>Gives the outside services their turn at the start of a frame, once the main thread's completions ran.</summary>
    protected internal virtual void BeginFrame()
    {
    }

    public virtual void Dispose()
    {
    }
}
