using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zawiro.Desktop.Text;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// The native window: a frame is input, clock, controllers, routines, draw; the design canvas is
/// scaled into the window with its aspect kept.
/// </summary>
public sealed class DesktopHost
{
    private static readonly Color Letterbox = new(12, 58, 70, 255);
    private readonly CommandLine options;
    private readonly string gameFolder;

    public DesktopHost(CommandLine options, string gameFolder)
    {
        this.options = options;
        this.gameFolder = gameFolder;
    }

    public int Run(Func<Engine, Platform.Scene> buildScene)
    {
        var assets = Path.Combine(gameFolder, "assets");
        if (!Directory.Exists(assets))
            throw new DirectoryNotFoundException($"The game's assets folder is missing: {assets}");
        var faces = new FontFaces(Path.Combine(assets, "fonts"));
        var settings = GameSettings.Load(options.Settings ?? Path.Combine(assets, "settings.json"));
        var steps = options.Script != null ? Script.Parse(options.Script) : null;
        var dataPath = DataDirectory.Resolve(options.DataDir);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Zawiro");
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.InitAudioDevice();

        Engine? engine = null;
        var localClock = options.Now is { } start
            ? LocalClock.StartingAt(start, TimeZoneInfo.Local, () => engine!.Clock.RealTime)
            : SystemClock();
        var services = EngineServices.Create(dataPath, assets, settings, () => engine!.Clock, audio: null, localClock: localClock,
            notificationServer: new DesktopNotificationServer(), reminderTimer: new ReminderTimer(ReminderTimer.DefaultUnitFolder(), RemindCommand(dataPath), new CommandRunner()));
        RaylibAudioBackend? device = null;
        IAudioBackend audio;
        if (Raylib.IsAudioDeviceReady())
        {
            device = new RaylibAudioBackend(services.Log);
            audio = device;
        }
        else
        {
            services.Log.Warning("No sound device: the game runs silent");
            audio = services.Audio;
        }
        services = new EngineServices
        {
            DataPath = services.DataPath,
            Log = services.Log,
            Preferences = services.Preferences,
            Resources = services.Resources,
            Settings = services.Settings,
            Audio = audio,
            MainThread = services.MainThread,
            LocalClock = services.LocalClock,
            Notifications = services.Notifications,
            Sharing = services.Sharing,
        };
        if (options.FromReminder is { } body)
            services.Notifications.LaunchedFrom(new LocalNotification { Body = body });
        // A gamepad, where one is connected, rumbles when the game asks for a vibration.
        services.Vibration.Vibrated += () =>
        {
            if (Raylib.IsGamepadAvailable(0))
                Raylib.SetGamepadVibration(0, 0.6f, 0.6f, 0.25f);
        };
        engine = new Engine(services);
        engine.Load(buildScene(engine));

        var texts = new TextTextureCache(new TextRasterizer(faces));
        var renderer = new SceneRenderer(texts);
        var gui = new RaylibImmediateGui(texts, renderer);
        var script = steps != null ? new ScriptRunner(steps, engine) : null;
        var exitCode = 0;
        IPressable? held = null;
        Button? hovered = null;
        var frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                var t = CanvasTransform.ForWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                var pointer = t.ToCanvas(Raylib.GetMousePosition());

                // Input: the topmost pressable widget under the pointer gets the click.
                var under = renderer.PressableAt(engine.Scene, pointer);
                if (hovered != null)
                    hovered.IsHovered = hovered.IsHeld = false;
                hovered = under as Button;
                if (hovered != null)
                {
                    hovered.IsHovered = true;
                    hovered.IsHeld = held == under && Raylib.IsMouseButtonDown(MouseButton.Left);
                }
                if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                {
                    held = under;
                    // Popovers such as the share sheet stand beside the last press.
                    engine.Services.Sharing.LastTouch = (pointer.X, pointer.Y);
                }
                var clicked = Raylib.IsMouseButtonReleased(MouseButton.Left);
                if (clicked && held != null && held == under)
                    held.Press();
                if (clicked)
                    held = null;
                var wheel = Raylib.GetMouseWheelMove();
                if (wheel != 0)
                    renderer.ScrollViewAt(engine.Scene, pointer)?.ScrollBy(-wheel * 80);
                foreach (var (raylibKey, key) in Keys)
                    if (Raylib.IsKeyPressed(raylibKey))
                        KeyRouter.Press(engine.Scene, key);

                if (script != null)
                {
                    script.Tick(key => KeyRouter.Press(engine.Scene, key));
                    if (script.QuitRequested || (script.Finished && script.ScreenshotRequest == null))
                        break;
                }

                // A first frame of zero length would start routines in a frame with no time.
                var dt = frames == 0 ? 1.0 / 60.0 : Math.Min(Raylib.GetFrameTime(), 0.25);
                engine.RunFrame(dt);

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Letterbox);
                // A minimised window has no size to draw into; the game goes on all the same.
                if (t.Scale > 0 && !Raylib.IsWindowMinimized())
                {
                    renderer.Draw(engine.Scene, t);
                    gui.Transform = t;
                    gui.Pointer = pointer;
                    gui.Clicked = clicked;
                    engine.RunGui(gui);
                }
                if (script?.ScreenshotRequest is { } shot)
                {
                    Screenshot(shot);
                    script.ScreenshotRequest = null;
                }
                Raylib.EndDrawing();
                texts.Trim();
                device?.Trim();
                engine.EndOfFrame();

                frames++;
                if (frames == 1 && options.Bench)
                    Console.WriteLine($"bench: first frame drawn {StartupMilliseconds():F0} ms after the process started");
                if (options.Bench && frames == 300)
                {
                    PrintMemory();
                    break;
                }
            }
        }
        catch (ScriptFailure failure)
        {
            Console.Error.WriteLine(failure.Message);
            engine.Log.Error(failure.Message);
            exitCode = 2;
        }
        finally
        {
            // Textures and sounds go before the window and the device that own them.
            renderer.Dispose();
            texts.Dispose();
            faces.Dispose();
            device?.Dispose();
            services.Notifications.Dispose();
            services.Log.Dispose();
            if (Raylib.IsAudioDeviceReady())
                Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>The system's time in the system's zone: the one place the game reads the wall clock.</summary>
    public static LocalClock SystemClock() => new(() => DateTimeOffset.UtcNow, TimeZoneInfo.Local);

    /// <summary>This executable (through the dotnet host when it runs as a dll) in its reminder mode, on this data directory.</summary>
    public static string[] RemindCommand(string dataPath) => [.. GameCommand(), "--remind", "--data-dir", dataPath];

    public static string[] GameCommand()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? [process, Path.Combine(AppContext.BaseDirectory, "Zawiro.Desktop.dll")]
            : [process];
    }

    private static readonly (KeyboardKey, GameKey)[] Keys =
    [
        (KeyboardKey.Enter, GameKey.Enter),
        (KeyboardKey.KpEnter, GameKey.Enter),
        (KeyboardKey.Escape, GameKey.Escape),
        (KeyboardKey.Left, GameKey.Left),
        (KeyboardKey.Right, GameKey.Right),
        (KeyboardKey.Up, GameKey.Up),
        (KeyboardKey.Down, GameKey.Down),
        (KeyboardKey.Space, GameKey.Space),
    ];

    private static void Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Draws are batched; flush them so the read-back sees the whole frame.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"The screenshot {full} cannot be written");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static double StartupMilliseconds() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private static void PrintMemory()
    {
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"bench: peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MiB after 300 frames");
    }
}
