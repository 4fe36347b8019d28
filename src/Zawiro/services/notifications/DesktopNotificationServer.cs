using Tmds.DBus.Protocol;

namespace Zawiro.Services.Notifications;

/// <summary>
/// The desktop's notification server: the freedesktop Notifications interface on the session bus.
/// Its signals arrive off the main thread; listeners post them on.
/// </summary>
public sealed class DesktopNotificationServer : INotificationServer
{
    private const string Service = "org.freedesktop.Notifications";
    private const string ObjectPath = "/org/freedesktop/Notifications";
    private const string DefaultAction = "default";
    private readonly string? address;
    private readonly SemaphoreSlim connecting = new(1, 1);
    private DBusConnection? connection;
    private string? serverName;
    private bool bodyMarkup;

    /// <param name="address">A bus address; null for the session bus of the desktop.</param>
    public DesktopNotificationServer(string? address = null) => this.address = address;

    /// <summary>How long a bus or a server that took the name may take to answer: one that hangs must not hold the reminder mode.</summary>
    public TimeSpan AnswerTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The learner activated a notification of ours (its id).</summary>
    public event Action<uint>? Activated;

    /// <summary>A notification of ours went away (its id), activated or not.</summary>
    public event Action<uint>? Closed;

    /// <summary>Shows a notification with a default action; fails when no bus or no server answers.</summary>
    public Task<uint> ShowAsync(string appName, string title, string body, string iconPath, string actionLabel, bool sound) =>
        NotifyAsync(appName, title, body, iconPath, actionLabel, sound).WaitAsync(AnswerTimeout);

    private async Task<uint> NotifyAsync(string appName, string title, string body, string iconPath, string actionLabel, bool sound)
    {
        var bus = await ConnectAsync().ConfigureAwait(false);
        // A server that reads markup in the body would take a stray '&' or '<' for it.
        if (bodyMarkup)
            body = System.Security.SecurityElement.Escape(body);
        return await bus.CallMethodAsync(NotifyMessage(bus, appName, title, body, iconPath, actionLabel, sound),
            static (Message m, object? _) => m.GetBodyReader().ReadUInt32()).ConfigureAwait(false);
    }

    private static MessageBuffer NotifyMessage(DBusConnection bus, string appName, string title, string body, string iconPath, string actionLabel, bool sound)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0);
        writer.WriteString(iconPath);
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(new[] { DefaultAction, actionLabel });
        var hints = writer.WriteDictionaryStart();
        if (iconPath.Length > 0)
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("image-path");
            writer.WriteVariantString(iconPath);
        }
        writer.WriteDictionaryEntryStart();
        writer.WriteString("suppress-sound");
        writer.WriteVariantBool(!sound);
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        await connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (connection != null)
                return connection;
            var bus = SessionBus.Open(address);
            try
            {
                await bus.ConnectAsync().ConfigureAwait(false);
                serverName = await SessionBus.NameOwnerAsync(bus, Service).ConfigureAwait(false);
                bodyMarkup = (await CapabilitiesAsync(bus).ConfigureAwait(false)).Contains("body-markup");
                // Only the server that owns the Notifications name may tell us about our notifications.
                var rule = new MatchRule { Type = MessageType.Signal, Interface = Service, Path = ObjectPath, Sender = serverName };
                await bus.AddMatchAsync(rule, static (Message m, object? _) => ReadSignal(m), OnSignal, emitOnCapturedContext: false, ObserverFlags.None).ConfigureAwait(false);
            }
            catch
            {
                bus.Dispose();
                throw;
            }
            connection = bus;
            return bus;
        }
        finally
        {
            connecting.Release();
        }
    }

    private static Task<string[]> CapabilitiesAsync(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "GetCapabilities");
        return bus.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadArrayOfString());
    }

    private static (string Sender, string Member, uint Id, string Action) ReadSignal(Message m)
    {
        var reader = m.GetBodyReader();
        var member = m.MemberAsString ?? "";
        var id = reader.ReadUInt32();
        var action = member == "ActionInvoked" ? reader.ReadString() : "";
        return (m.SenderAsString ?? "", member, id, action);
    }

    private void OnSignal(Notification<(string Sender, string Member, uint Id, string Action)> notification)
    {
        if (!notification.HasValue)
            return;
        var signal = notification.Value;
        if (signal.Sender != serverName)
            return;
        if (signal.Member == "ActionInvoked" && signal.Action == DefaultAction)
            Activated?.Invoke(signal.Id);
        else if (signal.Member == "NotificationClosed")
            Closed?.Invoke(signal.Id);
    }

    public void Dispose()
    {
        connection?.Dispose();
        connection = null;
    }
}
