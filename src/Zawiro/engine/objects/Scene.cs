namespace Zawiro.Platform.Objects;

/// <summary>The one scene of the game: its root objects, in drawing order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<Behaviour> behaviours = [];
    private long sequence;

    internal Engine? Engine { get; set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The scene's dice: shuffles and draws of the game come from it, so a seed replays a run.</summary>
    public Random Random { get; set; } = new();

    /// <summary>Arabic text is drawn this many times its labels' size (the learner's Arabic size); other text is not.</summary>
    public float ArabicTextScale { get; set; } = 1f;

    /// <summary>Every controller of the scene, in creation order.</summary>
    internal IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>Counts the controllers added and removed, so the engine knows when to sort them again.</summary>
    internal long Changes { get; private set; }

    public SceneObject AddRoot(SceneObject root)
    {
        roots.Add(root);
        root.SetSceneRoot(this);
        return root;
    }

    public IEnumerable<SceneObject> AllObjects() => roots.SelectMany(r => r.SelfAndDescendants());

    /// <summary>The first object with that tag, shown or hidden: panels are often hidden when looked up.</summary>
    public SceneObject? FindWithTag(string tag) => AllObjects().FirstOrDefault(o => o.tag == tag);

    /// <summary>The first object with that name anywhere in the scene.</summary>
    public SceneObject? Find(string name) => AllObjects().FirstOrDefault(o => o.name == name);

    public T? FindComponent<T>() where T : class => roots.SelectMany(r => r.GetComponentsInChildren<T>()).FirstOrDefault();

    internal void OnBehaviourAdded(Behaviour behaviour)
    {
        if (behaviours.Contains(behaviour))
            return;
        behaviour.CreationSequence = sequence++;
        behaviours.Add(behaviour);
        Changes++;
        Engine?.OnBehaviourAdded(behaviour);
    }

    internal void OnBehaviourRemoved(Behaviour behaviour)
    {
        if (!behaviours.Remove(behaviour))
            return;
        Changes++;
        Engine?.Routines.StopAll(behaviour);
    }

    internal void OnActiveChanged(SceneObject obj) => Engine?.OnActiveChanged(obj);
}
