namespace Zawiro.Platform.Audio;

/// <summary>
/// A sound device without sound: it records what was played, when and how loud, and counts a sound
/// as playing for the recording's length on the engine's clock. Tests use it, and so does a machine
/// with no sound card.
/// </summary>
public sealed class VirtualAudioBackend(Func<GameClock> clock) : IAudioBackend
{
    private readonly List<PlayedSound> played = [];

    public IReadOnlyList<PlayedSound> Played => played;

    public IPlayingSound Play(AudioClip clip, float volume)
    {
        var c = clock();
        played.Add(new PlayedSound(clip.name, c.Time, c.RealTime, volume));
        double length;
        try
        {
            length = clip.length;
        }
        catch (InvalidDataException)
        {
            length = 0;
        }
        return new Playback(clock, c.RealTime + length, volume);
    }

    private sealed class Playback(Func<GameClock> clock, double endsAt, float volume) : IPlayingSound
    {
        private bool stopped;

        public bool IsPlaying => !stopped && clock().RealTime < endsAt;

        public float Volume { get; set; } = volume;

        public void Stop() => stopped = true;
    }
}
