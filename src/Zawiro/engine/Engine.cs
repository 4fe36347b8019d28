using System.Collections.Concurrent;

namespace Zawiro.Platform;

/// <summary>
/// Drives the scene: the controllers' lifecycle, the routines and the panel animations.
/// A frame is: clock, first frames, updates, panel animations, routines; then the host draws
/// and calls <see cref="EndOfFrame"/>.
/// </summary>
public sealed class Engine
{
    private bool loaded;
    private List<Behaviour> ordered = [];
    private long orderedChanges = -1;
    private bool nextFrameWanted;
    private bool pictureChanged;

    public Engine(EngineServices services)
    {
        Services = services;
        Routines = new RoutineRunner(this);
        UI = new UIElementRegistry(this);
        Input = new InputRouter(this);
        Current = this;
    }

    // Flows with the code that runs the engine (and the tasks it starts), so parallel games each see their own.
    private static readonly AsyncLocal<Engine?> current = new();

    /// <summary>The running engine; controllers and records reach the services through it.</summary>
    public static Engine? Current
    {
        get => current.Value;
        private set => current.Value = value;
    }

    /// <summary>The class-wide values of this game (see <see cref="EngineSlot{T}"/>).</summary>
    internal ConcurrentDictionary<object, object> Slots { get; } = new();

    public EngineServices Services { get; }

    public GameClock Clock => Services.Clock;

    public RoutineRunner Routines { get; }

    public UIElementRegistry UI { get; }

    /// <summary>Pointer, wheel, keys and focus, for the window, scripts and tests alike.</summary>
    public InputRouter Input { get; }

    public Scene Scene { get; private set; } = new();

    public GameLog Log => Services.Log;

    public Preferences Preferences => Services.Preferences;

    public TextResources Resources => Services.Resources;

    public IAudioBackend Audio => Services.Audio;

    public string DataPath => Services.DataPath;

    public GameSettings Settings => Services.Settings;

    /// <summary>Makes this the engine that the class-wide names reach from the calling code on.</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Creates every controller of the scene (in execution order) and enables those that are active.</summary>
    public void Load(Scene scene)
    {
        Current = this;
        Scene = scene;
        scene.Engine = this;
        orderedChanges = -1;
        stateChanges++;
        foreach (var b in Ordered())
            Awake(b);
        loaded = true;
        foreach (var b in Ordered())
            RefreshEnabled(b);
    }

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void RunFrame(double realSeconds)
    {
        Current = this;
        stateChanges++;
        nextFrameWanted = false;
        Clock.Advance(realSeconds);
        Services.MainThread.Drain(Log);
        Services.BeginFrame();
        var ordered = Ordered();
        StartReady(ordered);
        foreach (var b in ordered)
            if (b.Started && b.isActiveAndEnabled)
                Call(b, "update", b.Update);
        // What fades and routines change after the updates is seen by the controllers only in the next
        // frame (a card turning to its new face, the quiz's line following an answer): that frame must come.
        int? afterUpdates = nextFrameWanted ? null : ScenePicture.Digest(Scene, Input.Focused);
        UI.Tick();
        Routines.Tick();
        pictureChanged = afterUpdates is { } picture && !nextFrameWanted && Routines.Count == 0 && !UI.IsFading
                         && ScenePicture.Digest(Scene, Input.Focused) != picture;
    }

    /// <summary>
    /// The first frame's start of every controller ready for it, ahead of that frame: the desktop runs
    /// it on the thread that builds the game while the window opens, so the first screen's texts are
    /// known (and rasterised) before the window can draw them. The first frame then only updates.
    /// </summary>
    public void StartControllers()
    {
        Current = this;
        stateChanges++;
        Services.MainThread.Drain(Log);
        Services.BeginFrame();
        StartReady(Ordered());
    }

    private void StartReady(IReadOnlyList<Behaviour> ordered)
    {
        foreach (var b in ordered)
        {
            if (b.Started || !b.isActiveAndEnabled)
                continue;
            b.Started = true;
            stateChanges++;
            Call(b, "first frame", b.Start);
        }
    }

    /// <summary>
    /// A controller that moves something by itself in its updates (not by a routine or a fade) asks
    /// for the frame after this one; otherwise a settled game gets no frame until input comes.
    /// </summary>
    public void WantNextFrame() => nextFrameWanted = true;

    /// <summary>
    /// Nothing would change if no frame ran: no routine waits, no panel fades, no outside work is under
    /// way, no controller waits for its first frame, none asked for the next one and the last frame
    /// changed nothing on screen. The host then waits for input instead of drawing.
    /// </summary>
    public bool IsSettled =>
        !nextFrameWanted && !pictureChanged && Routines.Count == 0 && !UI.IsFading && !AwaitsOutsideWork && !Input.AwaitsLongPress
        && !AnyControllerUnstarted();

    // Whether a controller waits for its first frame changes only with a frame, a change of the
    // scene's controllers or of what is active; the host asks every few milliseconds while it waits,
    // and walking every controller each time was most of an idle window's cost.
    private long stateChanges, unstartedCheckedAt = -1, unstartedCheckedScene = -1;
    private bool unstartedFound;

    private bool AnyControllerUnstarted()
    {
        if (unstartedCheckedAt != stateChanges || unstartedCheckedScene != Scene.Changes)
        {
            unstartedFound = Ordered().Any(b => !b.Started && b.isActiveAndEnabled);
            (unstartedCheckedAt, unstartedCheckedScene) = (stateChanges, Scene.Changes);
        }
        return unstartedFound;
    }

    /// <summary>Work outside the frames is under way or has completions queued: a request, a sync, a task on a worker.</summary>
    public bool AwaitsOutsideWork => Routines.AwaitWork || Services.MainThread.InFlight > 0 || Services.MainThread.HasQueued;

    /// <summary>Resumes the routines that wait for the end of the frame; the host calls it after drawing.</summary>
    public void EndOfFrame() => Routines.ResumeEndOfFrame();

    /// <summary>Runs whole frames of at most <paramref name="frame"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Step(double seconds, double frame = 1.0 / 60.0)
    {
        if (seconds <= 0)
        {
            RunFrame(0);
            EndOfFrame();
            return;
        }
        var left = seconds;
        while (left > 1e-9)
        {
            var dt = Math.Min(frame, left);
            RunFrame(dt);
            EndOfFrame();
            left -= dt;
        }
    }

    /// <summary>Tells every controller that the game ends (the window closes, the process is asked to stop).</summary>
    public void Quit()
    {
        Current = this;
        foreach (var b in Ordered())
            if (b.Awoken)
                Call(b, "quit", b.OnApplicationQuit);
    }

    /// <summary>Lets the active controllers draw their immediate-mode panels.</summary>
    public void RunGui(IImmediateGui gui)
    {
        foreach (var b in Ordered())
            if (b.Started && b.isActiveAndEnabled)
                Call(b, "gui", () => b.OnGUI(gui));
    }

    internal void OnBehaviourAdded(Behaviour behaviour)
    {
        if (!loaded)
            return;
        Awake(behaviour);
        RefreshEnabled(behaviour);
    }

    internal void OnActiveChanged(SceneObject obj)
    {
        stateChanges++;
        if (!loaded)
            return;
        foreach (var b in obj.GetComponentsInChildren<Behaviour>().OrderBy(b => b.ExecutionOrder).ThenBy(b => b.CreationSequence))
            RefreshEnabled(b);
    }

    internal void OnBehaviourStateChanged(Behaviour behaviour)
    {
        stateChanges++;
        if (loaded && behaviour.Awoken)
            RefreshEnabled(behaviour);
    }

    private void Awake(Behaviour b)
    {
        if (b.Awoken)
            return;
        b.Awoken = true;
        Call(b, "creation", b.Awake);
    }

    private void RefreshEnabled(Behaviour b)
    {
        var shouldBeEnabled = b.isActiveAndEnabled;
        if (shouldBeEnabled && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            Call(b, "enable", b.OnEnable);
        }
        else if (!shouldBeEnabled && b.EnabledNotified)
        {
            b.EnabledNotified = false;
            Call(b, "disable", b.OnDisable);
        }
        if (!b.gameObject.activeInHierarchy)
            Routines.StopAll(b);
    }

    /// <summary>The controllers in execution order; sorted again only when one has been added or removed.</summary>
    private List<Behaviour> Ordered()
    {
        if (orderedChanges != Scene.Changes)
        {
            ordered = Scene.Behaviours.OrderBy(b => b.ExecutionOrder).ThenBy(b => b.CreationSequence).ToList();
            orderedChanges = Scene.Changes;
        }
        return ordered;
    }

    /// <summary>A failing callback is logged with its error; the frame goes on, unless nothing is left to play.</summary>
    private void Call(Behaviour b, string callback, Action action)
    {
        try
        {
            action();
        }
        catch (GameCannotStartException e)
        {
            Log.Error($"{b.GetType().Name} on '{b.gameObject.name}' cannot start the game: {e.Message}");
            throw;
        }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name} on '{b.gameObject.name}' failed in its {callback}", e);
        }
    }
}
