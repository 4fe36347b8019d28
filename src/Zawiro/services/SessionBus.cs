using Tmds.DBus.Protocol;

namespace Zawiro.Services;

/// <summary>The D-Bus steps the desktop services share: opening the session bus and asking who owns a name.</summary>
internal static class SessionBus
{
    /// <summary>A connection (not yet connected) to <paramref name="address"/>, or to the desktop's session bus when null.</summary>
    public static DBusConnection Open(string? address) =>
        new(address ?? DBusAddress.Session ?? throw new InvalidOperationException("No session bus: DBUS_SESSION_BUS_ADDRESS is not set"));

    /// <summary>The unique name that owns <paramref name="name"/>, so its signals can be told from anyone else's.</summary>
    public static Task<string> NameOwnerAsync(DBusConnection bus, string name)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus", member: "GetNameOwner", signature: "s");
        writer.WriteString(name);
        return bus.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadString());
    }
}
