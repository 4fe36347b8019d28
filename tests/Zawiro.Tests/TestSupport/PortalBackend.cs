/*
 * Answers, over its own D-Bus connection, the calls that the portal sends to a desktop. StartAsync
 * connects, installs the handler and claims the bus name; from then on HandleMethodAsync reads
 * each call's arguments, notes them and replies from the answer properties. Those properties are
 * read while a call is handled, so a test sets them before the game asks. Calls gives back what
 * was noted, and Click goes the other way by sending a signal.
 */
using Tmds.DBus.Protocol;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// The desktop's side of the portals, for the real xdg-desktop-portal to call: the documented backend
/// interfaces (org.freedesktop.impl.portal.Notification, FileChooser, AppChooser, Background, Access)
/// answering as a learner would, and noting what they were asked.
/// </summary>
public sealed class PortalBackend : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// StartAsync claims this name and PortalDesktop writes it into the portal file, which is how
    /// the portal finds this object.
    /// </summary>
    public const string BusName = "org.freedesktop.impl.portal.desktop.zawirotest";
    /// <summary>
    /// Goes into the portal file as a semicolon-separated list. An interface newly handled in the
    /// switch below must be listed here too, or the portal is not told that this backend offers it.
    /// </summary>
    public const string Interfaces = "org.freedesktop.impl.portal.Notification;org.freedesktop.impl.portal.FileChooser;" +
        "org.freedesktop.impl.portal.AppChooser;org.freedesktop.impl.portal.Background;org.freedesktop.impl.portal.Access";
    private readonly DBusConnection connection;
    /// <summary>
    /// Guarded by a lock on the list itself, since calls are noted while the connection handles
    /// messages and a test may read them at that moment.
    /// </summary>
    private readonly List<BackendCall> calls = [];

    private PortalBackend(DBusConnection connection) => this.connection = connection;

    public static async Task<PortalBackend> StartAsync(string busAddress)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var backend = new PortalBackend(connection);
        // The handler is in place before the name is claimed, so a caller that sees the name on
        // the bus also finds its methods answered.
        connection.AddMethodHandler(backend);
        await connection.RequestNameAsync(BusName, RequestNameOptions.Default);
        return backend;
    }

    public string Path => "/org/freedesktop/portal/desktop";

    /// <summary>
    /// Only calls to exactly this path arrive here, not those to objects below it.
    /// </summary>
    public bool HandlesChildPaths => false;

    /// <summary>What the file chooser answers: 0 and this folder, or 1 (cancelled).</summary>
    public (uint Response, string? FolderUri) FileChooserAnswer { get; set; } = (1, null);

    /// <summary>The program the learner picks in the app chooser (a desktop file id without .desktop).</summary>
    public string? AppChoice { get; set; }

    /// <summary>Whether the learner lets the game run in the background.</summary>
    public bool AllowBackground { get; set; } = true;

    public IReadOnlyList<BackendCall> Calls
    {
        get
        {
            // A copy taken under the lock: a list already handed out does not grow, so a test
            // waiting for a call must read the property again.
            lock (calls)
                return [.. calls];
        }
    }

    /// <summary>The learner clicks a notification: the backend tells the portal, which tells the game.</summary>
    public void Click(string appId, string id, string action)
    {
        using var writer = connection.GetMessageWriter();
        // The signature promises three strings and an array of variants, so the writes below must
        // keep that order; the empty array means the action carries no parameters.
        writer.WriteSignalHeader(path: Path, @interface: "org.freedesktop.impl.portal.Notification", member: "ActionInvoked", signature: "sssav");
        writer.WriteString(appId);
        writer.WriteString(id);
        writer.WriteString(action);
        writer.WriteArray(Array.Empty<VariantValue>());
        connection.TrySendMessage(writer.CreateMessage());
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The shared prefix is cut off, so org.freedesktop.impl.portal.FileChooser with OpenFile
        // becomes "FileChooser.OpenFile". The Properties interface lacks that prefix and keeps its
        // full name, as its case label shows.
        var member = $"{request.InterfaceAsString?.Replace("org.freedesktop.impl.portal.", "")}.{request.MemberAsString}";
        // The reader only moves forward, so every case reads the arguments in the order of the
        // method's signature, including those it throws away.
        var reader = request.GetBodyReader();
        switch (member)
        {
            case "Notification.AddNotification":
            {
                var appId = reader.ReadString();
                var id = reader.ReadString();
                var notification = reader.ReadDictionaryOfStringToVariantValue();
                Note(member, appId, id, notification.ToDictionary(e => e.Key, e => Text(e.Value)));
                ReplyEmpty(context);
                break;
            }
            case "Notification.RemoveNotification":
                // C# evaluates arguments from left to right, so the application id is read before
                // the notification id.
                Note(member, reader.ReadString(), reader.ReadString());
                ReplyEmpty(context);
                break;
            case "FileChooser.OpenFile":
            {
                reader.ReadObjectPath();
                var appId = reader.ReadString();
                reader.ReadString();
                var title = reader.ReadString();
                var options = reader.ReadDictionaryOfStringToVariantValue();
                Note(member, appId, title, options.ToDictionary(e => e.Key, e => Text(e.Value)));
                var (response, folder) = FileChooserAnswer;
                // The result is a list of URIs even for one folder. With the default answer (1,
                // null) the reply is code 1 and an empty dictionary.
                Reply(context, response, folder == null ? null : ("uris", new Array<string>([folder]).AsVariantValue()));
                break;
            }
            case "AppChooser.ChooseApplication":
            {
                reader.ReadObjectPath();
                var appId = reader.ReadString();
                reader.ReadString();
                var choices = reader.ReadArrayOfString();
                Note(member, appId, string.Join(';', choices));
                // Without a choice the reply is code 1 and no result; with one it is code 0 and
                // the program's id under "choice".
                Reply(context, AppChoice == null ? 1u : 0u, AppChoice == null ? null : ("choice", VariantValue.String(AppChoice)));
                break;
            }
            case "AppChooser.UpdateChoices":
                ReplyEmpty(context);
                break;
            case "Access.AccessDialog":
            {
                reader.ReadObjectPath();
                var appId = reader.ReadString();
                reader.ReadString();
                var title = reader.ReadString();
                Note(member, appId, title);
                // Here the response code itself carries the decision: 0 grants, 2 refuses.
                Reply(context, AllowBackground ? 0u : 2u, null);
                break;
            }
            case "Background.GetAppState":
            {
                var writer = context.CreateReplyWriter("a{sv}");
                // Opens and closes the dictionary at once: no application's state is reported.
                writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
                context.Reply(writer.CreateMessage());
                break;
            }
            case "Background.NotifyBackground":
                reader.ReadObjectPath();
                Note(member, reader.ReadString(), reader.ReadString());
                // Unlike the access dialog, the response is 0 either way and the decision travels
                // in "result": 1 when allowed, 0 when not.
                Reply(context, 0, ("result", VariantValue.UInt32(AllowBackground ? 1u : 0u)));
                break;
            case "Background.EnableAutostart":
            {
                var appId = reader.ReadString();
                var enable = reader.ReadBool();
                var commandline = reader.ReadArrayOfString();
                // The command line is noted as one string joined by spaces, so a test compares it
                // with the joined form.
                Note(member, appId, enable ? "true" : "false", string.Join(' ', commandline));
                var writer = context.CreateReplyWriter("b");
                writer.WriteBool(AllowBackground);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "org.freedesktop.DBus.Properties.GetAll":
            {
                // Each backend interface is at its first version.
                var writer = context.CreateReplyWriter("a{sv}");
                var properties = writer.WriteDictionaryStart();
                writer.WriteDictionaryEntryStart();
                writer.WriteString("version");
                writer.WriteVariantUInt32(1);
                writer.WriteDictionaryEnd(properties);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                // The call is noted before the error goes out, so a test can find a method the
                // switch does not know by its "unknown " prefix.
                Note("unknown " + member);
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Flattens option values to plain text, so tests compare strings: a true flag becomes "true",
    /// and types other than string and bool take the library's own text form.
    /// </summary>
    private static string Text(VariantValue value) => value.Type switch
    {
        VariantValueType.String => value.GetString(),
        VariantValueType.Bool => value.GetBool() ? "true" : "false",
        _ => value.ToString(),
    };

    private void Note(string member, params object[] args)
    {
        lock (calls)
            calls.Add(new BackendCall(member, args));
    }

    private static void ReplyEmpty(MethodContext context)
    {
        // D-Bus lets a caller mark a call as wanting no answer; then nothing is sent.
        if (!context.NoReplyExpected)
            context.Reply(context.CreateReplyWriter(null).CreateMessage());
    }

    private static void Reply(MethodContext context, uint response, (string Key, VariantValue Value)? result)
    {
        var writer = context.CreateReplyWriter("ua{sv}");
        writer.WriteUInt32(response);
        // The dictionary is written even when there is no result, because the signature "ua{sv}"
        // requires one after the code.
        var results = writer.WriteDictionaryStart();
        if (result is { } r)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString(r.Key);
            writer.WriteVariant(r.Value);
        }
        writer.WriteDictionaryEnd(results);
        context.Reply(writer.CreateMessage());
    }

    public void Dispose() => connection.Dispose();
}

/// <summary>
/// Member is the shortened name, such as "AppChooser.ChooseApplication". Args holds strings in the
/// order noted; for AddNotification and OpenFile the last one is a dictionary of option names to
/// text.
/// </summary>
public sealed record BackendCall(string Member, object[] Args);
