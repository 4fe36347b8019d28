/*
 * Keeps the handle of the latest playback, which Play gets from the running engine's audio backend
 * and through which volume changes and Stop reach the sound.
 */
namespace Zawiro.Platform.Audio;

/// <summary>Plays one recording at a time at its volume.</summary>
public sealed class AudioSource : Component
{
    private IPlayingSound? current;
    private float currentVolume = 1f;

    public AudioClip? clip { get; set; }

    public float volume
    {
        get => currentVolume;
        set
        {
            // Stored even with nothing playing, so the next Play starts at it; 1.5 becomes 1.
            currentVolume = Math.Clamp(value, 0f, 1f);
            if (current != null)
                current.Volume = currentVolume;
        }
    }

    public bool isPlaying => current?.IsPlaying ?? false;

    public void Play()
    {
        // Comes before the clip check, so Play without a clip still ends the previous sound.
        Stop();
        if (clip == null)
            return;
        current = Backend().Play(clip, currentVolume);
        Engine.Current?.Log.Info($"Plays {clip.name}");
    }

    public void Stop()
    {
        current?.Stop();
        current = null;
    }

    private static IAudioBackend Backend() =>
        Engine.Current?.Audio ?? throw new InvalidOperationException("No engine is running.");

    internal override Component CloneForCopy()
    {
        var copy = (AudioSource)base.CloneForCopy();
        // A handle shared with the copy would let either source stop the other's sound.
        copy.current = null;
        return copy;
    }
}
