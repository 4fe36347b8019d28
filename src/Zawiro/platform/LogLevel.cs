/*
 * Declared from least to most severe, because GameLog compares levels with >= to filter the
 * console.
 */
namespace Zawiro.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
