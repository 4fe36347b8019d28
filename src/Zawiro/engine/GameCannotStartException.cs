namespace Zawiro.Platform;

/// <summary>
/// A fault that leaves nothing to play, such as a packaged file that cannot be read at all: the engine
/// logs it and lets it end the start instead of going on with the next controller.
/// </summary>
public sealed class GameCannotStartException(string message, Exception? inner = null) : Exception(message, inner);
