namespace Zawiro.Services.Notifications;

/// <summary>What a notification may do to get the learner's attention.</summary>
[Flags]
public enum NotificationKinds
{
    None = 0,
    Alert = 1,
    Badge = 2,
    Sound = 4,
}
