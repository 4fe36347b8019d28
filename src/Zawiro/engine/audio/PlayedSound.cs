namespace Zawiro.Platform.Audio;

/// <summary>A playback as the virtual sound device saw it: what, when (game and real time) and how loud.</summary>
public sealed record PlayedSound(string ClipName, double GameTime, double RealTime, float Volume);
