/*
 * One entry of the lines GameLog keeps in memory, its text without the time stamp.
 */
namespace Zawiro.Platform;

public sealed record LogLine(LogLevel Level, string Text);
