using Zawiro.Platform;
using Zawiro.Reviews;
using Zawiro.Services.Cloud;
using Zawiro.Services.Commands;
using Zawiro.Services.Notifications;
using Zawiro.Services.Portals;
using Zawiro.Services.Secrets;
using Zawiro.Services.Sharing;

namespace Zawiro.Services;

/// <summary>
/// The services one run of the game reaches, the engine's and the desktop's, built in this one place
/// from <see cref="ServiceOptions"/>. The engine sees only its own part; the game reaches the
/// desktop's through the small interfaces here (and the extensions beside each room).
/// </summary>
public sealed class GameServices : EngineServices
{
    private readonly LocalNotifications notifications;

    private GameServices(LocalNotifications notifications) => this.notifications = notifications;

    /// <summary>The reminders: the schedule, what falls due while the game runs, the timer for when it is closed.</summary>
    public ILocalNotifications Notifications => notifications;

    /// <summary>While true, the reminder timer's refresh (systemctl) waits; the desktop holds it until its first picture is drawn.</summary>
    public bool HoldReminderTimer
    {
        get => notifications.HoldTimer;
        set => notifications.HoldTimer = value;
    }

    public required ISharing Sharing { get; init; }

    public required ISecretStore Secrets { get; init; }

    public required ICommandRunner Commands { get; init; }

    /// <summary>Inside a sandbox, the desktop's own folder chooser (the only way to a folder outside it); null elsewhere.</summary>
    public PortalFileChooser? FolderChooser { get; init; }

    /// <summary>The cloud saved-game service over the store the learner chose.</summary>
    public required SavedGameClient SavedGames { get; init; }

    /// <summary>The learner's choice of cloud, kept in the preferences.</summary>
    public required CloudAccount Cloud { get; init; }

    /// <summary>Every word's memory and the review log (`reviews.db`), written off the main thread.</summary>
    public required ReviewStore Reviews { get; init; }

    /// <summary>The desktop services of an engine; an engine built without them has none to give.</summary>
    public static GameServices Of(EngineServices services) =>
        services as GameServices ?? throw new InvalidOperationException("This engine runs without the desktop services");

    public static GameServices Create(ServiceOptions options)
    {
        var dataPath = options.DataPath;
        Directory.CreateDirectory(dataPath);
        var log = new GameLog(Path.Combine(dataPath, "Zawiro.log"), options.EchoLog);
        var leftovers = SafeFile.RemoveLeftovers(dataPath);
        if (leftovers > 0)
            log.Info($"Removed {leftovers} unfinished temporary file(s) of an interrupted write from {dataPath}");
        var clock = new GameClock();
        var mainThread = new MainThreadQueue();
        var localClock = options.LocalClock?.Invoke(clock)
                         ?? Platform.Timing.LocalClock.StartingAt(new DateTime(2026, 1, 1, 12, 0, 0), TimeZoneInfo.Utc, () => clock.RealTime);
        var resources = new TextResources(options.AssetsPath);
        var preferences = new Preferences(Path.Combine(dataPath, "preferences.json"), log, options.Settings.Limits);
        var portals = options.Portals;
        var secrets = options.Secrets ?? portals?.Secrets ?? new SecretService();
        var notifications = new LocalNotifications(new ReminderSchedule(dataPath, log, options.Settings.Limits), localClock, log, mainThread,
            options.NotificationServer ?? portals?.Notifications, options.ReminderTimer ?? portals?.Background, resources.PathOf("pictures"));
        var reviews = ReviewStore.Open(dataPath, log, new FsrsScheduler(options.Settings.TargetRetention));
        notifications.DueWords = () => reviews.CountDue(DateOnly.FromDateTime(localClock.Now));
        return new GameServices(notifications)
        {
            DataPath = dataPath,
            Log = log,
            Preferences = preferences,
            Resources = resources,
            Settings = options.Settings,
            Clock = clock,
            Audio = options.Audio?.Invoke(log) ?? new VirtualAudioBackend(() => clock),
            LocalNow = options.LocalNow,
            MainThread = mainThread,
            LocalClock = localClock,
            Commands = options.Commands,
            Sharing = new DesktopSharing(options.UrlOpener ?? (IUrlOpener?)portals?.OpenUri ?? new DesktopUrlOpener(options.Commands, options.Settings.UrlOpener),
                options.Clipboard ?? new DesktopClipboard(options.Commands), mainThread, log),
            Secrets = secrets,
            FolderChooser = portals?.FileChooser,
            SavedGames = new SavedGameClient(mainThread, log),
            Cloud = new CloudAccount(preferences, secrets, options.Settings.Limits, log),
            Reviews = reviews,
        };
    }

    /// <summary>The game was opened from a reminder with this body; the game hears of it at its next frame.</summary>
    public void LaunchedFrom(LocalNotification notification) => notifications.LaunchedFrom(notification);

    protected internal override void BeginFrame()
    {
        try
        {
            notifications.Tick();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error("The reminders could not be delivered", e);
        }
    }

    public override void Dispose()
    {
        notifications.Dispose();
        Reviews.Dispose();
    }
}
