using Zawiro.Platform;

namespace Zawiro.Services.Notifications;

/// <summary>The reminders as the game reaches them: the schedule, and what fell due or opened the game.</summary>
public interface ILocalNotifications
{
    /// <summary>A notification that fell due while the game runs.</summary>
    event Action<LocalNotification>? LocalNotificationReceived;

    /// <summary>The notification the game was started from; raised once someone listens.</summary>
    event Action<LocalNotification>? LaunchedWithLocalNotification;

    IReadOnlyList<LocalNotification> Scheduled { get; }

    NotificationKinds RegisteredKinds { get; }

    void CancelAllLocalNotifications();

    void RegisterForNotifications(NotificationKinds kinds);

    /// <summary>Adds a notification to the schedule; gives its identifier.</summary>
    string ScheduleLocalNotification(LocalNotification notification);
}

/// <summary>The game's reminders, reached from its engine's services.</summary>
public static class NotificationsOfTheEngine
{
    extension(EngineServices services)
    {
        public ILocalNotifications Notifications => GameServices.Of(services).Notifications;
    }
}
