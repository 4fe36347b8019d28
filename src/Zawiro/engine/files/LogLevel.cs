/*
 * GameLog compares these by number, so they must stay in rising severity.
 */
namespace Zawiro.Platform.Files;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
