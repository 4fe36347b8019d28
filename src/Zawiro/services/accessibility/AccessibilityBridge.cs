/*
 * Puts the game's accessible tree on the AT-SPI bus as D-Bus objects and sends events about its
 * changes. StartAsync finds the bus, connects, adds the method handlers, embeds the root in the
 * registry and then collects the listeners, and each step relies on the one before. The main
 * thread calls Refresh after a drawn frame, which reads the scene and publishes the tree in a
 * volatile field. A call from the bus takes a snapshot through FreshTreeAsync, finds the node its
 * path names and is answered from that snapshot in Answer. Focus changes and presses are posted to
 * the main thread, so bus threads do not touch the scene themselves.
 */
using Zawiro.Platform;
using System.Text;
using Tmds.DBus.Protocol;

namespace Zawiro.Services.Accessibility;

/// <summary>
/// The game window on the accessibility bus, for screen readers: the tree of <see cref="AccessibleTree"/>
/// served as AT-SPI objects, embedded in the desktop's registry. Started only where the session has an
/// accessibility bus; the bus's threads read the last tree, and actions come back to the main thread
/// as presses through the input router. Events go out only while some reader listens for them.
/// </summary>
public sealed class AccessibilityBridge : IDisposable, IPathMethodHandler
{
    private const string Prefix = "/org/a11y/atspi/accessible";
    private const string RootPath = Prefix + "/root";
    private const string Registry = "org.a11y.atspi.Registry";
    private const string RegistryPath = "/org/a11y/atspi/registry";
    private const string Atspi = "org.a11y.atspi.";
    /// <summary>
    /// InterfacesOf picks one of these sets for a node, and both GetInterfaces and the cache send
    /// it. An interface listed here needs its cases in Answer, and its properties in PropertyNames
    /// and WriteProperty, or a reader is promised calls that are then refused.
    /// </summary>
    private static readonly string[] WidgetInterfaces = [Atspi + "Accessible", Atspi + "Component", Atspi + "Action"];
    private static readonly string[] WidgetTextInterfaces = [Atspi + "Accessible", Atspi + "Component", Atspi + "Action", Atspi + "Text"];
    private static readonly string[] TextInterfaces = [Atspi + "Accessible", Atspi + "Component", Atspi + "Text"];
    private static readonly string[] ValueInterfaces = [Atspi + "Accessible", Atspi + "Component", Atspi + "Value"];
    private static readonly string[] PanelInterfaces = [Atspi + "Accessible", Atspi + "Component"];
    private static readonly string[] RootInterfaces = [Atspi + "Accessible", Atspi + "Application"];

    private readonly Engine engine;
    private readonly string title;
    /// <summary>
    /// Used in Read alone, which runs on the main thread, so it needs no lock.
    /// </summary>
    private readonly AccessibleTree builder = AccessibleTree.Builder();
    private readonly DBusConnection connection;
    /// <summary>
    /// Guarded by the listening lock: bus callbacks change it while the main thread asks. As a set
    /// it keeps a pair once, even when both a signal and the first listing report it.
    /// </summary>
    private readonly HashSet<(string Bus, string Event)> listeners = [];
    private readonly Lock listening = new();
    /// <summary>
    /// Replaced as a whole by the main thread and read by bus threads. A handler takes the
    /// reference once and builds its whole answer from it, since a second read of the field could
    /// give a newer tree.
    /// </summary>
    private volatile AccessibleTree tree;
    /// <summary>
    /// The parent of our root: a null object until EmbedAsync stores what the registry answered.
    /// </summary>
    private (string Bus, string Path) desktop = ("", "/org/a11y/atspi/null");
    /// <summary>
    /// Written by the registry through Properties.Set and read back as the Id property; 0 until
    /// then.
    /// </summary>
    private int applicationId;
    // The last drawn frame, and the one the tree was read after: a reader is told what the screen showed.
    private long drawnFrame;
    /// <summary>
    /// Starts below drawnFrame, which starts at 0, so IsStale holds (-1 &lt; 0) until the first
    /// real read and the waiting tree is not taken for the screen.
    /// </summary>
    private long readAfterFrame = -1;
    /// <summary>
    /// The tree that events are compared against, used on the main thread in Refresh. Null means no
    /// reader was there at the last frame, so there is nothing to compare with yet.
    /// </summary>
    private AccessibleTree? told;
    // A reader called since the last drawn frame; the main thread then notes when (askedAt).
    private volatile bool asked;
    /// <summary>
    /// Minus infinity makes the time since the last call infinite, so ReadsEveryFrame stays false
    /// at the start without a special case for a bridge no one has called.
    /// </summary>
    private double askedAt = double.NegativeInfinity;
    /// <summary>
    /// Guards posted. A value in posted means that a read is queued on the main thread and not yet
    /// finished, and calls that come meanwhile wait on it instead of queueing their own.
    /// </summary>
    private readonly Lock posting = new();
    private TaskCompletionSource? posted;
    /// <summary>
    /// Null until the last step of StartAsync, which is why its uses are guarded with a null check.
    /// </summary>
    private SpokenEvents? spoken;

    /// <summary>
    /// The tree starts as the waiting one, so a call that comes before the first read finds a tree
    /// and not null.
    /// </summary>
    internal AccessibilityBridge(Engine engine, string title, DBusConnection connection) =>
        (this.engine, this.title, this.connection, tree) = (engine, title, connection, AccessibleTree.Waiting(title));

    /// <summary>Where the window lies on the screen and how the canvas maps into it; set by the host each frame.</summary>
    public Func<(int X, int Y, int W, int H)> Window { get; set; } = () => (0, 0, 1280, 720);

    /// <summary>
    /// Turns a layout rectangle into screen pixels. The default takes the canvas as the screen and
    /// cuts fractions toward zero, so an X of 10.9 becomes 10.
    /// </summary>
    public Func<RectLayout, (int X, int Y, int W, int H)> ToScreen { get; set; } = r => ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);

    /// <summary>Where each character of a label is drawn on the screen, set by the host that draws it; null where none can say.</summary>
    public Func<TextLabel, RectLayout, IReadOnlyList<(int X, int Y, int W, int H)>?>? TextGeometry { get; set; }

    /// <summary>The desktop's wish for a screen reader, read once as the bridge starts; the bridge never sets it.</summary>
    public bool ScreenReaderEnabled { get; private set; }

    /// <summary>The tree as the bus sees it now.</summary>
    public AccessibleTree Tree => tree;

    /// <summary>
    /// Whether a reader listens for <paramref name="eventName"/> ("object:announcement"): a listener
    /// for it, for its kind ("object:") or for everything. The registry's spelling varies in case and
    /// hyphens ("Object:StateChanged:showing"), so both sides are compared without them.
    /// </summary>
    public bool Wants(string eventName)
    {
        // The registry's signals change the set on another thread, and a set must not change while
        // it is being enumerated.
        lock (listening)
            return listeners.Any(l => Covers(l.Event, eventName));
    }

    /// <summary>Whether a listener registered for <paramref name="listened"/> hears <paramref name="eventName"/>.</summary>
    public static bool Covers(string listened, string eventName)
    {
        // Empty parts are dropped, so a trailing colon does not count: "object:" becomes one part,
        // and an empty string becomes none. "Object:State-Changed:focused" becomes object,
        // statechanged, focused.
        static string[] Parts(string e) => e.Replace("-", "", StringComparison.Ordinal).ToLowerInvariant().Split(':', StringSplitOptions.RemoveEmptyEntries);
        var (parts, wanted) = (Parts(listened), Parts(eventName));
        // The listened parts must be a leading run of the event's parts. "object:" covers
        // "object:announcement", and no parts at all cover everything, but
        // "object:state-changed:focused" does not cover the shorter "object:state-changed".
        return parts.Length <= wanted.Length && parts.SequenceEqual(wanted.Take(parts.Length));
    }

    /// <summary>Whether a reader listens for events at all.</summary>
    public bool HasListeners
    {
        get
        {
            lock (listening)
                return listeners.Count > 0;
        }
    }

    /// <summary>
    /// Connects to the accessibility bus of the session and embeds the game in its registry; null, with
    /// nothing started and at most an Info line, where the session has no such bus. The session bus is
    /// asked only whether the bus runs: it is never made to start one.
    /// </summary>
    public static async Task<AccessibilityBridge?> StartAsync(Engine engine, string title, GameLog log, string? sessionAddress = null)
    {
        sessionAddress ??= DBusAddress.Session;
        var address = Environment.GetEnvironmentVariable("AT_SPI_BUS_ADDRESS");
        var screenReader = false;
        // An address from the environment is used as it stands. The session bus is then not asked
        // at all, and screenReader keeps its false.
        if (string.IsNullOrEmpty(address))
        {
            // The plain case of a desktop without a session bus: it ends here without a log line.
            if (string.IsNullOrEmpty(sessionAddress) || !SocketExists(sessionAddress))
                return null;
            try
            {
                // This connection serves the lookup alone and is closed when the block ends; the
                // bridge lives on its own connection to the accessibility bus.
                using var session = new DBusConnection(sessionAddress);
                await session.ConnectAsync().ConfigureAwait(false);
                // The bus itself answers this question. A call straight to org.a11y.Bus could make
                // the session bus start that service, which is what must not happen here.
                if (!await NameHasOwnerAsync(session, "org.a11y.Bus").ConfigureAwait(false))
                    return null;
                address = await session.CallMethodAsync(Call(session, "org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus", "GetAddress"),
                    static (Message m, object? _) => m.GetBodyReader().ReadString()).ConfigureAwait(false);
                screenReader = await ScreenReaderAsync(session).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Having no accessibility bus is a normal outcome, so it is logged as information
                // and the caller gets null instead of an exception.
                log.Info($"No accessibility bus in this session: {e.Message}");
                return null;
            }
        }
        var bus = new DBusConnection(address);
        // Built before the connection is open, because the handlers need the bridge. The
        // constructor therefore must not use the connection's unique name, which is known only
        // once connected.
        var bridge = new AccessibilityBridge(engine, title, bus) { ScreenReaderEnabled = screenReader };
        try
        {
            await bus.ConnectAsync().ConfigureAwait(false);
            // The handlers go in before Embed: once the registry knows our root it can call back,
            // for instance to set the application's id, and it must find someone to answer.
            bus.AddMethodHandler(bridge);
            bus.AddMethodHandler(new CacheHandler(bridge));
            // Embedding starts the registry where it waits to be started; only then has it an owner to listen to.
            await bridge.EmbedAsync().ConfigureAwait(false);
            await bridge.WatchListenersAsync().ConfigureAwait(false);
            bridge.spoken = new SpokenEvents(bridge, engine.Services.Announcer);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Info($"The accessibility bus did not take the game: {e.Message}");
            // Disposing the connection is enough here. The spoken events are created in the last
            // step of the block, so when anything in it fails there are none to dispose.
            bus.Dispose();
            return null;
        }
        log.Info($"On the accessibility bus{(screenReader ? ", a screen reader is wanted" : "")}");
        return bridge;
    }

    /// <summary>A session bus at a socket path that is not there is no session bus: not even a connection is tried.</summary>
    private static bool SocketExists(string address)
    {
        const string path = "unix:path=";
        // Only an address in this form names a file that can be looked for. Any other, such as an
        // abstract socket, passes, and the attempt to connect decides.
        if (!address.StartsWith(path, StringComparison.Ordinal))
            return true;
        // More keys can follow the path after a comma and must be cut off:
        // "unix:path=/run/user/1000/bus,guid=abc" is checked as "/run/user/1000/bus".
        var end = address.IndexOf(',', path.Length);
        return File.Exists(end < 0 ? address[path.Length..] : address[path.Length..end]);
    }

    /// <summary>How long after a reader's last call the tree is still read after every drawn frame, so a reader walking it never waits.</summary>
    public const double KeepFreshSeconds = 5;

    /// <summary>How long a call waits for the main thread to read a tree that is out of date, at most; past that it gets the last one.</summary>
    public static readonly TimeSpan ReadWait = TimeSpan.FromMilliseconds(250);

    /// <summary>Whether the tree is read after each drawn frame: while readers listen for events, and for a while after a reader called.</summary>
    public bool ReadsEveryFrame => HasListeners || engine.Clock.RealTime - askedAt <= KeepFreshSeconds;

    /// <summary>
    /// After a drawn frame (main thread): reads the scene and tells listening readers what changed, but
    /// only while some reader is there. With none, nothing is read; the first call that comes then
    /// has the tree read for it (<see cref="FreshTreeAsync"/>).
    /// </summary>
    public void Refresh()
    {
        var frame = engine.Clock.FrameCount;
        if (asked)
        {
            // Cleared before the time is noted, so a call that sets the flag again from here on is
            // seen at the next frame. Bus threads only raise the flag; the clock is read for
            // askedAt on this thread.
            asked = false;
            askedAt = engine.Clock.RealTime;
        }
        if (!ReadsEveryFrame)
        {
            // The frame counts as drawn although it was not read. That makes the tree stale, which
            // is how the next call knows that it must ask for a new one.
            Volatile.Write(ref drawnFrame, frame);
            // Forgetting the old tree keeps a reader who comes later from being told of changes
            // that happened while nobody was there: its first comparison is of a tree with itself.
            told = null;
            return;
        }
        // Read before the frame counts as drawn, so a call in between is never made to wait.
        var now = Read(frame);
        Volatile.Write(ref drawnFrame, frame);
        // Readers are told what changed since the tree they were last told of, whatever calls read in between.
        var before = told ?? now;
        // Moved on even when nobody listens for events, as when a reader has only made calls. A
        // listener that registers next then hears what changed since the last frame and not a
        // backlog.
        told = now;
        if (!HasListeners)
            return;
        spoken?.Compare(before, now);
        // A dialog or panel is reported when its id is in the new tree and not in the old one. On
        // the first frame after a pause both are the same tree, so nothing is reported.
        foreach (var node in now.Nodes.Values)
            if (node.Role is AccessibleRole.Dialog or AccessibleRole.Panel && !before.Nodes.ContainsKey(node.Id))
            {
                Emit(now.Nodes[node.Parent], "Object", "ChildrenChanged", "add", node.Parent == AccessibleTree.FrameId ? 0 : 0, 0, node);
                if (node.Role == AccessibleRole.Dialog)
                    Emit(node, "Window", "Create", "", 0, 0, null);
            }
        // A negative id means that nothing has the focus. The old holder is told first with 0
        // (lost) and the new one after it with 1 (gained), so a reader does not see two focused
        // objects at once.
        if (now.Focused != before.Focused)
        {
            // The old holder is looked up in the new tree. If it left the screen along with its
            // focus, it has no object there any more and no signal is sent from it.
            if (before.Focused >= 0 && now[before.Focused] is { } left)
                Emit(left, "Object", "StateChanged", "focused", 0, 0, null);
            if (now.Focused >= 0 && now[now.Focused] is { } gained)
            {
                Emit(gained, "Object", "StateChanged", "focused", 1, 0, null);
                Emit(gained, "Focus", "Focus", "", 0, 0, null);
            }
        }
    }

    /// <summary>
    /// Must run on the main thread, as it walks the scene and calls the host's functions. Refresh
    /// and the posted ReadForCall both keep to that.
    /// </summary>
    private AccessibleTree Read(long afterFrame)
    {
        var now = builder.Read(engine, title, Window(), ToScreen, TextGeometry);
        tree = now;
        // Written after the tree: a bus thread that sees this frame number, and so finds the tree
        // not stale, then also sees this tree or a newer one. The other order could pass off the
        // old tree as fresh.
        Volatile.Write(ref readAfterFrame, afterFrame);
        return now;
    }

    /// <summary>Whether a frame was drawn since the tree was read: what it shows may have changed.</summary>
    public bool IsStale => Volatile.Read(ref readAfterFrame) < Volatile.Read(ref drawnFrame);

    /// <summary>
    /// The tree as the screen shows it now, for a reader's call (a bus thread): the last one if no frame
    /// ran since, else one read by the main thread at its next frame, waited for at most <see cref="ReadWait"/>.
    /// </summary>
    public async ValueTask<AccessibleTree> FreshTreeAsync()
    {
        // Raised even when the present tree will do, so any call keeps the tree read after each
        // frame for the next KeepFreshSeconds and the calls that follow need not wait.
        asked = true;
        if (!IsStale)
            return tree;
        Task reading;
        lock (posting)
        {
            // The first waiting call posts the read and later ones share its task, so a reader
            // that sends twenty calls at once costs one read of the scene.
            if (posted == null)
            {
                // Completed on the main thread, so the waiting calls must continue elsewhere;
                // otherwise their replies would be built inside the game's frame.
                posted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                engine.Services.MainThread.Post(ReadForCall);
            }
            reading = posted.Task;
        }
        try
        {
            // Running out of time ends this call's wait and nothing else. The queued read still
            // runs, and a call that comes before it does joins the same task.
            await reading.WaitAsync(ReadWait).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            // The main thread is busy (a screen loading): the last tree is the best there is.
        }
        // The field is read again after the wait, so this is the new tree if the read came in time
        // and the last one if not.
        return tree;
    }

    /// <summary>
    /// Stamps the tree with the last drawn frame. If that was 41, the tree is fresh (41 &lt; 41 is
    /// false) until frame 42 is drawn without a read, and then 41 &lt; 42 makes it stale.
    /// </summary>
    private void ReadForCall()
    {
        // Run at the start of a frame, before its updates: what the last drawn frame showed, or newer.
        Read(Volatile.Read(ref drawnFrame));
        // The waiting task is taken out after the read. Calls that came during the read are
        // released with the rest, and one that comes after it and finds the tree stale posts a new
        // read.
        TaskCompletionSource? done;
        lock (posting)
            (done, posted) = (posted, null);
        done?.TrySetResult();
    }

    internal DBusConnection Connection => connection;

    /// <summary>
    /// Sends one AT-SPI event as a signal from the node's own path, with no destination, so the bus
    /// hands it to whoever matches it. The body is fixed by the signature: a text, two numbers, a
    /// variant and a dictionary.
    /// </summary>
    private void Emit(AccessibleNode at, string kind, string member, string detail, int detail1, int detail2, AccessibleNode? child)
    {
        var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(null, PathOf(at.Id), Atspi + "Event." + kind, member, "siiva{sv}");
        writer.WriteString(detail);
        writer.WriteInt32(detail1);
        writer.WriteInt32(detail2);
        // The variant holds a reference to the child when the event concerns one, and otherwise
        // the number 0, because the signature demands some value in that place.
        if (child != null)
        {
            writer.WriteSignature("(so)");
            WriteReference(ref writer, child.Id);
        }
        else
        {
            writer.WriteVariantInt32(0);
        }
        // An empty dictionary, opened and closed at once. It cannot be left out, since the
        // signature announces it.
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        // The result is not looked at: an event that cannot be sent is dropped and the frame goes
        // on.
        connection.TrySendMessage(writer.CreateMessage());
        // Disposed by hand, because C# does not let a using variable be passed by ref, as
        // WriteReference needs it.
        writer.Dispose();
    }

    public string Path => Prefix;

    /// <summary>
    /// One handler answers for the root and all numbered nodes, so nodes need not be registered and
    /// removed as screens change; IdOf sorts out the path.
    /// </summary>
    public bool HandlesChildPaths => true;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        // The registry handing out the application's id reads nothing of the screen: that is no reader.
        if (context.Request.MemberAsString == "Set" && context.IsPropertiesInterfaceRequest)
        {
            Handle(context, tree);
            return ValueTask.CompletedTask;
        }
        var fresh = FreshTreeAsync();
        // With a fresh tree the call is answered at once on the bus's thread. Otherwise the same
        // ValueTask goes on to HandleLaterAsync; it may be consumed once only, so the two ways
        // must stay apart.
        if (fresh.IsCompletedSuccessfully)
        {
            Handle(context, fresh.Result);
            return ValueTask.CompletedTask;
        }
        return HandleLaterAsync(context, fresh);
    }

    private async ValueTask HandleLaterAsync(MethodContext context, ValueTask<AccessibleTree> fresh) => Handle(context, await fresh.ConfigureAwait(false));

    private void Handle(MethodContext context, AccessibleTree snapshot)
    {
        var request = context.Request;
        var path = request.PathAsString ?? "";
        // The path ending in /12 gives node 12. A path of another shape, or an id that has left
        // the tree, such as a button of a closed screen, ends below in UnknownObject.
        var id = IdOf(path);
        if (id is not { } nodeId || snapshot[nodeId] is not { } node)
        {
            if (!context.NoReplyExpected)
                context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", $"No accessible object at {path}");
            return;
        }
        try
        {
            Answer(context, snapshot, node);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A peer that sends the wrong arguments gets an error, never an answer built from them.
            context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", e.Message);
        }
    }

    /// <summary>
    /// Answers one call from the snapshot and its node. A call that changes the game posts its work
    /// to the main thread and replies without waiting for it.
    /// </summary>
    private void Answer(MethodContext context, AccessibleTree snapshot, AccessibleNode node)
    {
        var request = context.Request;
        var iface = request.InterfaceAsString ?? "";
        var member = request.MemberAsString ?? "";
        var signature = request.SignatureAsString ?? "";
        // Interface, member and argument signature must match together, so a case can read its
        // arguments in the order its signature gives. A call with other arguments, or one whose
        // when condition fails, falls through to the unknown-method error at the end.
        switch (iface, member, signature)
        {
            case ("org.freedesktop.DBus.Properties", "Get", "ss"):
            {
                var reader = request.GetBodyReader();
                var of = reader.ReadString();
                var name = reader.ReadString();
                var writer = context.CreateReplyWriter("v");
                // False means that the property is unknown for this node and nothing was written,
                // so the reply just begun is given up for an error.
                if (!WriteProperty(ref writer, snapshot, node, of, name))
                {
                    context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"No property {of}.{name}");
                    return;
                }
                context.Reply(writer.CreateMessage());
                return;
            }
            case ("org.freedesktop.DBus.Properties", "GetAll", "s"):
            {
                var of = request.GetBodyReader().ReadString();
                var writer = context.CreateReplyWriter("a{sv}");
                var dict = writer.WriteDictionaryStart();
                // Here the name is written before its value, so each name that PropertyNames lists
                // must be one WriteProperty accepts for the same node; else the entry would have
                // no value. An interface the node lacks gives an empty dictionary, not an error.
                foreach (var name in PropertyNames(of, node))
                {
                    writer.WriteDictionaryEntryStart();
                    writer.WriteString(name);
                    WriteProperty(ref writer, snapshot, node, of, name);
                }
                writer.WriteDictionaryEnd(dict);
                context.Reply(writer.CreateMessage());
                return;
            }
            // Setting is open on the root alone; on any other node the call ends as an unknown
            // method.
            case ("org.freedesktop.DBus.Properties", "Set", "ssv") when node.Id == AccessibleTree.RootId:
            {
                var reader = request.GetBodyReader();
                var of = reader.ReadString();
                var name = reader.ReadString();
                var value = reader.ReadVariantValue();
                // The registry hands the application its id; nothing else may be set.
                if (of != Atspi + "Application" || name != "Id" || value.Type != VariantValueType.Int32)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", $"{of}.{name} cannot be set");
                    return;
                }
                applicationId = value.GetInt32();
                // An empty reply, which tells the registry that its id was taken.
                Reply(context, "", (ref MessageWriter _) => { });
                return;
            }
            case (Atspi + "Accessible", "GetChildAtIndex", "i"):
            {
                // Valid from 0 up to one less than the count. With three children, 3 or -1 gets a
                // reference to the null object and not an error.
                var index = request.GetBodyReader().ReadInt32();
                Reply(context, "(so)", (ref MessageWriter w) =>
                {
                    if (index >= 0 && index < node.Children.Count)
                        WriteReference(ref w, node.Children[index]);
                    else
                        WriteNull(ref w);
                });
                return;
            }
            case (Atspi + "Accessible", "GetChildren", ""):
                Reply(context, "a(so)", (ref MessageWriter w) =>
                {
                    var array = w.WriteArrayStart(DBusType.Struct);
                    foreach (var child in node.Children)
                        WriteReference(ref w, child);
                    w.WriteArrayEnd(array);
                });
                return;
            case (Atspi + "Accessible", "GetIndexInParent", ""):
                // A node whose parent is not in the snapshot answers -1.
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(snapshot[node.Parent]?.Children.IndexOf(node.Id) ?? -1));
                return;
            case (Atspi + "Accessible", "GetRelationSet", ""):
                // No relations are kept between nodes, so the array is opened and closed empty.
                Reply(context, "a(ua(so))", (ref MessageWriter w) => w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct)));
                return;
            case (Atspi + "Accessible", "GetRole", ""):
                // The enum's number itself goes over the wire, so changing a value of
                // AccessibleRole changes what readers take the node for.
                Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32((uint)node.Role));
                return;
            case (Atspi + "Accessible", "GetRoleName" or "GetLocalizedRoleName", ""):
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(RoleName(node.Role)));
                return;
            case (Atspi + "Accessible", "GetState", ""):
                // The 64 state bits travel as two 32-bit numbers, low half first. State bit 35,
                // for instance, arrives as bit 3 of the second number.
                Reply(context, "au", (ref MessageWriter w) => w.WriteArray(new[] { (uint)node.States, (uint)(node.States >> 32) }));
                return;
            case (Atspi + "Accessible", "GetAttributes", ""):
                Reply(context, "a{ss}", (ref MessageWriter w) =>
                {
                    var dict = w.WriteDictionaryStart();
                    w.WriteDictionaryEntryStart();
                    w.WriteString("toolkit");
                    w.WriteString("Zawiro");
                    if (node.Id == AccessibleTree.StatusId)
                    {
                        // A live region: a reader says each new text of it as it comes.
                        foreach (var live in new[] { "live", "container-live" })
                        {
                            w.WriteDictionaryEntryStart();
                            w.WriteString(live);
                            w.WriteString("polite");
                        }
                    }
                    if (node.Locale != null)
                    {
                        w.WriteDictionaryEntryStart();
                        w.WriteString("language");
                        w.WriteString(node.Locale);
                    }
                    w.WriteDictionaryEnd(dict);
                });
                return;
            case (Atspi + "Accessible", "GetApplication", ""):
                // All nodes belong to the one application, the root.
                Reply(context, "(so)", (ref MessageWriter w) => WriteReference(ref w, AccessibleTree.RootId));
                return;
            case (Atspi + "Accessible", "GetInterfaces", ""):
                Reply(context, "as", (ref MessageWriter w) => w.WriteArray(InterfacesOf(node)));
                return;
            case (Atspi + "Application", "GetLocale", "u"):
                // The hyphen becomes the underscore of POSIX locale names: "pl-PL" is sent as
                // "pl_PL".
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(Thread.CurrentThread.CurrentUICulture.Name.Replace('-', '_')));
                return;
            case (Atspi + "Application", "GetApplicationBusAddress", ""):
                // No private connections: every reader comes through the accessibility bus.
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(""));
                return;
            case (Atspi + "Component", "GetExtents", "u"):
            {
                var coords = request.GetBodyReader().ReadUInt32();
                // With the frame at (100, 50), a widget at (130, 90) is reported at (30, 40) in
                // window coordinates and unchanged otherwise. Width and height do not depend on
                // the coordinates asked for.
                var (x, y, width, height) = node.Extents;
                // Window coordinates (1) are measured from the frame; screen (0) and parent (2) as given.
                if (coords == 1)
                    (x, y) = (x - Frame(snapshot).X, y - Frame(snapshot).Y);
                // Here the four numbers form one structure, so the signature has parentheses and a
                // structure is begun. WriteBox sends four separate values instead, and the two are
                // not interchangeable.
                Reply(context, "(iiii)", (ref MessageWriter w) =>
                {
                    w.WriteStructureStart();
                    w.WriteInt32(x);
                    w.WriteInt32(y);
                    w.WriteInt32(width);
                    w.WriteInt32(height);
                });
                return;
            }
            case (Atspi + "Component", "GetPosition", "u"):
                Reply(context, "ii", (ref MessageWriter w) =>
                {
                    w.WriteInt32(node.Extents.X);
                    w.WriteInt32(node.Extents.Y);
                });
                return;
            case (Atspi + "Component", "GetSize", ""):
                Reply(context, "ii", (ref MessageWriter w) =>
                {
                    w.WriteInt32(node.Extents.W);
                    w.WriteInt32(node.Extents.H);
                });
                return;
            case (Atspi + "Component", "Contains", "iiu"):
            {
                var reader = request.GetBodyReader();
                var (px, py) = (reader.ReadInt32(), reader.ReadInt32());
                var (x, y, width, height) = node.Extents;
                // The right and bottom edges are outside: a box at x 10 with width 20 holds 10 to
                // 29. Two boxes that touch therefore do not both claim a point.
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(px >= x && py >= y && px < x + width && py < y + height));
                return;
            }
            case (Atspi + "Component", "GetLayer", ""):
                Reply(context, "u", (ref MessageWriter w) => w.WriteUInt32(node.Role == AccessibleRole.Dialog ? 5u : node.Role == AccessibleRole.Frame ? 7u : 3u));
                return;
            case (Atspi + "Component", "GetMDIZOrder", ""):
                Reply(context, "n", (ref MessageWriter w) => w.WriteInt16(0));
                return;
            case (Atspi + "Component", "GetAlpha", ""):
                Reply(context, "d", (ref MessageWriter w) => w.WriteDouble(1));
                return;
            case (Atspi + "Component", "GrabFocus", ""):
            {
                var widget = node.Widget;
                // The screen may have changed since the snapshot, so reachability is asked again
                // on the main thread. A widget that can no longer be reached leaves the focus
                // where it is.
                if (widget != null)
                    engine.Services.MainThread.Post(() => engine.Input.Focus(engine.Input.Reachable().Contains(widget) ? widget : engine.Input.Focused));
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(widget != null && node.Has(AccessibleState.Enabled)));
                return;
            }
            case (Atspi + "Action", "GetActions", "") when node.Widget != null:
                // Each widget offers one action, index 0, sent as its name, its description and an
                // empty key binding. The single-value calls in the next case and the NActions
                // property must agree with this.
                Reply(context, "a(sss)", (ref MessageWriter w) =>
                {
                    var array = w.WriteArrayStart(DBusType.Struct);
                    w.WriteStructureStart();
                    w.WriteString("click");
                    w.WriteString("Press");
                    w.WriteString("");
                    w.WriteArrayEnd(array);
                });
                return;
            case (Atspi + "Action", "GetName" or "GetLocalizedName" or "GetDescription" or "GetKeyBinding", "i") when node.Widget != null:
            {
                var index = request.GetBodyReader().ReadInt32();
                // An index other than 0 gets an empty text and not an error.
                var text = index != 0 ? "" : member switch { "GetName" or "GetLocalizedName" => "click", "GetDescription" => "Press", _ => "" };
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(text));
                return;
            }
            case (Atspi + "Action", "DoAction", "i") when node.Widget != null:
            {
                var index = request.GetBodyReader().ReadInt32();
                var widget = node.Widget;
                // Judged from the snapshot. True tells the reader that the press was queued; the
                // press itself happens later, on the main thread.
                var pressable = index == 0 && node.Has(AccessibleState.Enabled);
                // Pressed in the game's own frame, through the router, as a learner's click would be.
                if (pressable)
                    engine.Services.MainThread.Post(() => engine.Input.Press(widget));
                Reply(context, "b", (ref MessageWriter w) => w.WriteBool(pressable));
                return;
            }
            // The condition does the work: each of the two methods sends the reply itself and
            // returns true when it knows the call. Each opens its own reader, so the second starts
            // again at the first argument. If both return false, the call goes on to the
            // unknown-method error.
            case (Atspi + "Text", _, _) when node.HasText && (AnswerText(context, node.Name, member, signature) || AnswerTextPlaces(context, snapshot, node, member, signature)):
                return;
            // A bare node: neither interfaces nor child paths are listed, and a reader learns them
            // from GetInterfaces and GetChildren.
            case ("org.freedesktop.DBus.Introspectable", "Introspect", ""):
                Reply(context, "s", (ref MessageWriter w) => w.WriteString("<node/>"));
                return;
        }
        context.ReplyUnknownMethodError();
    }

    /// <summary>The Text interface over a node's name: its characters and the language of each run. False for a call it does not know.</summary>
    private static bool AnswerText(MethodContext context, string text, string member, string signature)
    {
        var reader = context.Request.GetBodyReader();
        switch (member, signature)
        {
            case ("GetText", "ii"):
            {
                // The two numbers are read from left to right, in the order they were sent.
                var (start, end) = (reader.ReadInt32(), reader.ReadInt32());
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(ReaderText.Slice(text, start, end)));
                return true;
            }
            case ("GetCharacterAtOffset", "i"):
            {
                var character = ReaderText.CharacterAt(text, reader.ReadInt32());
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(character));
                return true;
            }
            case ("GetTextAtOffset" or "GetStringAtOffset", "iu"):
            {
                var (at, unit) = (reader.ReadInt32(), reader.ReadUInt32());
                // For "Start", with 5 characters, offset 1 and unit 0 give the range 1 to 2. Any
                // other unit, or an offset such as 9 that lies outside, gives 0 to 5.
                var length = ReaderText.Length(text);
                // A character when one is asked for; any longer unit is the whole text, which is one line.
                var (start, end) = unit == 0 && at >= 0 && at < length ? (at, at + 1) : (0, length);
                Reply(context, "sii", (ref MessageWriter w) =>
                {
                    w.WriteString(ReaderText.Slice(text, start, end));
                    w.WriteInt32(start);
                    w.WriteInt32(end);
                });
                return true;
            }
            case ("GetAttributes", "i") or ("GetAttributeRun", "ib"):
            {
                // The reply carries the bounds of the run along with its language, so a reader can
                // ask again from the end of one run to find the next.
                var run = ReaderText.RunAt(text, reader.ReadInt32());
                Reply(context, "a{ss}ii", (ref MessageWriter w) =>
                {
                    WriteLanguage(ref w, run.Arabic);
                    w.WriteInt32(run.Start);
                    w.WriteInt32(run.End);
                });
                return true;
            }
            case ("GetAttributeValue", "is"):
            {
                // The offset must be taken before the name, because the reader only moves forward.
                var run = ReaderText.RunAt(text, reader.ReadInt32());
                var name = reader.ReadString();
                // Language is the one attribute there is, and only Arabic runs have it; anything
                // else is answered with an empty text.
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(name == "language" && run.Arabic ? "ar" : ""));
                return true;
            }
            case ("GetDefaultAttributes" or "GetDefaultAttributeSet", ""):
                Reply(context, "a{ss}", (ref MessageWriter w) => WriteLanguage(ref w, false));
                return true;
            case ("GetNSelections", ""):
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(0));
                return true;
        }
        return false;
    }

    /// <summary>
    /// The Text interface's geometry: where a character or a range is drawn and which character lies
    /// at a point. A name the screen does not show as text (a tile's "Level 3, locked") answers with its
    /// widget's box. False for a call it does not know.
    /// </summary>
    private static bool AnswerTextPlaces(MethodContext context, AccessibleTree snapshot, AccessibleNode node, string member, string signature)
    {
        var reader = context.Request.GetBodyReader();
        switch (member, signature)
        {
            case ("GetCharacterExtents", "iu"):
            {
                // The offset is read first and the kind of coordinates last, after the box is
                // worked out, as that is the order of the arguments in the message.
                var offset = reader.ReadInt32();
                var box = RangeBox(node, offset, offset + 1);
                WriteBox(context, InCoordinates(snapshot, box, reader.ReadUInt32()));
                return true;
            }
            case ("GetRangeExtents", "iiu"):
            {
                var (start, end) = (reader.ReadInt32(), reader.ReadInt32());
                // A range given backwards is turned round, so 7 to 3 is measured as 3 to 7.
                var box = RangeBox(node, Math.Min(start, end), Math.Max(start, end));
                WriteBox(context, InCoordinates(snapshot, box, reader.ReadUInt32()));
                return true;
            }
            case ("GetOffsetAtPoint", "iiu"):
            {
                var (x, y) = (reader.ReadInt32(), reader.ReadInt32());
                // The reverse of InCoordinates: a point measured from the window is moved to the
                // screen before the search. With the frame at (100, 50), the point (30, 40) is
                // looked for at (130, 90).
                var (dx, dy) = reader.ReadUInt32() == 1 ? Frame(snapshot) : (0, 0);
                var offset = OffsetAt(node, x + dx, y + dy);
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(offset));
                return true;
            }
        }
        return false;
    }

    /// <summary>The box around the characters from <paramref name="start"/> to <paramref name="end"/> (in characters); empty outside the text.</summary>
    private static (int X, int Y, int W, int H) RangeBox(AccessibleNode node, int start, int end)
    {
        // Counted in characters, like start and end. The range is then cut to the text, so 3 to 50
        // in a text of 5 means 3 to 5.
        var length = ReaderText.Length(node.Name);
        (start, end) = (Math.Max(start, 0), Math.Min(end, length));
        if (start >= end)
            return (0, 0, 0, 0);
        if (node.CharacterBoxes is not { } boxes)
            return node.Extents;
        // Starts inside out, so the first box found sets all four edges. If left still has its
        // starting value after the loop, no character of the range was drawn.
        var (left, top, right, bottom) = (int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);
        // Start and end count characters, but the boxes are stored by UTF-16 index, so the range
        // is taken from Characters, which gives the index for each one.
        foreach (var (index, _) in Characters(node.Name).Skip(start).Take(end - start))
        {
            // A character the label does not draw has no box.
            if (index >= boxes.Count || boxes[index] == default)
                continue;
            var b = boxes[index];
            (left, top, right, bottom) = (Math.Min(left, b.X), Math.Min(top, b.Y), Math.Max(right, b.X + b.W), Math.Max(bottom, b.Y + b.H));
        }
        // Boxes (10, 5, 8, 12) and (18, 5, 6, 12) give left 10 and right 24, top 5 and bottom 17,
        // and so the box (10, 5, 14, 12).
        return left == int.MaxValue ? (0, 0, 0, 0) : (left, top, right - left, bottom - top);
    }

    /// <summary>The character (counted in characters) drawn at a point on the screen; -1 where none is.</summary>
    private static int OffsetAt(AccessibleNode node, int x, int y)
    {
        // Without boxes it cannot be told which character lies at the point, so any point inside
        // the node answers 0, provided that it has a text.
        if (node.CharacterBoxes is not { } boxes)
        {
            var (nx, ny, nw, nh) = node.Extents;
            return x >= nx && y >= ny && x < nx + nw && y < ny + nh && node.Name.Length > 0 ? 0 : -1;
        }
        var offset = 0;
        foreach (var (index, _) in Characters(node.Name))
        {
            // A character that was not drawn has an empty box, and the test on its width passes
            // over it. The result is the count of characters so far, not the UTF-16 index used to
            // find the box.
            if (index < boxes.Count && boxes[index] is var (bx, by, bw, bh) && bw > 0 && x >= bx && y >= by && x < bx + bw && y < by + bh)
                return offset;
            offset++;
        }
        return -1;
    }

    /// <summary>Each character of a text (a code point, as a reader counts them) with its first UTF-16 index.</summary>
    private static IEnumerable<(int Index, Rune Rune)> Characters(string text)
    {
        // A character beyond the 16-bit range takes two units: "a", such a character and "b" have
        // the indexes 0, 1 and 3. Half of a broken pair counts as one character of one unit, so
        // the index keeps in step with the string.
        var index = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            yield return (index, rune);
            index += rune.Utf16SequenceLength;
        }
    }

    /// <summary>A box in screen coordinates (0), window coordinates (1, from the frame) or the parent's (2, as given).</summary>
    private static (int X, int Y, int W, int H) InCoordinates(AccessibleTree snapshot, (int X, int Y, int W, int H) box, uint coords)
    {
        // An empty box stands for "nowhere" and stays all zeros; moving it would give it a place,
        // such as (-100, -50), that means nothing.
        if (coords != 1 || box.W == 0 && box.H == 0)
            return box;
        var (fx, fy) = Frame(snapshot);
        return (box.X - fx, box.Y - fy, box.W, box.H);
    }

    private static void WriteBox(MethodContext context, (int X, int Y, int W, int H) box) =>
        Reply(context, "iiii", (ref MessageWriter w) =>
        {
            w.WriteInt32(box.X);
            w.WriteInt32(box.Y);
            w.WriteInt32(box.W);
            w.WriteInt32(box.H);
        });

    /// <summary>
    /// The dictionary is written in any case, and is empty where the text is not Arabic, because
    /// the replies that use it announce one in their signature.
    /// </summary>
    private static void WriteLanguage(ref MessageWriter writer, bool arabic)
    {
        var dict = writer.WriteDictionaryStart();
        if (arabic)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("language");
            writer.WriteString("ar");
        }
        writer.WriteDictionaryEnd(dict);
    }

    /// <summary>
    /// A snapshot without a frame node counts as a window at (0, 0), so window and screen
    /// coordinates are then the same.
    /// </summary>
    private static (int X, int Y) Frame(AccessibleTree snapshot) =>
        snapshot[AccessibleTree.FrameId] is { } frame ? (frame.Extents.X, frame.Extents.Y) : (0, 0);

    /// <summary>
    /// The body is written only if the caller wants a reply. An empty signature is passed on as
    /// null, which stands for a reply without a body.
    /// </summary>
    private static void Reply(MethodContext context, string signature, WriteBody write)
    {
        if (context.NoReplyExpected)
            return;
        var writer = context.CreateReplyWriter(signature.Length == 0 ? null! : signature);
        write(ref writer);
        context.Reply(writer.CreateMessage());
    }

    /// <summary>
    /// Takes the writer by ref, which Action cannot express, so that what the lambda writes lands
    /// in the caller's writer and not in a copy.
    /// </summary>
    private delegate void WriteBody(ref MessageWriter writer);

    /// <summary>
    /// The conditions repeat those in WriteProperty: what is listed here for a node must also be
    /// written there. Names without an entry here can still be asked for one by one if
    /// WriteProperty knows them.
    /// </summary>
    private static IEnumerable<string> PropertyNames(string of, AccessibleNode node) => of switch
    {
        Atspi + "Accessible" => ["Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId", "HelpText"],
        Atspi + "Application" when node.Id == AccessibleTree.RootId => ["ToolkitName", "Version", "AtspiVersion", "Id"],
        Atspi + "Action" when node.Widget != null => ["NActions"],
        Atspi + "Text" when node.HasText => ["CharacterCount", "CaretOffset"],
        Atspi + "Value" when node.Value != null => ["MinimumValue", "MaximumValue", "MinimumIncrement", "CurrentValue", "Text"],
        _ => [],
    };

    /// <summary>
    /// Writes one whole variant, its type and then its value, and returns true, or writes nothing
    /// and returns false. Get turns false into an error; GetAll relies on PropertyNames to avoid
    /// it.
    /// </summary>
    private bool WriteProperty(ref MessageWriter writer, AccessibleTree snapshot, AccessibleNode node, string of, string name)
    {
        switch (of, name)
        {
            case (Atspi + "Accessible", "Name"):
                writer.WriteVariantString(node.Name);
                return true;
            case (Atspi + "Accessible", "Description"):
                writer.WriteVariantString(node.Description);
                return true;
            case (Atspi + "Accessible", "HelpText"):
                writer.WriteVariantString("");
                return true;
            case (Atspi + "Accessible", "Locale"):
                writer.WriteVariantString(node.Locale ?? "");
                return true;
            case (Atspi + "Accessible", "AccessibleId"):
                writer.WriteVariantString(node.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return true;
            case (Atspi + "Accessible", "ChildCount"):
                writer.WriteVariantInt32(node.Children.Count);
                return true;
            case (Atspi + "Accessible", "Parent"):
                writer.WriteSignature("(so)");
                // The root's parent is not in our tree: it is the object on the registry's side
                // that Embed returned, with its own bus name, so WriteReference cannot be used for
                // it.
                if (node.Id == AccessibleTree.RootId)
                {
                    writer.WriteStructureStart();
                    writer.WriteString(desktop.Bus);
                    writer.WriteObjectPath(desktop.Path);
                }
                else
                {
                    WriteReference(ref writer, node.Parent);
                }
                return true;
            case (Atspi + "Application", "ToolkitName") when node.Id == AccessibleTree.RootId:
                writer.WriteVariantString("Zawiro");
                return true;
            case (Atspi + "Application", "Version") when node.Id == AccessibleTree.RootId:
                writer.WriteVariantString("1.0");
                return true;
            case (Atspi + "Application", "AtspiVersion") when node.Id == AccessibleTree.RootId:
                writer.WriteVariantString("2.1");
                return true;
            case (Atspi + "Application", "Id") when node.Id == AccessibleTree.RootId:
                writer.WriteVariantInt32(applicationId);
                return true;
            case (Atspi + "Action", "NActions") when node.Widget != null:
                writer.WriteVariantInt32(1);
                return true;
            case (Atspi + "Text", "CharacterCount") when node.HasText:
                writer.WriteVariantInt32(ReaderText.Length(node.Name));
                return true;
            // Static text has no caret.
            case (Atspi + "Text", "CaretOffset") when node.HasText:
                writer.WriteVariantInt32(-1);
                return true;
            // A bar reads in percent, as a reader says it.
            case (Atspi + "Value", "MinimumValue") when node.Value != null:
                writer.WriteVariantDouble(0);
                return true;
            case (Atspi + "Value", "MaximumValue") when node.Value != null:
                writer.WriteVariantDouble(100);
                return true;
            case (Atspi + "Value", "MinimumIncrement") when node.Value != null:
                writer.WriteVariantDouble(1);
                return true;
            case (Atspi + "Value", "CurrentValue") when node.Value is { } value:
                // The value is a fraction, so 0.374 is sent as 37. Math.Round takes an exact half
                // to the even number, so 0.125 becomes 12. The text below rounds in the same way,
                // so the two agree.
                writer.WriteVariantDouble(Math.Round(value * 100));
                return true;
            case (Atspi + "Value", "Text") when node.Value is { } value:
                writer.WriteVariantString($"{Math.Round(value * 100).ToString(System.Globalization.CultureInfo.InvariantCulture)} %");
                return true;
        }
        return false;
    }

    /// <summary>
    /// The first match wins, so the order matters: the root comes before everything, a widget with
    /// text before a plain widget, and a node with a value is listed as one only if it has no
    /// widget.
    /// </summary>
    private static string[] InterfacesOf(AccessibleNode node) => node switch
    {
        { Id: AccessibleTree.RootId } => RootInterfaces,
        { Widget: not null, HasText: true } => WidgetTextInterfaces,
        { Widget: not null } => WidgetInterfaces,
        { Value: not null } => ValueInterfaces,
        { HasText: true } => TextInterfaces,
        _ => PanelInterfaces,
    };

    /// <summary>
    /// A reference is the bus name of its owner and a path there. The unique name belongs to this
    /// connection and exists once it is connected.
    /// </summary>
    private void WriteReference(ref MessageWriter writer, int id)
    {
        writer.WriteStructureStart();
        writer.WriteString(connection.UniqueName ?? "");
        writer.WriteObjectPath(PathOf(id));
    }

    private void WriteNull(ref MessageWriter writer)
    {
        writer.WriteStructureStart();
        writer.WriteString(connection.UniqueName ?? "");
        writer.WriteObjectPath("/org/a11y/atspi/null");
    }

    /// <summary>
    /// The counterpart of IdOf, which must be able to read back what is built here; the invariant
    /// culture keeps the digits plain in any language.
    /// </summary>
    internal static string PathOf(int id) => id == AccessibleTree.RootId ? RootPath : $"{Prefix}/{id.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    /// <summary>The node a path names; null for anything that is not one of ours.</summary>
    public static int? IdOf(string path)
    {
        if (path == RootPath)
            return AccessibleTree.RootId;
        if (!path.StartsWith(Prefix + "/", StringComparison.Ordinal))
            return null;
        var tail = path.AsSpan(Prefix.Length + 1);
        // Accepts one spelling per node: "12" is read, while "012", "+12" and " 12" are refused.
        // At most nine digits fit an int, so a longer number is turned away before parsing.
        return tail.Length is > 0 and <= 9 && tail[0] != '0' && int.TryParse(tail, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
            ? id
            : null;
    }

    private static string RoleName(AccessibleRole role) => role switch
    {
        AccessibleRole.CheckBox => "check box",
        AccessibleRole.Dialog => "dialog",
        AccessibleRole.Frame => "frame",
        AccessibleRole.Label => "label",
        AccessibleRole.List => "list",
        AccessibleRole.ListItem => "list item",
        AccessibleRole.ProgressBar => "progress bar",
        AccessibleRole.Panel => "panel",
        AccessibleRole.PushButton => "push button",
        AccessibleRole.ToggleButton => "toggle button",
        AccessibleRole.Application => "application",
        AccessibleRole.Entry => "entry",
        AccessibleRole.StatusBar => "status bar",
        AccessibleRole.Notification => "notification",
        _ => "unknown",
    };

    /// <summary>
    /// Hands our root to the registry and keeps the reference it returns as the root's parent. An
    /// answer of another shape throws, and StartAsync then gives up the bridge.
    /// </summary>
    private async Task EmbedAsync()
    {
        desktop = await connection.CallMethodAsync(EmbedMessage(), static (Message m, object? _) =>
        {
            if (m.SignatureAsString != "(so)")
                throw new InvalidDataException("The registry answered Embed with " + m.SignatureAsString);
            var reader = m.GetBodyReader();
            // A D-Bus structure begins on an 8-byte boundary, so the reader must skip the padding
            // before the first field.
            reader.AlignStruct();
            return (reader.ReadString(), reader.ReadObjectPathAsString());
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Needs a connected bus, since the unique name it sends is how the registry finds its way back
    /// to our objects.
    /// </summary>
    private MessageBuffer EmbedMessage()
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Registry, path: RootPath, @interface: Atspi + "Socket", member: "Embed", signature: "(so)");
        writer.WriteStructureStart();
        writer.WriteString(connection.UniqueName ?? "");
        writer.WriteObjectPath(RootPath);
        return writer.CreateMessage();
    }

    /// <summary>Who listens for which events, kept from the registry's own word only.</summary>
    private async Task WatchListenersAsync()
    {
        // Signals carry the unique name of their sender and not the well-known one, so the
        // registry's unique name is needed to tell its signals from others.
        var owner = await SessionBus.NameOwnerAsync(connection, Registry).ConfigureAwait(false);
        // Both signals are watched before the present list is asked for, so a listener that
        // registers in between is not missed.
        foreach (var name in new[] { "EventListenerRegistered", "EventListenerDeregistered" })
        {
            var rule = new MatchRule { Type = MessageType.Signal, Interface = Registry, Path = RegistryPath, Member = name, Sender = owner };
            await connection.AddMatchAsync(rule, static (Message m, object? _) => ReadListener(m), (Notification<(string Sender, string Signature, string Bus, string Event, bool Added)> n) =>
            {
                if (!n.HasValue)
                    return;
                var l = n.Value;
                // The sender is checked again beside the match rule, and the signature before its
                // texts are used. More arguments may follow the first two, and they are ignored.
                if (l.Sender != owner || !l.Signature.StartsWith("ss", StringComparison.Ordinal))
                    return;
                lock (listening)
                {
                    if (l.Added)
                        listeners.Add((l.Bus, l.Event));
                    else
                        listeners.Remove((l.Bus, l.Event));
                }
            }, emitOnCapturedContext: false, ObserverFlags.None).ConfigureAwait(false);
        }
        var registered = await connection.CallMethodAsync(Call(connection, Registry, RegistryPath, Registry, "GetRegisteredEvents"), static (Message m, object? _) =>
        {
            var found = new List<(string, string)>();
            // An answer of another shape counts as an empty list: the bridge still starts, and
            // listeners are then learnt from the signals.
            if (m.SignatureAsString != "a(ss)")
                return found;
            var reader = m.GetBodyReader();
            var end = reader.ReadArrayStart(DBusType.Struct);
            while (reader.HasNext(end))
            {
                reader.AlignStruct();
                found.Add((reader.ReadString(), reader.ReadString()));
            }
            return found;
        }).ConfigureAwait(false);
        // The signal handlers are already at work and may be changing the set at the same moment.
        lock (listening)
            foreach (var l in registered)
                listeners.Add(l);
    }

    private static (string Sender, string Signature, string Bus, string Event, bool Added) ReadListener(Message m)
    {
        // The signature is checked before the body is read, because reading texts that are not
        // there would fail. The empty result that is returned instead is dropped by the caller's
        // own check.
        var signature = m.SignatureAsString ?? "";
        if (!signature.StartsWith("ss", StringComparison.Ordinal))
            return (m.SenderAsString ?? "", signature, "", "", false);
        var reader = m.GetBodyReader();
        // Both signals share this reader, and only the member name tells whether the listener came
        // or went.
        return (m.SenderAsString ?? "", signature, reader.ReadString(), reader.ReadString(), m.MemberAsString == "EventListenerRegistered");
    }

    /// <summary>
    /// For calls without arguments: no signature is written and no body follows.
    /// </summary>
    private static MessageBuffer Call(DBusConnection bus, string destination, string path, string @interface, string member)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: destination, path: path, @interface: @interface, member: member);
        return writer.CreateMessage();
    }

    private static Task<bool> NameHasOwnerAsync(DBusConnection bus, string name)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus", member: "NameHasOwner", signature: "s");
        writer.WriteString(name);
        return bus.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadBool());
    }

    private static MessageBuffer ScreenReaderMessage(DBusConnection session)
    {
        using var writer = session.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.a11y.Bus", path: "/org/a11y/bus", @interface: "org.freedesktop.DBus.Properties", member: "Get", signature: "ss");
        writer.WriteString("org.a11y.Status");
        writer.WriteString("ScreenReaderEnabled");
        return writer.CreateMessage();
    }

    private static async Task<bool> ScreenReaderAsync(DBusConnection session)
    {
        try
        {
            return await session.CallMethodAsync(ScreenReaderMessage(session), static (Message m, object? _) =>
            {
                // The property comes wrapped in a variant, and a value that is not a boolean
                // counts as no wish for a screen reader.
                var value = m.GetBodyReader().ReadVariantValue();
                return value.Type == VariantValueType.Bool && value.GetBool();
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A desktop that does not answer this question can still have a working accessibility
            // bus, so the failure ends here and does not stop StartAsync.
            return false;
        }
    }

    public void Dispose()
    {
        // The spoken events go first, while the connection is still open.
        spoken?.Dispose();
        connection.Dispose();
    }

    /// <summary>The whole tree at once, for readers that cache it.</summary>
    private sealed class CacheHandler(AccessibilityBridge bridge) : IPathMethodHandler
    {
        public string Path => "/org/a11y/atspi/cache";

        public bool HandlesChildPaths => false;

        public async ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // GetItems takes no arguments, and a message without any may have a null signature,
            // which is treated like an empty one.
            if (request.InterfaceAsString != Atspi + "Cache" || request.MemberAsString != "GetItems" || (request.SignatureAsString ?? "") != "")
            {
                context.ReplyUnknownMethodError();
                return;
            }
            // Goes the same way as a call on a single node: it counts as a reader's call and may
            // wait up to ReadWait for the main thread.
            var snapshot = await bridge.FreshTreeAsync().ConfigureAwait(false);
            Answer(context, snapshot);
        }

        private void Answer(MethodContext context, AccessibleTree snapshot)
        {
            // The order of the writes below is the signature's: the node, its application, its
            // parent, its index, its child count, interfaces, name, role, description and states.
            // A field added or moved must change in both places.
            Reply(context, "a((so)(so)(so)iiassusau)", (ref MessageWriter w) =>
            {
                var array = w.WriteArrayStart(DBusType.Struct);
                foreach (var node in snapshot.Nodes.Values)
                {
                    w.WriteStructureStart();
                    bridge.WriteReference(ref w, node.Id);
                    bridge.WriteReference(ref w, AccessibleTree.RootId);
                    // The root's parent lies outside the tree, as in WriteProperty, so the stored
                    // reference is sent.
                    if (node.Id == AccessibleTree.RootId)
                    {
                        w.WriteStructureStart();
                        w.WriteString(bridge.desktop.Bus);
                        w.WriteObjectPath(bridge.desktop.Path);
                    }
                    else
                    {
                        bridge.WriteReference(ref w, node.Parent);
                    }
                    // This and the fields after it must match what Answer gives for the same node,
                    // or a reader that caches would see another tree than one that asks node by
                    // node.
                    w.WriteInt32(snapshot[node.Parent]?.Children.IndexOf(node.Id) ?? -1);
                    w.WriteInt32(node.Children.Count);
                    w.WriteArray(InterfacesOf(node));
                    w.WriteString(node.Name);
                    w.WriteUInt32((uint)node.Role);
                    w.WriteString(node.Description);
                    w.WriteArray(new[] { (uint)node.States, (uint)(node.States >> 32) });
                }
                w.WriteArrayEnd(array);
            });
        }
    }
}
