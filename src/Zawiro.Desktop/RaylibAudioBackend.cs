using Raylib_cs;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>Plays recordings on raylib's audio device; a recording is decoded the first time it plays.</summary>
public sealed class RaylibAudioBackend(GameLog log) : IAudioBackend, IDisposable
{
    private readonly List<Sound> loaded = [];

    public IPlayingSound Play(AudioClip clip, float volume)
    {
        if (clip.BackendData is not Sound sound)
        {
            var wave = Raylib.LoadWaveFromMemory(".ogg", clip.Bytes);
            if (wave.SampleCount == 0)
            {
                log.Warning($"The recording '{clip.name}' cannot be decoded");
                return new Silence();
            }
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            clip.BackendData = sound;
            loaded.Add(sound);
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
        return new Playing(sound, volume);
    }

    public void Dispose()
    {
        foreach (var s in loaded)
            Raylib.UnloadSound(s);
        loaded.Clear();
    }

    private sealed class Playing(Sound sound, float volume) : IPlayingSound
    {
        private float currentVolume = volume;

        public bool IsPlaying => Raylib.IsSoundPlaying(sound);

        public float Volume
        {
            get => currentVolume;
            set
            {
                currentVolume = value;
                Raylib.SetSoundVolume(sound, value);
            }
        }

        public void Stop() => Raylib.StopSound(sound);
    }

    private sealed class Silence : IPlayingSound
    {
        public bool IsPlaying => false;

        public float Volume { get; set; }

        public void Stop()
        {
        }
    }
}
