namespace Zawiro.Services.Notifications;

/// <summary>What reminders.json holds: the kinds the game registered and its scheduled notifications.</summary>
public sealed class ReminderFile
{
    public NotificationKinds Kinds { get; set; }

    public List<LocalNotification> Reminders { get; set; } = [];
}
