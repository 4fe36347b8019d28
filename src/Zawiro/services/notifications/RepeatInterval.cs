/*
 * Decides whether a delivered reminder leaves the schedule or moves on in seven-day steps.
 */
namespace Zawiro.Services.Notifications;

public enum RepeatInterval
{
    None,
    Week,
}
