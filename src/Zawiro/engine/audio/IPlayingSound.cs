namespace Zawiro.Platform.Audio;

/// <summary>One playback of a recording.</summary>
public interface IPlayingSound
{
    bool IsPlaying { get; }

    float Volume { get; set; }

    void Stop();
}
