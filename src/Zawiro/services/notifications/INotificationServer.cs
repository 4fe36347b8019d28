namespace Zawiro.Services.Notifications;

/// <summary>What shows the reminders on the desktop: the freedesktop notification server, or the portal inside a sandbox.</summary>
public interface INotificationServer : IDisposable
{
    /// <summary>The learner activated a notification of ours (its id).</summary>
    event Action<uint>? Activated;

    /// <summary>A notification of ours went away (its id), activated or not.</summary>
    event Action<uint>? Closed;

    /// <summary>Shows a notification with a default action; fails when nothing answers.</summary>
    Task<uint> ShowAsync(string appName, string title, string body, string iconPath, string actionLabel, bool sound);
}
