using System.Collections;

namespace Zawiro.Platform.Objects;

/// <summary>
/// A controller: a component with a lifecycle that the engine drives.
/// Created (when the scene loads), first frame (before its first update), every frame, enabled, disabled.
/// </summary>
public abstract class Behaviour : Component
{
    private bool isEnabled = true;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Whether OnEnable was the last of OnEnable/OnDisable to run.</summary>
    internal bool EnabledNotified { get; set; }

    internal long CreationSequence { get; set; }

    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
                return;
            isEnabled = value;
            Engine.Current?.OnBehaviourStateChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active with all its parents.</summary>
    public bool isActiveAndEnabled => enabled && IsAttached && gameObject.activeInHierarchy;

    public Engine engine => Engine.Current ?? throw new InvalidOperationException("No engine is running.");

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    /// <summary>The game is about to end: the last chance to keep what must survive the run.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Immediate-mode drawing for diagnostic panels, called after the scene is drawn.</summary>
    protected internal virtual void OnGUI(IImmediateGui gui)
    {
    }

    /// <summary>Starts a routine; it runs to its first wait at once.</summary>
    public Routine StartCoroutine(IEnumerator steps) => engine.Routines.Start(this, steps);

    public void StopCoroutine(Routine routine) => routine.Stop();

    /// <summary>Stops every routine this controller started; other controllers' routines go on.</summary>
    public void StopAllCoroutines() => engine.Routines.StopAll(this);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Orders = new();

    internal int ExecutionOrder => Orders.GetOrAdd(GetType(), static t =>
        t.GetCustomAttributes(typeof(ExecutionOrderAttribute), false) is [ExecutionOrderAttribute a] ? a.Order : 0);

    internal override Component CloneForCopy()
    {
        var copy = (Behaviour)base.CloneForCopy();
        copy.Awoken = false;
        copy.Started = false;
        copy.EnabledNotified = false;
        return copy;
    }
}
