namespace Zawiro.Platform.Objects;

/// <summary>
/// An object of the scene: a name, a tag, an active flag, ordered children and components,
/// and a rectangle on the design canvas relative to its parent.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool selfActive = true;

    public SceneObject(string name, RectLayout layout = default)
    {
        this.name = name;
        Layout = layout;
    }

    public SceneObject(string name, float x, float y, float width, float height)
        : this(name, new RectLayout(x, y, width, height))
    {
    }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    public RectLayout Layout { get; set; }

    /// <summary>Opacity of this object and everything below it (panel fades).</summary>
    public float Alpha { get; set; } = 1f;

    public SceneObject? Parent { get; private set; }

    public Scene? Scene { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool activeSelf => selfActive;

    public bool activeInHierarchy => selfActive && (Parent == null || Parent.activeInHierarchy);

    /// <summary>False while a panel fades out: what is leaving the screen takes no more presses.</summary>
    public bool AcceptsInput { get; set; } = true;

    public bool AcceptsInputInHierarchy => AcceptsInput && (Parent == null || Parent.AcceptsInputInHierarchy);

    /// <summary>Opacity after the parents' opacity.</summary>
    public float WorldAlpha => Alpha * (Parent?.WorldAlpha ?? 1f);

    /// <summary>The rectangle on the design canvas.</summary>
    public RectLayout WorldRect
    {
        get
        {
            var rect = Layout;
            for (var p = Parent; p != null; p = p.Parent)
                rect = rect.Offset(p.Layout.X, p.Layout.Y);
            return rect;
        }
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached)
            throw new InvalidOperationException($"{component.GetType().Name} is already attached to an object.");
        component.Attach(this);
        components.Add(component);
        if (Scene != null && component is Behaviour behaviour)
            Scene.OnBehaviourAdded(behaviour);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t)
                return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>Components of this object and all below it, depth first, inactive ones included.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var obj in SelfAndDescendants())
            foreach (var c in obj.components)
                if (c is T t)
                    yield return t;
    }

    public T? GetComponentInChildren<T>() where T : class => GetComponentsInChildren<T>().FirstOrDefault();

    /// <summary>This object and all below it, depth first, parents before their children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        if (children.Count == 0)
            yield break;
        // One walk with a path of its own, not an iterator per object and level: lookups over the
        // whole scene run every frame, and a long list would make them churn the heap.
        var path = new Stack<(SceneObject Parent, int Next)>();
        path.Push((this, 0));
        while (path.Count > 0)
        {
            var (parent, next) = path.Pop();
            if (next >= parent.children.Count)
                continue;
            var child = parent.children[next];
            path.Push((parent, next + 1));
            yield return child;
            if (child.children.Count > 0)
                path.Push((child, 0));
        }
    }

    /// <summary>Adds a child at the end of the children, keeping its local layout.</summary>
    public SceneObject AddChild(SceneObject child)
    {
        if (child.Parent != null)
            throw new InvalidOperationException($"'{child.name}' already has a parent.");
        for (var p = this; p != null; p = p.Parent)
            if (p == child)
                throw new InvalidOperationException($"'{child.name}' cannot be its own parent.");
        child.Parent = this;
        children.Add(child);
        if (Scene != null)
            child.JoinScene(Scene);
        return child;
    }

    /// <summary>The first object below this one with that name, depth first.</summary>
    public SceneObject? Find(string objectName) =>
        SelfAndDescendants().Skip(1).FirstOrDefault(o => o.name == objectName);

    public SceneObject FindRequired(string objectName) =>
        Find(objectName) ?? throw new InvalidOperationException($"'{name}' has no object named '{objectName}'.");

    /// <summary>Takes the object and everything below it out of its parent and the scene at once.</summary>
    public void Destroy()
    {
        if (Scene is { } scene)
            foreach (var obj in SelfAndDescendants().ToList())
            {
                foreach (var c in obj.components)
                    if (c is Behaviour b)
                        scene.OnBehaviourRemoved(b);
                obj.Scene = null;
            }
        Parent?.children.Remove(this);
        Parent = null;
    }

    public void SetActive(bool value)
    {
        if (selfActive == value)
            return;
        selfActive = value;
        Scene?.OnActiveChanged(this);
    }

    internal void JoinScene(Scene scene)
    {
        foreach (var obj in SelfAndDescendants())
        {
            obj.Scene = scene;
            foreach (var c in obj.components)
                if (c is Behaviour b)
                    scene.OnBehaviourAdded(b);
        }
    }

    internal void SetSceneRoot(Scene scene)
    {
        if (Parent != null)
            throw new InvalidOperationException($"'{name}' is not a root object.");
        JoinScene(scene);
    }

    /// <summary>
    /// Copies <paramref name="template"/> with its children and components under <paramref name="parent"/>,
    /// keeping its local layout. References between the copied components and objects point into the copy.
    /// </summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        foreach (var component in copy.GetComponentsInChildren<Component>())
            RemapReferences(component, map);
        parent.AddChild(copy);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.name, source.Layout) { tag = source.tag, Alpha = source.Alpha, selfActive = source.selfActive };
        map[source] = copy;
        foreach (var c in source.components)
        {
            var cc = c.CloneForCopy();
            cc.Attach(copy);
            copy.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.children)
        {
            var childCopy = CopyTree(child, map);
            childCopy.Parent = copy;
            copy.children.Add(childCopy);
        }
        return copy;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075",
        Justification = "Component keeps the fields of every class derived from it, and the walk stops at object.")]
    private static void RemapReferences(Component component, Dictionary<object, object> map)
    {
        for (var type = component.GetType(); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                                 System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (field.Name.Contains("owner", StringComparison.Ordinal))
                    continue;
                if (field.GetValue(component) is { } value && (value is SceneObject || value is Component) && map.TryGetValue(value, out var mapped))
                    field.SetValue(component, mapped);
            }
        }
    }

    public override string ToString() => name;
}
