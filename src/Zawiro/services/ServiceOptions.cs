using Zawiro.Services.Commands;
using Zawiro.Services.Notifications;
using Zawiro.Services.Portals;
using Zawiro.Services.Secrets;
using Zawiro.Services.Sharing;

namespace Zawiro.Services;

/// <summary>
/// Everything a run of the game is built from: the desktop, the tests and the tools each make one
/// (tests change a default with <c>with</c>) and hand it to <see cref="GameServices.Create"/>.
/// </summary>
public sealed record ServiceOptions
{
    public required string DataPath { get; init; }

    /// <summary>The folder of packaged assets: words, language file, pictures, recordings.</summary>
    public required string AssetsPath { get; init; }

    public required GameSettings Settings { get; init; }

    /// <summary>The local wall clock, for what the learner reads as a date (the last cloud merge).</summary>
    public required Func<DateTimeOffset> LocalNow { get; init; }

    /// <summary>Whether the log also goes to the console.</summary>
    public bool EchoLog { get; init; } = true;

    /// <summary>The sound device, given the log; none (or one that gives none) means the virtual device of a machine without sound.</summary>
    public Func<GameLog, IAudioBackend?>? Audio { get; init; }

    /// <summary>The learner's local time with its zone, given the game's clock; without one, a clock that starts at noon on 1 January 2026 (UTC) and moves with real time.</summary>
    public Func<GameClock, LocalClock>? LocalClock { get; init; }

    /// <summary>Starts the helper programs; the sharing and the reminder timer go through it unless given their own.</summary>
    public ICommandRunner Commands { get; init; } = new CommandRunner();

    /// <summary>Opens links; without one, the program the settings name (<see cref="GameSettings.UrlOpener"/>) through <see cref="Commands"/>.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>The clipboard; without one, xclip or wl-copy through <see cref="Commands"/>.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>Where the WebDAV password is kept; without one, the Secret Service of the session bus.</summary>
    public ISecretStore? Secrets { get; init; }

    /// <summary>The desktop's notification server; without one, reminders reach only the running game.</summary>
    public INotificationServer? NotificationServer { get; init; }

    /// <summary>The systemd user timer (or the Background portal) that shows reminders while the game is closed; without one, none is written.</summary>
    public IReminderTimer? ReminderTimer { get; init; }

    /// <summary>
    /// Inside a sandbox: the portals that stand in for the notification server, the timer, the link
    /// opener and the keyring wherever those are not given, and the desktop's folder chooser.
    /// </summary>
    public SandboxPortals? Portals { get; init; }
}
