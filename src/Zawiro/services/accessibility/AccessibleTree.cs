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

    /// <summary>Whether a reader may read its name as text, character by character, with the language of each run.</summary>
    public bool HasText { get; init; }

    /// <summary>What a widget says beyond its name (the hint on an activity's card); empty for most.</summary>
    public string Description { get; init; } = "";

    /// <summary>A bar's value between 0 and 1; null for everything else.</summary>
    public double? Value { get; init; }

    /// <summary>Where each UTF-16 character of its name is drawn on the screen, for a name that is text the screen shows; null for one it does not.</summary>
    public IReadOnlyList<(int X, int Y, int W, int H)>? CharacterBoxes { get; init; }

    public bool Has(AccessibleState state) => (States & (1UL << (int)state)) != 0;
}

/// <summary>The roles a reader knows, numbered as the accessibility bus numbers them.</summary>
public enum AccessibleRole : uint
{
    CheckBox = 7,
    Dialog = 16,
    Frame = 23,
    Label = 29,
    List = 31,
    ListItem = 32,
    Panel = 39,
    ProgressBar = 42,
    PushButton = 43,
    StatusBar = 54,
    ToggleButton = 62,
    Application = 75,
    Entry = 79,
    Notification = 101,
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
    Selectable = 22,
    Selected = 23,
    Sensitive = 24,
    Showing = 25,
    SingleLine = 26,
    Visible = 30,
}

/// <summary>
/// The tree a screen reader walks, read from the scene on the main thread: the window as a frame,
/// each screen or popup that shows as a panel or dialog named by its title, and in it every widget a
/// learner could press, the lists that group them, every text shown outside a widget as a label, and
/// the bars. What the widgets do not say comes from the objects' <see cref="ReaderInfo"/>.
/// A finished tree is never changed, so the bus's threads read it while the next one is built.
/// </summary>
public sealed class AccessibleTree
{
    public const int RootId = 0;
    public const int FrameId = 1;

    /// <summary>The status line a reader watches: what the game last kept there ("Level 2 unlocked").</summary>
    public const int StatusId = 2;

    /// <summary>
    /// The last lines the game said, one notification each, for a reader that speaks a notification as
    /// it shows rather than an announcement: line n is node NoticeId + n % NoticeCount, so a line's node
    /// keeps its name until the reader has long read it.
    /// </summary>
    public const int NoticeId = 3;

    public const int NoticeCount = 8;

    /// <summary>The notification node of the game's line number <paramref name="line"/> (counted from 0).</summary>
    public static int NoticeOf(int line) => NoticeId + line % NoticeCount;

    private readonly Dictionary<object, int> ids = [];
    private int nextId = NoticeId + NoticeCount;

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
    /// <param name="characters">Where each character of a label's text is drawn on the screen, from the label and its box; null where the host cannot say.</param>
    public AccessibleTree Read(Engine engine, string title, (int X, int Y, int W, int H) frameBox, Func<RectLayout, (int X, int Y, int W, int H)> toScreen,
        Func<TextLabel, RectLayout, IReadOnlyList<(int X, int Y, int W, int H)>?>? characters = null)
    {
        var nodes = new Dictionary<int, AccessibleNode>();
        nodes[RootId] = new AccessibleNode(RootId, -1, AccessibleRole.Application, title, 0, (0, 0, 0, 0));
        nodes[FrameId] = new AccessibleNode(FrameId, RootId, AccessibleRole.Frame, title, Shown | Usable | Bit(AccessibleState.Active), frameBox);
        nodes[RootId].Children.Add(FrameId);
        var popups = new Dictionary<SceneObject, bool>();
        foreach (var (name, category) in engine.UI.Names)
            if (engine.UI.Get(name, category) is { } panel)
                popups[panel] = category == PopupCategory;
        var reachable = engine.Input.Reachable().ToHashSet();
        var focusedWidget = engine.Input.Focused;
        var focused = -1;
        var seen = new HashSet<object>();
        // The node each object of this reading became: its children's nodes hang under it.
        var nodeOf = new Dictionary<SceneObject, int>();
        void Add(object key, SceneObject obj, AccessibleRole role, string name, ulong states, IPressable? widget = null, double? value = null, bool text = false, string description = "", TextLabel? shown = null)
        {
            var id = IdOf(key, seen);
            var parent = Enclosing(obj, nodeOf);
            nodes[id] = new AccessibleNode(id, parent, role, name, states, toScreen(obj.WorldRect))
            {
                Widget = widget,
                Locale = WhollyArabic(name) ? "ar" : null,
                HasText = text || role == AccessibleRole.Label || IsArabic(name),
                Value = value,
                Description = description,
                // Only a name the screen shows as it is has places for its characters.
                CharacterBoxes = shown != null && shown.text == name ? characters?.Invoke(shown, shown.gameObject.WorldRect) : null,
            };
            nodes[parent].Children.Add(id);
            nodeOf.TryAdd(obj, id);
        }
        foreach (var obj in engine.Scene.AllObjects())
        {
            if (!obj.activeInHierarchy || obj.WorldAlpha <= 0.01f)
                continue;
            var info = obj.GetComponent<ReaderInfo>();
            if (popups.TryGetValue(obj, out var popup))
            {
                // Modal only where it covers the screen: a band that leaves the screen pressable is not.
                var modal = popup && obj.GetComponent<Image>() is { BlocksPointer: true };
                Add(obj, obj, popup ? AccessibleRole.Dialog : AccessibleRole.Panel, info?.Name?.Invoke(obj) ?? obj.name,
                    Shown | Usable | (modal ? Bit(AccessibleState.Modal) : 0));
            }
            else if (info?.Role == ReaderRole.List)
                Add(obj, obj, AccessibleRole.List, info.Name?.Invoke(obj) ?? "", Shown | Usable);
            else if (info?.Role == ReaderRole.ProgressBar)
                Add(obj, obj, AccessibleRole.ProgressBar, info.Name?.Invoke(obj) ?? "", Shown | Usable, value: Math.Clamp(info.Value?.Invoke(obj) ?? 0, 0, 1));
            foreach (var widget in obj.Components.OfType<IPressable>())
            {
                var states = Shown | Bit(AccessibleState.Focusable);
                if (reachable.Contains(widget))
                    states |= Usable;
                if (widget == focusedWidget)
                    states |= Bit(AccessibleState.Focused);
                var (role, name) = widget switch
                {
                    Toggle t => (AccessibleRole.ToggleButton, LabelOf(obj) ?? Spoken(obj.name)),
                    TextField f => (AccessibleRole.Entry, f.Masked ? f.Placeholder : f.text.Length > 0 ? f.text : f.Placeholder),
                    // A button that shows a state of its own (a turned card) is a toggle button to a reader.
                    Button b => (info?.Checked != null ? AccessibleRole.ToggleButton : AccessibleRole.PushButton, b.SpokenName?.Invoke() ?? b.LabelText ?? Spoken(obj.name)),
                    _ => (AccessibleRole.PushButton, Spoken(obj.name)),
                };
                name = info?.Name?.Invoke(obj) ?? name;
                var isChecked = info?.Checked is { } shows ? shows(obj) : widget is Toggle { isOn: true };
                if (info?.Role == ReaderRole.ListItem)
                {
                    // An item of a list is chosen, not checked: the language in force.
                    role = AccessibleRole.ListItem;
                    states |= Bit(AccessibleState.Selectable) | (isChecked ? Bit(AccessibleState.Selected) : 0);
                }
                else if (isChecked)
                {
                    states |= Bit(AccessibleState.Checked);
                }
                if (widget is TextField)
                    states |= Bit(AccessibleState.Editable) | Bit(AccessibleState.SingleLine);
                // A button named by its first label says the rest as its description (an activity's hint).
                var description = widget is Button button && info?.Name == null && button.SpokenName == null ? MoreLabelsOf(obj, name) : "";
                // A name the game makes for a reader (a tile, a card) is read as text too: it says what the widget shows.
                var label = obj.GetComponentsInChildren<TextLabel>().FirstOrDefault(l => l.enabled && l.gameObject.activeInHierarchy);
                Add(widget, obj, role, name, states, widget, text: info?.Name != null, description: description, shown: label);
                if (widget == focusedWidget)
                    focused = nodeOf[obj];
            }
            // What a screen says in words and no widget carries (a title, the quiz's question, a popup's message).
            foreach (var label in obj.Components.OfType<TextLabel>())
                if (label.enabled && !string.IsNullOrWhiteSpace(label.text) && !InsideWidget(obj) && info?.Role != ReaderRole.Caption)
                    Add(label, obj, AccessibleRole.Label, label.text, Shown, shown: label);
        }
        nodes[StatusId] = new AccessibleNode(StatusId, FrameId, AccessibleRole.StatusBar, engine.Services.Announcer.Status, Shown, (frameBox.X, frameBox.Y, 0, 0)) { HasText = true };
        nodes[FrameId].Children.Add(StatusId);
        var said = engine.Services.Announcer;
        var back = 0;
        foreach (var line in said.Recent.Reverse().Take(NoticeCount))
        {
            var id = NoticeOf(said.Count - 1 - back++);
            nodes[id] = new AccessibleNode(id, FrameId, AccessibleRole.Notification, line.Text, Shown, (frameBox.X, frameBox.Y, 0, 0));
            nodes[FrameId].Children.Add(id);
        }
        // Objects gone from the screen give up their ids; a new one never takes an old one's.
        foreach (var gone in ids.Keys.Where(k => !seen.Contains(k)).ToArray())
            ids.Remove(gone);
        return new AccessibleTree(nodes, focused);
    }

    private const ulong Shown = 1UL << (int)AccessibleState.Showing | 1UL << (int)AccessibleState.Visible;
    private const ulong Usable = 1UL << (int)AccessibleState.Enabled | 1UL << (int)AccessibleState.Sensitive;

    private static ulong Bit(AccessibleState state) => 1UL << (int)state;

    private static bool InsideWidget(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.Components.Any(c => c is IPressable))
                return true;
        return false;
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

    private static int Enclosing(SceneObject obj, Dictionary<SceneObject, int> nodeOf)
    {
        for (var up = obj.Parent; up != null; up = up.Parent)
            if (nodeOf.TryGetValue(up, out var id))
                return id;
        return FrameId;
    }

    private static string MoreLabelsOf(SceneObject obj, string name) =>
        string.Join(" ", obj.GetComponentsInChildren<TextLabel>().Where(l => l.enabled && l.gameObject.activeInHierarchy && !string.IsNullOrWhiteSpace(l.text)).Select(l => l.text).SkipWhile(t => t == name));

    private static string? LabelOf(SceneObject obj) => obj.GetComponentsInChildren<TextLabel>().FirstOrDefault(l => l.enabled)?.text;

    /// <summary>An object's own name made readable where nothing better names it ("SlowBtn" reads "Slow").</summary>
    private static string Spoken(string name)
    {
        foreach (var suffix in new[] { "Button", "Btn", "btn" })
            if (name.Length > suffix.Length && name.EndsWith(suffix, StringComparison.Ordinal))
                return name[..^suffix.Length];
        return name;
    }

    /// <summary>A name in Arabic alone is spoken by an Arabic voice as a whole; a mixed one marks its Arabic runs in its text.</summary>
    public static bool WhollyArabic(string text) => IsArabic(text) && text.Where(char.IsLetter).All(IsArabic);

    public static bool IsArabic(string text) => text.Any(IsArabic);

    public static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFEFF';
}
