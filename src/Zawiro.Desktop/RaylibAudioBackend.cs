using Raylib_cs;
using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// Plays recordings on raylib's audio device, where a sound server takes them (<see cref="SoundDevices"/>).
/// A recording is decoded in managed code the first time it plays and raylib is handed only its
/// samples, so a damaged file never reaches a native decoder. Only the recently played ones stay
/// decoded (not played for <paramref name="idleSeconds"/> of <paramref name="clock"/>, one is let
/// go), up to a budget in bytes, so a long session does not keep every word in memory.
/// The device opens ahead, on a worker, when a screen prepares its sounds, and closes after a
/// silent minute; against a sound server an open device waits on the server and costs next to nothing.
/// </summary>
public sealed class RaylibAudioBackend(GameLog log, double maxRecordingSeconds, long budgetBytes = 12L * 1024 * 1024,
    double idleSeconds = double.PositiveInfinity, Func<double>? clock = null) : ISoundDevice
{
    public static readonly TimeSpan SilenceBeforeClosing = TimeSpan.FromMinutes(1);

    private readonly RecentSounds<Decoded> sounds = new(d => d.Bytes, clock ?? AlsaAudioBackend.Now);
    private readonly System.Diagnostics.Stopwatch sinceLastSound = new();
    private bool open, owned, unavailable;
    private Task? opening;

    public List<(double PlayedAt, Func<double?> ReachedDevice)>? Plays { get; set; }

    public bool IsOpen => open || opening != null;

    /// <summary>Bytes of the sounds held decoded now, in the device's format.</summary>
    public long DecodedBytes => sounds.Bytes;

    /// <summary>Whether any sound is playing now.</summary>
    public bool IsPlaying => open && sounds.Sounds.Any(d => !d.Unloaded && Raylib.IsSoundPlaying(d.Sound));

    public IPlayingSound Play(AudioClip clip, float volume)
    {
        Plays?.Add((AlsaAudioBackend.Now(), () => null));
        if (!Open())
            return new SilentSound();
        sinceLastSound.Restart();
        if (clip.BackendData is not Decoded decoded || decoded.Unloaded)
        {
            if (clip.TryDecode(maxRecordingSeconds, log) is not { } pcm)
                return new SilentSound();
            decoded = new Decoded(ToSound(pcm));
            sounds.Add(clip, decoded);
        }
        sounds.Played(clip, decoded);
        Raylib.SetSoundVolume(decoded.Sound, volume);
        Raylib.PlaySound(decoded.Sound);
        return new Playing(decoded, volume);
    }

    /// <summary>Raylib copies the samples into a sound of its own; the managed array is only lent for the call.</summary>
    private static unsafe Sound ToSound(DecodedAudio pcm)
    {
        fixed (short* samples = pcm.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Frames,
                SampleRate = (uint)pcm.SampleRate,
                SampleSize = 16,
                Channels = (uint)pcm.Channels,
                Data = samples,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Prepare(AudioClip clip)
    {
        // raylib's audio is not tied to the window's thread; nothing else calls it until the open is awaited.
        if (!open && !unavailable && opening == null)
        {
            sinceLastSound.Restart();
            opening = Task.Run(() => Open());
        }
        if (clip.BackendData is not Decoded { Unloaded: false })
            clip.DecodeAhead(maxRecordingSeconds, log);
    }

    private bool Open()
    {
        if (opening is { } ahead && !ahead.IsCompleted && Task.CurrentId != ahead.Id)
        {
            opening = null;
            ahead.GetAwaiter().GetResult();
        }
        if (open || unavailable)
            return open;
        // A device opened by someone else is used as it is and left to them to close.
        owned = !Raylib.IsAudioDeviceReady();
        if (owned)
            Raylib.InitAudioDevice();
        open = Raylib.IsAudioDeviceReady();
        unavailable = !open;
        if (unavailable)
            log.Warning("No sound device: the game runs silent");
        return open;
    }

    /// <summary>
    /// Between frames: unloads the recordings long unplayed or past the budget that are not
    /// playing, and closes the device once it has been silent for a while.
    /// </summary>
    public void Trim()
    {
        if (opening is { IsCompleted: true })
            opening = null;
        if (opening != null)
            return;
        if (open && sinceLastSound.Elapsed >= SilenceBeforeClosing && !IsPlaying)
        {
            Close();
            return;
        }
        sounds.Trim(budgetBytes, idleSeconds, decoded => Raylib.IsSoundPlaying(decoded.Sound), decoded => decoded.Unload());
    }

    /// <summary>Sounds are converted to the device's format, so they go before the device does.</summary>
    private void Close()
    {
        sounds.Clear(decoded => decoded.Unload());
        if (open && owned)
            Raylib.CloseAudioDevice();
        open = false;
    }

    public void Dispose()
    {
        opening?.GetAwaiter().GetResult();
        Close();
    }

    private sealed class Decoded(Sound sound)
    {
        public Sound Sound { get; } = sound;

        // raylib keeps a sound converted to the device's format: frames of channels of samples.
        public long Bytes { get; } = (long)sound.FrameCount * sound.Stream.Channels * (sound.Stream.SampleSize / 8);

        public bool Unloaded { get; private set; }

        public void Unload()
        {
            if (Unloaded)
                return;
            Unloaded = true;
            Raylib.UnloadSound(Sound);
        }
    }

    private sealed class Playing(Decoded decoded, float volume) : IPlayingSound
    {
        private float currentVolume = volume;

        public bool IsPlaying => !decoded.Unloaded && Raylib.IsSoundPlaying(decoded.Sound);

        public float Volume
        {
            get => currentVolume;
            set
            {
                currentVolume = value;
                if (!decoded.Unloaded)
                    Raylib.SetSoundVolume(decoded.Sound, value);
            }
        }

        public void Stop()
        {
            if (!decoded.Unloaded)
                Raylib.StopSound(decoded.Sound);
        }
    }
}
