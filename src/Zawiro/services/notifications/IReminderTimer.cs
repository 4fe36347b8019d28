namespace Zawiro.Services.Notifications;

/// <summary>What brings the reminders while the game is closed: a systemd user timer, or the Background portal inside a sandbox.</summary>
public interface IReminderTimer
{
    /// <summary>Takes these reminders on; gives the reason when nothing will show them while the game is closed, null when it will.</summary>
    Task<string?> InstallAsync(IReadOnlyList<LocalNotification> reminders);
}
