using Tmds.DBus.Protocol;
using Zawiro.Services.Notifications;

namespace Zawiro.Services.Portals;

/// <summary>
/// Notifications from inside the sandbox: org.freedesktop.portal.Notification. The portal knows the
/// game by its sandbox and shows its name and icon itself; a click on a notification comes back as
/// ActionInvoked with our default action. The portal tells nothing of a notification dismissed.
/// </summary>
public sealed class PortalNotifications(PortalBus portal) : INotificationServer
{
    private const string Interface = "org.freedesktop.portal.Notification";
    private const string OpenAction = "open";
    private readonly SemaphoreSlim watching = new(1, 1);
    private IDisposable? watch;
    private uint lastId;

    public event Action<uint>? Activated;

    /// <summary>Never raised: the portal has no signal for a notification that went away unread.</summary>
    public event Action<uint>? Closed
    {
        add { }
        remove { }
    }

    public async Task<uint> ShowAsync(string appName, string title, string body, string iconPath, string actionLabel, bool sound)
    {
        await WatchAsync().ConfigureAwait(false);
        var id = Interlocked.Increment(ref lastId);
        await portal.CallAsync(Interface, "AddNotification", "sa{sv}", (ref MessageWriter w, string _) =>
        {
            w.WriteString(PortalId(id));
            var entries = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("title");
            w.WriteVariantString(title);
            w.WriteDictionaryEntryStart();
            w.WriteString("body");
            w.WriteVariantString(body);
            w.WriteDictionaryEntryStart();
            w.WriteString("priority");
            w.WriteVariantString("normal");
            w.WriteDictionaryEntryStart();
            w.WriteString("default-action");
            w.WriteVariantString(OpenAction);
            w.WriteDictionaryEnd(entries);
        }, static (Message _, object? _) => true).ConfigureAwait(false);
        return id;
    }

    /// <summary>Takes one of ours off the screen.</summary>
    public Task RemoveAsync(uint id) =>
        portal.CallAsync(Interface, "RemoveNotification", "s", (ref MessageWriter w, string _) => w.WriteString(PortalId(id)),
            static (Message _, object? _) => true);

    private static string PortalId(uint id) => $"zawiro-reminder-{id}";

    private async Task WatchAsync()
    {
        await watching.WaitAsync().ConfigureAwait(false);
        try
        {
            watch ??= await portal.WatchAsync(Interface, "ActionInvoked", static (Message m, object? _) =>
            {
                var r = m.GetBodyReader();
                return (Id: r.ReadString(), Action: r.ReadString());
            }, OnAction).ConfigureAwait(false);
        }
        finally
        {
            watching.Release();
        }
    }

    private void OnAction((string Id, string Action) invoked)
    {
        const string prefix = "zawiro-reminder-";
        if (invoked.Action == OpenAction && invoked.Id.StartsWith(prefix, StringComparison.Ordinal)
            && uint.TryParse(invoked.Id.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id))
            Activated?.Invoke(id);
    }

    public void Dispose()
    {
        watch?.Dispose();
        watch = null;
    }
}
