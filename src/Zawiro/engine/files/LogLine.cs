/*
 * Pairs a message with its level, without GameLog's time stamp.
 */
namespace Zawiro.Platform.Files;

public sealed record LogLine(LogLevel Level, string Text);
