using Zawiro.Services.Cloud;
using Zawiro.Services.Commands;
using Zawiro.Services.Notifications;
using Zawiro.Services.Portals;
using Zawiro.Services.Secrets;
using Zawiro.Services.Sharing;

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

    public ISecretStore Secrets { get; init; } = new SecretService();

    /// <summary>The learner's local date and time with its zone, for the reminders' hours.</summary>
    public required LocalClock LocalClock { get; init; }

    public required LocalNotifications Notifications { get; init; }

    public required DesktopSharing Sharing { get; init; }

    /// <summary>Inside a sandbox, the desktop's own folder chooser (the only way to a folder outside it); null elsewhere.</summary>
    public PortalFileChooser? FolderChooser { get; init; }

    /// <summary>
    /// Builds the services over a data directory and a folder of packaged assets. The audio factory
    /// gets the log and may give none, for the virtual device of a machine without sound.
    /// </summary>
    /// <param name="localClock">The learner's local time with its zone; without one, a clock that starts at noon on 1 January 2026 (UTC) and moves with real time.</param>
    /// <param name="notificationServer">The desktop's notification server; without one, reminders reach only the running game.</param>
    /// <param name="portals">Inside a sandbox: the portals that stand in for the notification server, the timer, the link opener and the keyring.</param>
    public static EngineServices Create(string dataPath, string assetsPath, GameSettings settings, Func<GameClock> clock, Func<DateTimeOffset> localNow,
        Func<GameLog, IAudioBackend?>? audio = null, bool echoLog = true, ISecretStore? secrets = null,
        LocalClock? localClock = null, INotificationServer? notificationServer = null, IReminderTimer? reminderTimer = null, CommandRunner? commands = null,
        SandboxPortals? portals = null)
    {
        notificationServer ??= portals?.Notifications;
        reminderTimer ??= portals?.Background;
        secrets ??= portals?.Secrets;
        Directory.CreateDirectory(dataPath);
        var log = new GameLog(Path.Combine(dataPath, "Zawiro.log"), echoLog);
        var leftovers = SafeFile.RemoveLeftovers(dataPath);
        if (leftovers > 0)
            log.Info($"Removed {leftovers} unfinished temporary file(s) of an interrupted write from {dataPath}");
        var mainThread = new MainThreadQueue();
        localClock ??= LocalClock.StartingAt(new DateTime(2026, 1, 1, 12, 0, 0), TimeZoneInfo.Utc, () => clock().RealTime);
        var resources = new TextResources(assetsPath);
        return new EngineServices
        {
            DataPath = dataPath,
            Log = log,
            Preferences = new Preferences(Path.Combine(dataPath, "preferences.json"), log, settings.Limits),
            Resources = resources,
            Settings = settings,
            Audio = audio?.Invoke(log) ?? new VirtualAudioBackend(clock),
            LocalNow = localNow,
            Secrets = secrets ?? new SecretService(),
            MainThread = mainThread,
            LocalClock = localClock,
            Notifications = new LocalNotifications(new ReminderSchedule(dataPath, log, settings.Limits), localClock, log, mainThread,
                notificationServer, reminderTimer, resources.PathOf("pictures")),
            Sharing = new DesktopSharing(commands ?? new CommandRunner(), mainThread, log, settings.UrlOpener, portal: portals?.OpenUri),
            FolderChooser = portals?.FileChooser,
        };
    }
}
