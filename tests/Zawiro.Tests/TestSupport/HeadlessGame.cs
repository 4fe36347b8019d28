using System.Globalization;
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Scenes;
using Zawiro.Services;
using Zawiro.Services.Secrets;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// The engine without a window: a temporary data directory, the shipped assets, a virtual sound
/// device and a clock that only moves when the test steps it. It never reaches the desktop: links,
/// the clipboard and helper programs go to recorders, the keyring is on a bus that does not exist,
/// and no notification server or reminder timer is there. A test that wants a real one says so.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>A session bus address where no bus listens: the headless keyring answers as a desktop without one.</summary>
    public const string NoBus = "unix:path=/nonexistent/zawiro-test-bus";

    private HeadlessGame(ServiceOptions options)
    {
        DataPath = options.DataPath;
        Options = options;
        Services = GameServices.Create(options with { LocalNow = () => Now });
        Engine = new Engine(Services);
    }

    public string DataPath { get; }

    /// <summary>What the game was built from.</summary>
    public ServiceOptions Options { get; }

    /// <summary>The wall clock the game reads; it moves only when a test sets it.</summary>
    public DateTimeOffset Now { get; set; } = new(2026, 5, 4, 15, 30, 0, TimeSpan.Zero);

    public GameServices Services { get; }

    public Engine Engine { get; }

    public GameClock Clock => Engine.Clock;

    public GameLog Log => Services.Log;

    public VirtualAudioBackend Audio => (VirtualAudioBackend)Services.Audio;

    /// <summary>The links the game opened, when the test left the recording URL opener in place.</summary>
    public RecordingUrlOpener Links => Options.UrlOpener as RecordingUrlOpener ?? throw new InvalidOperationException("this game opens links for real");

    /// <summary>What the game put on the clipboard, when the test left the recording clipboard in place.</summary>
    public RecordingClipboard Clipboard => Options.Clipboard as RecordingClipboard ?? throw new InvalidOperationException("this game has a real clipboard");

    /// <summary>The helper programs the game asked for, when the test left the recording runner in place.</summary>
    public RecordingCommandRunner Commands => Options.Commands as RecordingCommandRunner ?? throw new InvalidOperationException("this game runs programs for real");

    /// <summary>What a headless game is built from: a fresh data directory, the shipped assets and settings, recorders for the desktop.</summary>
    public static ServiceOptions Defaults() => new()
    {
        DataPath = NewDataPath(),
        AssetsPath = RepoPaths.Assets,
        Settings = GameSettings.Load(Path.Combine(RepoPaths.Assets, "settings.json")),
        LocalNow = () => DateTimeOffset.UnixEpoch,
        EchoLog = false,
        Commands = new RecordingCommandRunner(),
        UrlOpener = new RecordingUrlOpener(),
        Clipboard = new RecordingClipboard(),
        Secrets = new SecretService(NoBus),
    };

    /// <summary>A game over an empty scene, built from the defaults as <paramref name="change"/> changes them (<c>o => o with { … }</c>).</summary>
    public static HeadlessGame Create(Func<ServiceOptions, ServiceOptions>? change = null) =>
        new((change ?? (o => o))(Defaults()));

    /// <summary>The learner's reminder clock starting at a local moment (in a zone, UTC unless given) and moving with the engine's.</summary>
    public static Func<GameClock, LocalClock> LocalStart(DateTime start, TimeZoneInfo? zone = null) =>
        clock => LocalClock.StartingAt(start, zone ?? TimeZoneInfo.Utc, () => clock.RealTime);

    public static string NewDataPath() => Path.Combine(Path.GetTempPath(), "zawiro-tests", Guid.NewGuid().ToString("N"));

    public HeadlessGame Load(Scene scene)
    {
        Engine.Load(scene);
        return this;
    }

    /// <summary>How long a press that changes the screen is given: the panels' fades and the routines they start.</summary>
    public const double ScreenChange = 0.3;

    /// <summary>Loads the real scene with the desktop in <paramref name="language"/> (its cards dealt by <paramref name="seed"/>) and runs its first frames.</summary>
    public HeadlessGame StartRealScene(WordLang language = WordLang.Eng, int? seed = null)
    {
        var scene = GameScene.Build(Engine, language);
        if (seed is { } dealt)
            scene.Random = new Random(dealt);
        Load(scene);
        Frame();
        return this;
    }

    /// <summary>Continue on the language screen, as a learner presses it, until the screen it leads to has shown.</summary>
    public void ToLevelMenu() => OpenScreen("Lang");

    /// <summary>Presses the tile of level <paramref name="level"/> (counted from 0) on the level menu and lets the level's menu show.</summary>
    public void OpenLevel(int level) => OpenScreen(level.ToString(CultureInfo.InvariantCulture));

    /// <summary>Presses a button that changes the screen ("MemoryGame", "SoundReco", "WordReco", "Homebtn", …) and lets the next one show.</summary>
    public void OpenScreen(string button)
    {
        Press(button);
        Step(ScreenChange);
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
            // A guard against a download that never ends, not a measure of speed: a busy machine reads slowly.
            Assert.True(loader.WaitForCompletion(TimeSpan.FromSeconds(90)), "a download did not end");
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
        Services.Dispose();
        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
