namespace Zawiro.Platform.Audio;

/// <summary>A recording that lasts longer than a content limit allows: a limit reached, not damage.</summary>
public sealed class RecordingTooLongException(string message) : Exception(message);
