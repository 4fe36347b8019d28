namespace Zawiro.Services.Notifications;

/// <summary>What brings the reminders while the game is closed: a systemd user timer, or the Background portal inside a sandbox.</summary>
public interface IReminderTimer
{
    /// <summary>Takes these reminders on; gives the reason when nothing will show them while the game is closed, null when it will.</summary>
    Task<string?> InstallAsync(IReadOnlyList<LocalNotification> reminders);

    /// <summary>
    /// Nothing is scheduled any more (the learner turned reminders off): takes away what runs them
    /// while the game is closed. Gives the reason when part of it could not be undone, null when done.
    /// </summary>
    Task<string?> RemoveAsync() => Task.FromResult<string?>(null);
}
