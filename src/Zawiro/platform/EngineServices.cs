using Zawiro.Platform.Cloud;

namespace Zawiro.Platform;

/// <summary>The services a run of the game reaches: one place builds them, for the desktop and for tests alike.</summary>
public sealed class EngineServices
{
    public required string DataPath { get; init; }

    public required GameLog Log { get; init; }

    public required Preferences Preferences { get; init; }

    public required TextResources Resources { get; init; }

    public required GameSettings Settings { get; init; }

    public required IAudioBackend Audio { get; init; }

    public Vibration Vibration { get; init; } = new();

    /// <summary>The local wall clock, for what the learner reads as a date (the last cloud merge).</summary>
    public required Func<DateTimeOffset> LocalNow { get; init; }

    /// <summary>Completions of work done off the main thread, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; init; } = new();

    public SecretService Secrets { get; init; } = new();

    /// <summary>
    /// Builds the services over a data directory and a folder of packaged assets. The audio factory
    /// gets the log and may give none, for the virtual device of a machine without sound.
    /// </summary>
    public static EngineServices Create(string dataPath, string assetsPath, GameSettings settings, Func<GameClock> clock, Func<DateTimeOffset> localNow,
        Func<GameLog, IAudioBackend?>? audio = null, bool echoLog = true, SecretService? secrets = null)
    {
        Directory.CreateDirectory(dataPath);
        var log = new GameLog(Path.Combine(dataPath, "Zawiro.log"), echoLog);
        var leftovers = SafeFile.RemoveLeftovers(dataPath);
        if (leftovers > 0)
            log.Info($"Removed {leftovers} unfinished temporary file(s) of an interrupted write from {dataPath}");
        return new EngineServices
        {
            DataPath = dataPath,
            Log = log,
            Preferences = new Preferences(Path.Combine(dataPath, "preferences.json"), log),
            Resources = new TextResources(assetsPath),
            Settings = settings,
            Audio = audio?.Invoke(log) ?? new VirtualAudioBackend(clock),
            LocalNow = localNow,
            Secrets = secrets ?? new SecretService(),
        };
    }
}
