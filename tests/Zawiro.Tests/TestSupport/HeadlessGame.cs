using Zawiro.Platform;
using Zawiro.Services.Cloud;
using Zawiro.Services.Commands;
using Zawiro.Services.Notifications;
using Zawiro.Services.Portals;
using Zawiro.Services.Secrets;
using Zawiro.Services.Systemd;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// The engine without a window: a temporary data directory, the shipped assets, a virtual sound
/// device and a clock that only moves when the test steps it.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private HeadlessGame(string dataPath, string assetsPath, GameSettings? settings, SecretService? secrets, DateTime? localStart, TimeZoneInfo? zone,
        DesktopNotificationServer? notificationServer, ReminderTimer? reminderTimer, CommandRunner? commands, SandboxPortals? portals)
    {
        DataPath = dataPath;
        Engine? engine = null;
        var localClock = localStart is { } start ? LocalClock.StartingAt(start, zone ?? TimeZoneInfo.Utc, () => engine!.Clock.RealTime) : null;
        Services = EngineServices.Create(dataPath, assetsPath, settings ?? GameSettings.Load(Path.Combine(RepoPaths.Assets, "settings.json")),
            () => engine!.Clock, () => Now, echoLog: false, secrets: secrets,
            localClock: localClock, notificationServer: notificationServer, reminderTimer: reminderTimer, commands: commands, portals: portals);
        Engine = engine = new Engine(Services);
    }

    public string DataPath { get; }

    /// <summary>The wall clock the game reads; it moves only when a test sets it.</summary>
    public DateTimeOffset Now { get; set; } = new(2026, 5, 4, 15, 30, 0, TimeSpan.Zero);

    public EngineServices Services { get; }

    public Engine Engine { get; }

    public GameClock Clock => Engine.Clock;

    public GameLog Log => Services.Log;

    public VirtualAudioBackend Audio => (VirtualAudioBackend)Services.Audio;

    /// <summary>
    /// A game over an empty scene; pass a data directory to start again on the same files, and a local
    /// moment (in a time zone, UTC unless given) for the learner's reminder clock, which then moves with the engine's.
    /// </summary>
    public static HeadlessGame Create(string? dataPath = null, string? assetsPath = null, GameSettings? settings = null, SecretService? secrets = null,
        DateTime? localStart = null, TimeZoneInfo? zone = null, DesktopNotificationServer? notificationServer = null, ReminderTimer? reminderTimer = null,
        CommandRunner? commands = null, SandboxPortals? portals = null) =>
        new(dataPath ?? NewDataPath(), assetsPath ?? RepoPaths.Assets, settings, secrets, localStart, zone, notificationServer, reminderTimer, commands, portals);

    public static string NewDataPath() => Path.Combine(Path.GetTempPath(), "zawiro-tests", Guid.NewGuid().ToString("N"));

    public HeadlessGame Load(Scene scene)
    {
        Engine.Load(scene);
        return this;
    }

    /// <summary>Lets game time pass in frames of a sixtieth of a second.</summary>
    public void Step(double seconds) => Engine.Step(seconds);

    public void Frame() => Engine.Step(0);

    /// <summary>Runs frames, letting outside work (a store on disk or on a server) finish between them, until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, double seconds = 20)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        Frame();
        while (!done())
        {
            Assert.True(waited.Elapsed.TotalSeconds < seconds, "the outside work did not finish in time");
            Services.MainThread.WaitForCompletion(TimeSpan.FromSeconds(1));
            Frame();
        }
    }

    /// <summary>Runs frames until no outside work is under way or waiting for the main thread.</summary>
    public void Settle(double seconds = 20) =>
        RunUntil(() => Services.MainThread.InFlight == 0 && !Services.MainThread.HasQueued, seconds);

    /// <summary>
    /// Lets every bundle download and reading under way end, running the frames in which the routines
    /// take their results; downloads run on real threads, so this waits for them rather than for game time.
    /// </summary>
    public void FinishDownloads()
    {
        var loader = Zawiro.Levels.LevelBundleLoader.Instance;
        for (var round = 0; round < 10 && loader.IsBusy; round++)
        {
            Assert.True(loader.WaitForCompletion(TimeSpan.FromSeconds(20)), "a download did not end");
            Frame();
        }
        Assert.False(loader.IsBusy, "downloads still under way");
    }

    /// <summary>Presses the widget of that name as a learner could: through the input router, so never one under a popup.</summary>
    public void Press(string name) =>
        Assert.True(Engine.Input.PressByName(name), $"no reachable button named '{name}'");

    /// <summary>Presses the reachable button whose label shows that text.</summary>
    public void PressText(string text) =>
        Assert.True(Engine.Input.PressByLabel(label => label == text), $"no reachable button shows '{text}'");

    /// <summary>A key press through the input router.</summary>
    public bool Key(GameKey key) => Engine.Input.Key(key);

    public void Dispose()
    {
        Services.Notifications.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
