namespace Zawiro.Platform.Audio;

/// <summary>The sound device: the desktop's plays through raylib, the virtual one keeps a record for tests.</summary>
public interface IAudioBackend
{
    IPlayingSound Play(AudioClip clip, float volume);

    /// <summary>A recording that is likely to play soon; a device that decodes may start on it now.</summary>
    void Prepare(AudioClip clip)
    {
    }
}
