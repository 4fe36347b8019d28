using Raylib_cs;
using Zawiro.Desktop.Text;
using Zawiro.Platform;
using Zawiro.Services;
using Zawiro.Services.Accessibility;
using Zawiro.Services.Commands;
using Zawiro.Services.Notifications;
using Zawiro.Services.Portals;
using Zawiro.Services.Systemd;

namespace Zawiro.Desktop;

/// <summary>
/// The native window: set-up, then frames of input, clock, controllers, routines and draw, the
/// design canvas scaled into the window with its aspect kept; then the bench figures and teardown.
/// </summary>
public sealed class DesktopHost
{
    private static readonly Color Letterbox = new(12, 58, 70, 255);
    private readonly CommandLine options;
    private readonly string gameFolder;
    private readonly StopSignals stop;
    // The wall clock is read once a frame, so every controller of a frame sees one "now".
    private DateTimeOffset wall = DateTimeOffset.UtcNow;
    // How far --fast has run the game ahead of real time: a device that never blocks keeps to the
    // game's sense of time, so a script's wait holds the sounds in it as it holds everything else.
    private long soundTimeAheadTicks;

    private static readonly long UndrawnFrameTicks = TimeSpan.FromSeconds(FramePacing.Frame).Ticks;

    private double SoundTime() => AlsaAudioBackend.Now() + TimeSpan.FromTicks(Interlocked.Read(ref soundTimeAheadTicks)).TotalSeconds;

    /// <param name="stop">The stop signals, taken since the program started, so that one during the start counts too.</param>
    public DesktopHost(CommandLine options, string gameFolder, StopSignals stop)
    {
        this.options = options;
        this.gameFolder = gameFolder;
        this.stop = stop;
    }

    public int Run(Func<Engine, Platform.Objects.Scene> buildScene)
    {
        var bench = options.Bench ? new Bench() : null;
        // The game is read and built while raylib opens the window: neither needs the other.
        // Mesa's software renderer compiles each shader on first use, and a first start has no
        // shader cache yet: unoptimised shaders compile in a fraction of the time and draw these
        // flat, textured quads as fast. Read by Mesa when the window's context is made, so it must
        // be in the process's own environment by then (the runtime's copy is not); set before any
        // other thread runs, since setenv beside a getenv of another thread is unsafe. A value the
        // learner set stands.
        NativeEnvironment.SetIfUnset("GALLIVM_PERF", "nopt");
        // The window's input method compiles the Compose table; from the second start on it maps the one it kept.
        if (ComposeCache.Prepare() is { } compose)
            NativeEnvironment.SetIfUnset(ComposeCache.Variable, compose);
        var building = Task.Run(() => Build(buildScene));
        OpenWindow();
        bench?.Mark("window open");
        Game game;
        try
        {
            game = building.GetAwaiter().GetResult();
        }
        catch
        {
            if (Raylib.IsWindowReady())
                Raylib.CloseWindow();
            throw;
        }
        bench?.Mark("game built");
        var (faces, services, engine, steps, texts, renderer) = game;
        var device = game.Device;
        engine.MakeCurrent();
        var shapesTexture = Textures.UseForShapes();
        var gui = new RaylibImmediateGui(texts, renderer);
        var retained = new RetainedFrame();
        // Where the window's back buffer can be kept, it is the kept frame, and no target is made.
        var keptBackBuffer = KeptBackBuffer.ForCurrentContext();
        var presented = new DrawList();
        var framesInARow = 0;
        var housekeeping = new QuietHousekeeping(SoundTime, services.Log,
            () => $"text textures {QuietHousekeeping.Mib(texts.Bytes)} ({texts.Count}), recordings {QuietHousekeeping.Mib(device?.DecodedBytes ?? 0)}");
        // The raw input watch and the accessibility bus are joined once the first picture is up, which needs neither.
        RawInputWatch? watch = null;
        var rawInput = new RawInput();
        var missedClicks = new MissedClicks();
        var script = steps != null ? new ScriptRunner(steps, engine) : null;
        var pacing = new FramePacing(options.Fast);
        Accessibility? accessibility = null;
        try
        {
            var woken = false;
            var keysWhileWaiting = new List<KeyboardKey>();
            var charsWhileWaiting = new System.Text.StringBuilder();
            // Made once, not at every pass of the loop.
            Action readWall = () => wall = DateTimeOffset.UtcNow;
            Action endUndrawnFrame = () =>
            {
                Interlocked.Add(ref soundTimeAheadTicks, UndrawnFrameTicks);
                device?.CatchUp(TimeSpan.FromMilliseconds(250));
                device?.Trim();
                engine.EndOfFrame();
                housekeeping.EndOfFrame(engine.IsSettled);
            };
            // Frames are timed here, not by raylib: a frame the window already shows is not drawn,
            // and raylib times only the frames that are.
            var frameClock = System.Diagnostics.Stopwatch.StartNew();
            for (var frames = 0; !Raylib.WindowShouldClose() && !stop.Requested; frames++)
            {
                var measured = frameClock.Elapsed.TotalSeconds;
                frameClock.Restart();
                bench?.FrameStarted();
                var t = CanvasTransform.ForWindow(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                var mouse = Raylib.GetMousePosition();
                // Off the canvas while over a diagnostic panel's button, which lies on top of the game.
                var pointer = gui.Covers(mouse) ? new System.Numerics.Vector2(-1, -1) : t.ToCanvas(mouse);
                rawInput.Read(watch);
                // Uncovered: what the window showed is gone, though the frame is the same.
                if (rawInput.Exposed)
                {
                    retained.Overdrawn();
                    keptBackBuffer?.Overdrawn();
                }
                var missed = missedClicks.Frame(rawInput.Presses, rawInput.Releases, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsCursorOnScreen());
                rawInput.Clear();
                var clicked = false;
                for (var i = 0; i < missed; i++)
                {
                    engine.Input.Pointer(pointer.X, pointer.Y, true);
                    clicked |= engine.Input.Pointer(pointer.X, pointer.Y, false);
                }
                clicked |= PumpInput(engine, pointer.X, pointer.Y, keysWhileWaiting, charsWhileWaiting);
                if (script != null)
                {
                    script.Tick();
                    // Under a bench, the run stays on the screen the script ended on.
                    if (script.QuitRequested || (script.Done && script.ScreenshotRequest == null && bench == null && !options.BenchSound))
                        break;
                }
                var fast = pacing.IsFast(script);
                Raylib.SetTargetFPS(FramePacing.TargetFps(fast));
                pacing.RunWaitUndrawn(engine, script, readWall, endUndrawnFrame, Thread.Sleep);
                wall = DateTimeOffset.UtcNow;
                engine.RunFrame(FramePacing.FrameSeconds(frames == 0, woken, fast, measured));
                if (frames == 0)
                    bench?.Mark("first update");
                if (keptBackBuffer == null && retained.Missing && RetainedFrame.MakeNow(framesInARow))
                    retained.Make(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                var drawn = keptBackBuffer != null
                    ? DrawKept(engine, renderer, keptBackBuffer, presented, gui, t, mouse, clicked, script, bench)
                    : Draw(engine, renderer, retained, gui, t, mouse, clicked, script, bench);
                if (drawn != FrameEnd.NotDrawn)
                    bench?.Drawn();
                if (drawn != FrameEnd.Swapped)
                {
                    // Not swapped, so raylib neither waited out the frame nor polled the window: both here,
                    // the wait ended early by input.
                    var left = FramePacing.Frame - frameClock.Elapsed.TotalSeconds;
                    if (!fast && left > 0 && watch?.Wait(TimeSpan.FromSeconds(left)) == null)
                        Thread.Sleep(TimeSpan.FromSeconds(left));
                    Raylib.PollInputEvents();
                }
                framesInARow++;
                accessibility?.Refresh(t);
                texts.Trim(SoundTime());
                device?.Trim();
                engine.EndOfFrame();
                if (frames == 0)
                {
                    bench?.FirstFrame();
                    services.HoldReminderTimer = false;
                    watch = RawInputWatch.Open();
                    if (options.BenchSound && watch != null && device != null)
                        (watch.KeyPressTimes, device.Plays) = ([], []);
                    // Screen readers: only where the session runs an accessibility bus, found off the main thread.
                    accessibility = new Accessibility(AccessibilityBridge.StartAsync(engine, "Zawiro", services.Log), renderer);
                }
                // Nothing moves: a moment when heap work goes unseen.
                housekeeping.EndOfFrame(engine.IsSettled);
                var scriptDone = script == null || script.Done;
                if (bench?.Poll(scriptDone) == true)
                    break;
                woken = false;
                if (FramePacing.MayIdle(scriptDone, engine))
                {
                    framesInARow = 0;
                    // The sound device still closes after its silence while the window waits, and a
                    // sound that ends gets its frame.
                    var sounding = device?.IsPlaying == true;
                    if (!missedClicks.Undecided && !WaitForInput(watch, rawInput, keysWhileWaiting, charsWhileWaiting, () =>
                        {
                            var decoded = device?.DecodedBytes;
                            device?.Trim();
                            // A learner away from the game: what the screens left behind goes back too.
                            if (texts.ReleaseIdle(SoundTime()) > 0 || device?.DecodedBytes < decoded)
                                housekeeping.Released();
                            housekeeping.Waiting();
                            return bench?.Poll(scriptDone) == true || !engine.IsSettled || stop.Requested || accessibility?.JustJoined == true
                                   || (sounding && device?.IsPlaying != true);
                        }))
                        break;
                    woken = true;
                }
            }
        }
        catch (ScriptFailure failure)
        {
            Console.Error.WriteLine(failure.Message);
            engine.Log.Error(failure.Message);
            return 2;
        }
        finally
        {
            engine.Quit();
            if (watch?.KeyPressTimes is { } keys && device?.Plays is { } plays)
            {
                foreach (var line in SoundBench.Lines(SoundBench.Pair(keys, plays.Select(p => (p.PlayedAt, p.ReachedDevice())), AlsaAudioBackend.Now())))
                    Console.WriteLine(line);
                Console.WriteLine($"bench-sound: the device ran dry {device.Underruns} times");
            }
            // Textures and sounds go before the window and the device that own them.
            retained.Dispose();
            renderer.Dispose();
            texts.Dispose();
            shapesTexture.Unload();
            faces.Dispose();
            device?.Dispose();
            accessibility?.Dispose();
            services.Dispose();
            services.Log.Dispose();
            Raylib.CloseWindow();
            watch?.Dispose();
        }
        return 0;
    }

    /// <summary>The bridge to the accessibility bus once it has joined; none where the session has no such bus.</summary>
    private sealed class Accessibility(Task<AccessibilityBridge?> joining, SceneRenderer renderer) : IDisposable
    {
        private AccessibilityBridge? bridge;
        private bool read;

        /// <summary>The bridge joined while nothing moved: one frame reads the tree it serves.</summary>
        public bool JustJoined => !read && joining.IsCompletedSuccessfully && joining.Result != null;

        private CanvasTransform transform;
        private (int X, int Y) window;

        public void Refresh(CanvasTransform t)
        {
            transform = t;
            if (bridge == null)
            {
                if (!joining.IsCompletedSuccessfully || joining.Result is not { } joined)
                    return;
                bridge = joined;
                // Asked only when the tree is read (main thread), which is only while a reader is there.
                bridge.Window = () =>
                {
                    var at = Raylib.GetWindowPosition();
                    window = ((int)at.X, (int)at.Y);
                    return (window.X, window.Y, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                };
                bridge.ToScreen = r =>
                {
                    var box = transform.ToScreen(r);
                    return (window.X + (int)box.X, window.Y + (int)box.Y, (int)box.Width, (int)box.Height);
                };
                bridge.TextGeometry = (label, r) => renderer.CharacterBoxes(label, transform.ToScreen(r), transform.Scale)?
                    .Select(b => (window.X + (int)MathF.Floor(b.X), window.Y + (int)MathF.Floor(b.Y), (int)MathF.Ceiling(b.W), (int)MathF.Ceiling(b.H))).ToArray();
            }
            read = true;
            bridge.Refresh();
        }

        public void Dispose()
        {
            // A join still under way ends before the window and the log go.
            if (((IAsyncResult)joining).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(1)) && joining.IsCompletedSuccessfully)
                joining.Result?.Dispose();
        }
    }

    private sealed record Game(FontFaces Faces, GameServices Services, Engine Engine, IReadOnlyList<ScriptStep>? Steps,
        TextTextureCache Texts, SceneRenderer Renderer)
    {
        public ISoundDevice? Device { get; init; }
    }

    /// <summary>Fonts, settings, script, services and the scene: everything that needs no window.</summary>
    private Game Build(Func<Engine, Platform.Objects.Scene> buildScene)
    {
        var assets = Path.Combine(gameFolder, "assets");
        if (!Directory.Exists(assets))
            throw new DirectoryNotFoundException($"The game's assets folder is missing: {assets}");
        var faces = new FontFaces(Path.Combine(assets, "fonts"));
        var settings = GameSettings.Load(options.Settings ?? Path.Combine(assets, "settings.json"));
        var steps = options.Script != null ? Script.Parse(options.Script) : null;
        var dataPath = DataDirectory.Resolve(options.DataDir);

        ISoundDevice? device = null;
        LocalClock? localClock = null;
        var commands = new CommandRunner();
        // Inside a Flatpak sandbox the desktop's services are reached through its portals; elsewhere nothing changes.
        var sandbox = Sandbox.Detect();
        var portals = sandbox.IsSandboxed
            ? SandboxPortals.Create(sandbox, dataPath, [.. RemindCommand(dataPath), "--stay"], "Zawiro shows its weekly reminders while it is closed")
            : null;
        var services = GameServices.Create(new ServiceOptions
        {
            DataPath = dataPath,
            AssetsPath = assets,
            Settings = settings,
            LocalNow = () => TimeZoneInfo.ConvertTime(localClock!.UtcNow, localClock.Zone),
            Audio = log => device = SoundDevices.For(log, settings.Limits.MaxRecordingSeconds, settings.Caches, SoundTime),
            LocalClock = clock => localClock = options.Now is { } start
                ? LocalClock.StartingAt(start, TimeZoneInfo.Local, () => clock.RealTime)
                : new LocalClock(() => wall, TimeZoneInfo.Local),
            Commands = commands,
            NotificationServer = portals == null ? new DesktopNotificationServer() : null,
            ReminderTimer = portals == null && ReminderTimer.DefaultUnitFolder() is { } units ? new ReminderTimer(units, RemindCommand(dataPath), commands) : null,
            Portals = portals,
        });
        // systemctl, a process of its own, would start beside the first frame it slows.
        services.HoldReminderTimer = true;
        if (options.FromReminder is { } body)
            services.LaunchedFrom(new LocalNotification { Body = body });
        if (options.Verbose)
            services.Log.ConsoleLevel = LogLevel.Info;
        // Nothing in this process reads the lines back; the file has them.
        services.Log.KeepsLines = false;
        // A gamepad, where one is connected, rumbles when the game asks for a vibration.
        services.Vibration.Vibrated += () =>
        {
            if (Raylib.IsGamepadAvailable(0))
                Raylib.SetGamepadVibration(0, 0.6f, 0.6f, 0.25f);
        };
        var engine = new Engine(services);
        var scene = buildScene(engine);
        if (options.Seed is { } seed)
            scene.Random = new Random(seed);
        engine.Load(scene);
        // The controllers start here too (the language tables load, the labels take their texts),
        // so the first screen's texts are shaped and rasterised here, while the window opens, as
        // the first frame shows them; it only uploads them.
        engine.StartControllers();
        var texts = new TextTextureCache(new TextRasterizer(faces), settings.Caches.TextTextureBytes, settings.Caches.IdleSeconds);
        var renderer = new SceneRenderer(texts);
        renderer.Rasterise(scene, CanvasTransform.ForWindow(options.Width, options.Height));
        return new Game(faces, services, engine, steps, texts, renderer) { Device = device };
    }

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Under --fast the screen's refresh must not hold the frames back.
        var flags = options.Fast ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // The screen is known only once a window is open: it opens hidden, and where it is too large
        // for the screen it is opened again at the size that fits. A window resized after opening
        // keeps its first viewport and clipping on a desktop without a window manager.
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        // On X the screen is known first, so the window opens once at a size that fits it; it is opened
        // again only where the monitor is smaller than the X screen (several monitors) or on Wayland.
        var opened = !options.SizeGiven && XScreen.Size() is { } screen && Larger(options.Width, options.Height, screen)
            ? FittedSize(options.Width, options.Height, screen.Width, screen.Height)
            : (Width: options.Width, Height: options.Height);
        InitWindow(opened.Width, opened.Height);
        XScreen.Release();
        var fitted = FittingSize(opened.Width, opened.Height);
        if (fitted is { } smaller)
        {
            Raylib.CloseWindow();
            InitWindow(smaller.Width, smaller.Height);
        }
        if (fitted != null || opened != (options.Width, options.Height))
        {
            var size = fitted ?? opened;
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - size.Width) / 2, (Raylib.GetMonitorHeight(monitor) - size.Height) / 2);
        }
        // The flags stay set across windows; the one shown is no longer hidden.
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        // Never smaller than every screen still reads, unless the screen itself is smaller.
        Raylib.SetWindowMinSize(Math.Min(CommandLine.MinWidth, Raylib.GetScreenWidth()), Math.Min(CommandLine.MinHeight, Raylib.GetScreenHeight()));
    }

    /// <summary>Opens raylib's window, or ends the start with a reason instead of drawing with no context.</summary>
    private static void InitWindow(int width, int height)
    {
        Raylib.InitWindow(width, height, "Zawiro");
        if (!Raylib.IsWindowReady())
            throw new GameCannotStartException("the window cannot open on this display");
    }

    /// <summary>
    /// A size the learner gave must fit the screen; without one, a window too large for the screen
    /// gets the size that fits it, keeping the canvas's shape; null when the wanted size fits.
    /// </summary>
    private (int Width, int Height)? FittingSize(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (screenWidth, screenHeight) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (!Larger(width, height, (screenWidth, screenHeight)))
            return null;
        if (options.SizeGiven)
        {
            Raylib.CloseWindow();
            throw new GameCannotStartException($"--size {options.Width}x{options.Height} is larger than the screen ({screenWidth}x{screenHeight})");
        }
        return FittedSize(options.Width, options.Height, screenWidth, screenHeight);
    }

    private static bool Larger(int width, int height, (int Width, int Height) screen) =>
        screen.Width > 0 && screen.Height > 0 && (width > screen.Width || height > screen.Height);

    /// <summary>The largest window of the wanted shape that leaves a little of the screen for its frame and the panels.</summary>
    public static (int Width, int Height) FittedSize(int width, int height, int screenWidth, int screenHeight)
    {
        var scale = Math.Min(screenWidth * 0.92 / width, screenHeight * 0.92 / height);
        return ((int)Math.Floor(width * scale), (int)Math.Floor(height * scale));
    }

    /// <summary>
    /// Nothing moves: polls the window's events a few times a frame's length apart, without drawing,
    /// until input comes, the window changes or <paramref name="wake"/> says so. False when the
    /// window should close.
    /// </summary>
    private static bool WaitForInput(RawInputWatch? watch, RawInput raw, List<KeyboardKey> keys, System.Text.StringBuilder chars, Func<bool> wake)
    {
        // The last frame's end polled the window: what came then is in the queues and the button
        // states, which the next poll empties. Typing as fast as a password manager does would lose
        // those keys, and a press that came then would reach the game as a release alone.
        TakeQueued(keys, chars);
        if (keys.Count > 0 || chars.Length > 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)
            || Raylib.GetMouseWheelMove() != 0)
            return true;
        var mouse = Raylib.GetMousePosition();
        bool focused = Raylib.IsWindowFocused();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        // Polls left to make a millisecond apart: the raw event of a key can come before the
        // window's own connection has the key, and the key should not wait 15 ms for the next look.
        var soon = 0;
        while (true)
        {
            // Input wakes the wait at once; the rest (a resize, outside work, the bench's timer) is
            // looked at every 15 ms. raylib's own wait spins for the last part of its time.
            if (watch == null)
                Thread.Sleep(15);
            else if (watch.Wait(TimeSpan.FromMilliseconds(soon > 0 ? 1 : 15)))
                soon = raw.Read(watch) ? 10 : soon;
            else if (soon > 0)
                soon--;
            Raylib.PollInputEvents();
            if (Raylib.WindowShouldClose())
                return false;
            // The next poll empties the queues of presses and characters: what they hold goes to the next frame.
            TakeQueued(keys, chars);
            if (keys.Count > 0 || chars.Length > 0 || Raylib.GetMousePosition() != mouse || Raylib.GetMouseWheelMove() != 0
                || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left)
                || Raylib.IsKeyReleased(KeyboardKey.H)
                || (bool)Raylib.IsWindowFocused() != focused
                || Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height || raw.Presses + raw.Releases > 0 || raw.Exposed || wake())
                return true;
        }
    }

    /// <summary>The left button's raw presses and releases read since the last frame.</summary>
    private sealed class RawInput
    {
        public int Presses { get; private set; }

        public int Releases { get; private set; }

        /// <summary>The window was uncovered: its pixels are to be drawn again.</summary>
        public bool Exposed { get; private set; }

        /// <summary>Takes the events that came; true when any did.</summary>
        public bool Read(RawInputWatch? watch)
        {
            if (watch?.Drain() is not var (presses, releases, exposed, any))
                return false;
            (Presses, Releases, Exposed) = (Presses + presses, Releases + releases, Exposed || exposed);
            return any;
        }

        public void Clear() => (Presses, Releases, Exposed) = (0, 0, false);
    }

    /// <summary>Moves the window's queued presses and characters into the lists that the next frame reads.</summary>
    private static void TakeQueued(List<KeyboardKey> keys, System.Text.StringBuilder chars)
    {
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
            keys.Add(pressed);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            chars.Append(char.ConvertFromUtf32(c));
    }

    /// <summary>Pointer, wheel and keys into the engine's router; returns whether the pointer was released this frame.</summary>
    private static bool hDown;

    private static bool PumpInput(Engine engine, float x, float y, List<KeyboardKey> keysWhileWaiting, System.Text.StringBuilder charsWhileWaiting)
    {
        var released = engine.Input.Pointer(x, y, Raylib.IsMouseButtonDown(MouseButton.Left));
        // Told only when the key changes, so a script's hold stands until the real key moves.
        var holdsH = Raylib.IsKeyDown(KeyboardKey.H);
        if (holdsH != hDown)
            engine.Input.Hold(GameKey.H, hDown = holdsH);
        engine.Input.Wheel(x, y, Raylib.GetMouseWheelMove());
        // The window's queues of presses and characters, not the keys down now: a key pressed and
        // released within one frame (a quick tap during a slow frame, an auto-type) still counts.
        TakeQueued(keysWhileWaiting, charsWhileWaiting);
        if (charsWhileWaiting.Length > 0)
            engine.Input.Type(charsWhileWaiting.ToString());
        charsWhileWaiting.Clear();
        var queued = new List<KeyboardKey>(keysWhileWaiting);
        keysWhileWaiting.Clear();
        // A Ctrl let go since the last frame still held the key that came with it: auto-type and
        // password managers send a whole chord between two frames.
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                      || Raylib.IsKeyReleased(KeyboardKey.LeftControl) || Raylib.IsKeyReleased(KeyboardKey.RightControl);
        foreach (var pressed in queued)
        {
            if (pressed is KeyboardKey.LeftControl or KeyboardKey.RightControl)
                control = true;
            else if (pressed == KeyboardKey.Tab)
                engine.Input.Key(Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? GameKey.BackTab : GameKey.Tab);
            else if (control && ControlKeys.TryGetValue(pressed, out var edit))
                engine.Input.Key(edit);
            else if (control && pressed == KeyboardKey.V)
                engine.Input.Type(Raylib.GetClipboardText_() ?? "");
            else if (Keys.TryGetValue(pressed, out var key))
                engine.Input.Key(key);
        }
        // A held editing key repeats; repeats are not in the queue.
        foreach (var (raylibKey, key) in Keys)
            if (IsEditingKey(key) && Raylib.IsKeyPressedRepeat(raylibKey))
                engine.Input.Key(control && ControlKeys.TryGetValue(raylibKey, out var edit) ? edit : key);
        return released;
    }

    /// <summary>The editing keys that Ctrl changes: select all, delete the word before the caret.</summary>
    private static readonly Dictionary<KeyboardKey, GameKey> ControlKeys = new()
    {
        [KeyboardKey.A] = GameKey.SelectAll,
        [KeyboardKey.Backspace] = GameKey.DeleteWordBack,
    };

    /// <summary>Whether the scene is drawn: a minimised window has no size to draw into; the game goes on all the same.</summary>
    private static bool DrawsScene(CanvasTransform t) => t.Scale > 0 && !Raylib.IsWindowMinimized();

    /// <summary>How a frame ended: not drawn, swapped by raylib (which waited out the frame and polled the window), or copied to the window.</summary>
    private enum FrameEnd
    {
        NotDrawn,
        Swapped,
        Copied,
    }

    /// <summary>Draws the frame through raylib's swap; not when the window already shows it (the window's events are then not polled).</summary>
    private static FrameEnd Draw(Engine engine, SceneRenderer renderer, RetainedFrame retained, RaylibImmediateGui gui, CanvasTransform t,
        System.Numerics.Vector2 mouse, bool clicked, ScriptRunner? script, Bench? bench)
    {
        var drawsScene = DrawsScene(t);
        DrawList? frame = null;
        var overlay = gui.Overlay;
        overlay.Clear();
        if (drawsScene)
        {
            // A resized window gets a target of its new size, drawn whole.
            if (retained.Made)
                retained.Make(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            frame = renderer.Record(engine.Scene, t);
            // The focus ring and the diagnostic panels are drawn over the kept frame, never into it.
            RecordOverlay(engine, renderer, gui, t, mouse, clicked);
            // A routine's wait or a script's keeps frames coming with nothing new to show.
            if (retained.Made && script?.ScreenshotRequest == null && retained.Shows(frame, overlay))
                return FrameEnd.NotDrawn;
        }
        Raylib.BeginDrawing();
        if (frame == null)
        {
            Raylib.ClearBackground(Letterbox);
            retained.Overdrawn();
        }
        else if (retained.Made)
            retained.Draw(frame, Letterbox);
        else
        {
            Raylib.ClearBackground(Letterbox);
            frame.Execute();
        }
        overlay.Execute();
        bench?.PixelsDone(whole: frame == null || !retained.Made || retained.LastRedrawn == null);
        TakeScreenshot(script, Raylib.EndDrawing);
        Raylib.EndDrawing();
        if (frame != null && retained.Made)
            retained.Presented(overlay);
        return FrameEnd.Swapped;
    }

    /// <summary>
    /// Draws the frame, its overlay included, into the kept back buffer where it changed and copies
    /// that to the window; nothing when the window already shows it.
    /// </summary>
    private static FrameEnd DrawKept(Engine engine, SceneRenderer renderer, KeptBackBuffer kept, DrawList presented, RaylibImmediateGui gui,
        CanvasTransform t, System.Numerics.Vector2 mouse, bool clicked, ScriptRunner? script, Bench? bench)
    {
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (!DrawsScene(t))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Letterbox);
            Raylib.EndDrawing();
            kept.Swapped(width, height);
            return FrameEnd.Swapped;
        }
        presented.CopyFrom(renderer.Record(engine.Scene, t));
        // The focus ring and the diagnostic panels lie in the back buffer too: they are part of what changes.
        presented.AddRange(RecordOverlay(engine, renderer, gui, t, mouse, clicked));
        if (script?.ScreenshotRequest == null && kept.Shows(presented, width, height))
            return FrameEnd.NotDrawn;
        if (kept.NeedsSwap(width, height))
        {
            // A resized window: its back buffer takes the new size only at a swap, so one swap first
            // (what it shows is drawn over at once), then this frame whole into a buffer of its size.
            // A frame left swapped would stay shifted while the game waits.
            Raylib.ClearBackground(Letterbox);
            Raylib.SwapScreenBuffer();
            kept.Swapped(width, height);
        }
        Raylib.BeginDrawing();
        kept.Draw(presented, Letterbox, width, height);
        bench?.PixelsDone(whole: kept.LastRedrawn == null);
        // The screenshot reads the back buffer, which holds the whole frame.
        TakeScreenshot(script, kept.Present);
        kept.Present();
        return FrameEnd.Copied;
    }

    /// <summary>The focus ring and the diagnostic panels, drawn over the scene.</summary>
    private static DrawList RecordOverlay(Engine engine, SceneRenderer renderer, RaylibImmediateGui gui, CanvasTransform t,
        System.Numerics.Vector2 mouse, bool clicked)
    {
        var overlay = gui.Overlay;
        overlay.Clear();
        overlay.Add(renderer.Focus(engine.Input.Focused, t));
        gui.ScreenWidth = Raylib.GetRenderWidth();
        gui.ScreenHeight = Raylib.GetRenderHeight();
        gui.Pointer = mouse;
        gui.Clicked = clicked;
        engine.RunGui(gui);
        gui.EndFrame();
        return overlay;
    }

    /// <summary>The screenshot a script asked for, of the frame drawn; a failure ends the frame with <paramref name="endFrame"/> first.</summary>
    private static void TakeScreenshot(ScriptRunner? script, Action endFrame)
    {
        if (script?.ScreenshotRequest is not { } shot)
            return;
        script.ScreenshotRequest = null;
        try
        {
            Screenshot(shot.Argument);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            endFrame();
            throw new ScriptFailure(shot, e.Message);
        }
    }

    /// <summary>The system's time in the system's zone, read live (the reminder mode has no frames).</summary>
    public static LocalClock SystemClock() => new(() => DateTimeOffset.UtcNow, TimeZoneInfo.Local);

    /// <summary>This executable (through the dotnet host when it runs as a dll) in its reminder mode, on this data directory.</summary>
    public static string[] RemindCommand(string dataPath) => [.. GameCommand(), "--remind", "--data-dir", dataPath];

    /// <summary>How to start this copy of the game again: its installed launcher where it has one, else this executable.</summary>
    public static string[] GameCommand()
    {
        if (InstalledLauncher(AppContext.BaseDirectory) is { } launcher)
            return [launcher];
        var process = Environment.ProcessPath ?? "dotnet";
        return Path.GetFileNameWithoutExtension(process) == "dotnet"
            ? [process, Path.Combine(AppContext.BaseDirectory, "Zawiro.Desktop.dll")]
            : [process];
    }

    /// <summary>
    /// PREFIX/bin/zawiro when this game sits in PREFIX/lib/zawiro, as an install puts it: the menu entry's
    /// command, and the one a reminder keeps working through as long as the game stays installed.
    /// </summary>
    public static string? InstalledLauncher(string gameFolder)
    {
        var folder = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(gameFolder)));
        if (folder.Name != "zawiro" || folder.Parent is not { Name: "lib" } lib || lib.Parent == null)
            return null;
        var launcher = new FileInfo(Path.Combine(lib.Parent.FullName, "bin", "zawiro"));
        return launcher.Exists && launcher.LinkTarget == null ? launcher.FullName : null;
    }

    private static readonly Dictionary<KeyboardKey, GameKey> Keys = new()
    {
        [KeyboardKey.Enter] = GameKey.Enter,
        [KeyboardKey.KpEnter] = GameKey.Enter,
        [KeyboardKey.Escape] = GameKey.Escape,
        [KeyboardKey.Left] = GameKey.Left,
        [KeyboardKey.Right] = GameKey.Right,
        [KeyboardKey.Up] = GameKey.Up,
        [KeyboardKey.Down] = GameKey.Down,
        [KeyboardKey.Space] = GameKey.Space,
        [KeyboardKey.One] = GameKey.Digit1,
        [KeyboardKey.Kp1] = GameKey.Digit1,
        [KeyboardKey.Two] = GameKey.Digit2,
        [KeyboardKey.Kp2] = GameKey.Digit2,
        [KeyboardKey.Three] = GameKey.Digit3,
        [KeyboardKey.Kp3] = GameKey.Digit3,
        [KeyboardKey.P] = GameKey.P,
        [KeyboardKey.L] = GameKey.L,
        [KeyboardKey.S] = GameKey.S,
        [KeyboardKey.H] = GameKey.H,
        [KeyboardKey.R] = GameKey.R,
        [KeyboardKey.Backspace] = GameKey.Backspace,
        [KeyboardKey.Delete] = GameKey.Delete,
        [KeyboardKey.Home] = GameKey.Home,
        [KeyboardKey.End] = GameKey.End,
    };

    private static bool IsEditingKey(GameKey key) => key is GameKey.Backspace or GameKey.Delete or GameKey.Left or GameKey.Right;

    private static void Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // raylib reports a failed export only in its own log; a folder or a read-only place is caught here.
        if (Directory.Exists(full))
            throw new IOException($"the screenshot {full} cannot be written: it is a folder");
        using (File.Open(full, FileMode.OpenOrCreate, FileAccess.Write))
        {
        }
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
}
