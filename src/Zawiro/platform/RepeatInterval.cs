/*
 * How a notification recurs; the learner's reminders use Week.
 */
namespace Zawiro.Platform;

public enum RepeatInterval
{
    None,
    Week,
}
