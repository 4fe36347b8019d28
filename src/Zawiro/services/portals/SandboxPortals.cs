using Zawiro.Services.Secrets;

namespace Zawiro.Services.Portals;

/// <summary>
/// The desktop services as a sandboxed game reaches them, all through the portals of one bus: what
/// the desktop host hands the engine instead of the freedesktop services when /.flatpak-info is there.
/// </summary>
public sealed class SandboxPortals : IDisposable
{
    public const string SecretServiceName = "org.freedesktop.secrets";

    private SandboxPortals(PortalBus bus) => Bus = bus;

    public PortalBus Bus { get; }

    public required PortalNotifications Notifications { get; init; }

    public required PortalBackground Background { get; init; }

    public required PortalOpenUri OpenUri { get; init; }

    public required PortalFileChooser FileChooser { get; init; }

    /// <summary>The Secret Service where the sandbox may talk to it (a --talk-name of its manifest), else the portal-locked file.</summary>
    public required ISecretStore Secrets { get; init; }

    /// <param name="watchCommand">The reminder mode that stays running, as the Background portal starts it at login.</param>
    /// <param name="reason">Why the game asks to run in the background, as the desktop shows it to the learner.</param>
    public static SandboxPortals Create(Sandbox sandbox, string dataPath, IReadOnlyList<string> watchCommand, string reason, string? busAddress = null)
    {
        var bus = new PortalBus(busAddress);
        var secret = new PortalSecret(bus);
        return new SandboxPortals(bus)
        {
            Notifications = new PortalNotifications(bus),
            Background = new PortalBackground(bus, watchCommand, reason),
            OpenUri = new PortalOpenUri(bus),
            FileChooser = new PortalFileChooser(bus),
            Secrets = sandbox.MayTalkTo(SecretServiceName)
                ? new SecretService(busAddress)
                : new PortalSecretFile(Path.Combine(dataPath, "secrets.bin"), secret.RetrieveAsync),
        };
    }

    public void Dispose()
    {
        Notifications.Dispose();
        Bus.Dispose();
    }
}
