using Zawiro.Platform;
namespace Zawiro.Services.Accessibility;

/// <summary>One object of the accessibility tree as the screen showed it when the tree was last read.</summary>
public sealed record AccessibleNode(int Id, int Parent, AccessibleRole Role, string Name, ulong States, (int X, int Y, int W, int H) Extents)
{
    public List<int> Children { get; } = [];

    /// <summary>The widget its action presses; null for the frame and the panels.</summary>
    public IPressable? Widget { get; init; }

    /// <summary>The language of its name where that is not the interface's (Arabic words).</summary>
    public string? Locale { get; init; }

    public bool Has(AccessibleState state) => (States & (1UL << (int)state)) != 0;
}

/// <summary>The roles a reader knows, numbered as the accessibility bus numbers them.</summary>
public enum AccessibleRole : uint
{
    CheckBox = 7,
    Dialog = 16,
    Frame = 23,
    Panel = 39,
    PushButton = 43,
    StatusBar = 54,
    ToggleButton = 62,
    Application = 75,
    Entry = 79,
}

/// <summary>The states a reader is told, as bit numbers of the bus's state set.</summary>
public enum AccessibleState
{
    Active = 1,
    Checked = 4,
    Editable = 7,
    Enabled = 8,
    Focusable = 11,
    Focused = 12,
    Modal = 16,
    Sensitive = 24,
    Showing = 25,
    SingleLine = 26,
    Visible = 30,
}

/// <summary>
/// The tree a screen reader walks, read from the scene on the main thread: the window as a frame,
/// each screen or popup that shows as a panel or dialog, and in it every widget a learner could press.
/// A finished tree is never changed, so the bus's threads read it while the next one is built.
/// </summary>
public sealed class AccessibleTree
{
    public const int RootId = 0;
    public const int FrameId = 1;

    /// <summary>The status line a reader watches: what the game last kept there ("Level 2 unlocked").</summary>
    public const int StatusId = 2;

    private readonly Dictionary<object, int> ids = [];
    private int nextId = StatusId + 1;

    public AccessibleTree(IReadOnlyDictionary<int, AccessibleNode> nodes, int focused) => (Nodes, Focused) = (nodes, focused);

    private AccessibleTree() => Nodes = new Dictionary<int, AccessibleNode>();

    /// <summary>The application alone, before the first frame has been read: the registry talks to it at once.</summary>
    public static AccessibleTree Waiting(string title) =>
        new(new Dictionary<int, AccessibleNode> { [RootId] = new(RootId, -1, AccessibleRole.Application, title, 0, (0, 0, 0, 0)) }, -1);

    public IReadOnlyDictionary<int, AccessibleNode> Nodes { get; private set; }

    /// <summary>The node of the widget the keyboard points at; -1 when none.</summary>
    public int Focused { get; private set; } = -1;

    public AccessibleNode? this[int id] => Nodes.GetValueOrDefault(id);

    /// <summary>A builder that keeps each object's id from one reading to the next.</summary>
    public static AccessibleTree Builder() => new();

    /// <summary>Reads the scene as it shows now, in a window at <paramref name="frameBox"/>. <paramref name="toScreen"/> turns a canvas rectangle into the screen's pixels.</summary>
    public AccessibleTree Read(Engine engine, string title, (int X, int Y, int W, int H) frameBox, Func<RectLayout, (int X, int Y, int W, int H)> toScreen)
    {
        var nodes = new Dictionary<int, AccessibleNode>();
        const ulong shown = 1UL << (int)AccessibleState.Showing | 1UL << (int)AccessibleState.Visible;
        const ulong usable = 1UL << (int)AccessibleState.Enabled | 1UL << (int)AccessibleState.Sensitive;
        nodes[RootId] = new AccessibleNode(RootId, -1, AccessibleRole.Application, title, 0, (0, 0, 0, 0));
        nodes[FrameId] = new AccessibleNode(FrameId, RootId, AccessibleRole.Frame, title, shown | usable | 1UL << (int)AccessibleState.Active, frameBox);
        nodes[RootId].Children.Add(FrameId);
        var panels = new Dictionary<SceneObject, (int Id, bool Popup)>();
        foreach (var (name, category) in engine.UI.Names)
            if (engine.UI.Get(name, category) is { } panel && !panels.ContainsKey(panel))
                panels[panel] = (0, category == PopupCategory);
        var reachable = engine.Input.Reachable().ToHashSet();
        var focusedWidget = engine.Input.Focused;
        var focused = -1;
        var seen = new HashSet<object>();
        foreach (var obj in engine.Scene.AllObjects())
        {
            if (!obj.activeInHierarchy || obj.WorldAlpha <= 0.01f)
                continue;
            if (panels.TryGetValue(obj, out var p))
            {
                var id = IdOf(obj, seen);
                var parent = Enclosing(obj, panels);
                var role = p.Popup ? AccessibleRole.Dialog : AccessibleRole.Panel;
                // Modal only where it covers the screen: a band that leaves the screen pressable is not.
                var modal = p.Popup && obj.GetComponent<Image>() is { BlocksPointer: true };
                nodes[id] = new AccessibleNode(id, parent, role, obj.name, shown | usable | (modal ? 1UL << (int)AccessibleState.Modal : 0), toScreen(obj.WorldRect));
                nodes[parent].Children.Add(id);
                panels[obj] = (id, p.Popup);
            }
            foreach (var widget in obj.Components.OfType<IPressable>())
            {
                var id = IdOf(widget, seen);
                var parent = Enclosing(obj, panels);
                var states = shown | 1UL << (int)AccessibleState.Focusable;
                if (reachable.Contains(widget))
                    states |= usable;
                if (widget == focusedWidget)
                {
                    states |= 1UL << (int)AccessibleState.Focused;
                    focused = id;
                }
                var (role, name) = widget switch
                {
                    Toggle t => (AccessibleRole.ToggleButton, LabelOf(obj) ?? Spoken(obj.name)),
                    TextField f => (AccessibleRole.Entry, f.Masked ? f.Placeholder : f.text.Length > 0 ? f.text : f.Placeholder),
                    Button b => (AccessibleRole.PushButton, b.SpokenName?.Invoke() ?? b.LabelText ?? Spoken(obj.name)),
                    _ => (AccessibleRole.PushButton, Spoken(obj.name)),
                };
                if (widget is Toggle { isOn: true })
                    states |= 1UL << (int)AccessibleState.Checked;
                if (widget is TextField)
                    states |= 1UL << (int)AccessibleState.Editable | 1UL << (int)AccessibleState.SingleLine;
                nodes[id] = new AccessibleNode(id, parent, role, name, states, toScreen(obj.WorldRect))
                {
                    Widget = widget,
                    Locale = IsArabic(name) ? "ar" : null,
                };
                nodes[parent].Children.Add(id);
            }
        }
        nodes[StatusId] = new AccessibleNode(StatusId, FrameId, AccessibleRole.StatusBar, engine.Services.Announcer.Status, shown, (frameBox.X, frameBox.Y, 0, 0));
        nodes[FrameId].Children.Add(StatusId);
        // Objects gone from the screen give up their ids; a new one never takes an old one's.
        foreach (var gone in ids.Keys.Where(k => !seen.Contains(k)).ToArray())
            ids.Remove(gone);
        return new AccessibleTree(nodes, focused);
    }

    /// <summary>The category the game's popups are registered under: those are dialogs.</summary>
    public static string PopupCategory { get; set; } = "Popups";

    private int IdOf(object o, HashSet<object> seen)
    {
        seen.Add(o);
        if (!ids.TryGetValue(o, out var id))
            ids[o] = id = nextId++;
        return id;
    }

    private static int Enclosing(SceneObject obj, Dictionary<SceneObject, (int Id, bool Popup)> panels)
    {
        for (var up = obj.Parent; up != null; up = up.Parent)
            if (panels.TryGetValue(up, out var p) && p.Id != 0)
                return p.Id;
        return FrameId;
    }

    private static string? LabelOf(SceneObject obj) => obj.GetComponentsInChildren<TextLabel>().FirstOrDefault(l => l.enabled)?.text;

    /// <summary>An object's own name made readable where nothing better names it ("SlowBtn" reads "Slow").</summary>
    private static string Spoken(string name)
    {
        foreach (var suffix in new[] { "Button", "Btn", "btn" })
            if (name.Length > suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal))
                return name[..^suffix.Length];
        return name;
    }

    public static bool IsArabic(string text) => text.Any(c => c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFEFF');
}
