using Tmds.DBus.Protocol;
using Zawiro.Services.Notifications;

namespace Zawiro.Services.Portals;

/// <summary>
/// Reminders while the game is closed, from inside the sandbox: no systemd timer can be written there,
/// so org.freedesktop.portal.Background is asked to start the reminder mode at each login, where it
/// stays, showing each reminder as it falls due.
/// </summary>
public sealed class PortalBackground(PortalBus portal, IReadOnlyList<string> watchCommand, string reason) : IReminderTimer
{
    private const string Interface = "org.freedesktop.portal.Background";
    private readonly SemaphoreSlim asking = new(1, 1);
    private bool granted;

    /// <summary>Asks once a run (the desktop remembers the learner's answer); gives the reason when refused, null when granted.</summary>
    public async Task<string?> InstallAsync(IReadOnlyList<LocalNotification> reminders)
    {
        await asking.WaitAsync().ConfigureAwait(false);
        try
        {
            if (granted || reminders.Count == 0)
                return null;
            var response = await RequestAsync(CancellationToken.None).ConfigureAwait(false);
            if (!response.Granted)
                return response.Code == 1 ? "the learner said no to running in the background" : "the desktop refused to run the game in the background";
            var autostart = response.Results.TryGetValue("autostart", out var value) && value.GetBool();
            if (!autostart)
                return "the desktop lets the game run in the background but will not start it at login";
            granted = true;
            return null;
        }
        finally
        {
            asking.Release();
        }
    }

    public Task<PortalResponse> RequestAsync(CancellationToken cancel) =>
        portal.RequestAsync(Interface, "RequestBackground", "sa{sv}", (ref MessageWriter w, string token) =>
        {
            w.WriteString("");
            PortalBus.WriteOptions(ref w, token, ("reason", VariantValue.String(reason)), ("autostart", VariantValue.Bool(true)),
                ("commandline", new Array<string>(watchCommand).AsVariantValue()), ("dbus-activatable", VariantValue.Bool(false)));
        }, cancel);
}
