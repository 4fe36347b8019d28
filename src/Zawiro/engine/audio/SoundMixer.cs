namespace Zawiro.Platform.Audio;

/// <summary>
/// The sounds playing now, summed into the device's frames. The game's thread adds and stops
/// sounds; the device's thread mixes. Both hold the lock only for a copy's length, never while the
/// device waits, so a play never waits on the device.
/// </summary>
public sealed class SoundMixer
{
    /// <summary>
    /// The level of each side for a sound in the middle, as raylib's pan law gave it: the game's
    /// words and chimes keep the loudness they were made for.
    /// </summary>
    public const float CentreLevel = 0.6875f;

    private readonly object gate = new();
    private readonly List<Voice> voices = [];
    private readonly List<Voice> started = [];
    private float[] sum = [];
    private bool woken;

    public SoundMixer(int channels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        Channels = channels;
    }

    /// <summary>The device's channels, interleaved in every frame mixed.</summary>
    public int Channels { get; }

    /// <summary>Whether any sound still has samples to give.</summary>
    public bool HasSound
    {
        get
        {
            lock (gate)
                return voices.Count > 0;
        }
    }

    public Voice Play(DeviceSound sound, float volume)
    {
        var voice = new Voice(sound, volume);
        lock (gate)
        {
            voices.Add(voice);
            Monitor.PulseAll(gate);
        }
        return voice;
    }

    /// <summary>Blocks the device's thread until a sound is added or <see cref="Wake"/> is called.</summary>
    public void WaitForSound()
    {
        lock (gate)
        {
            while (voices.Count == 0 && !woken)
                Monitor.Wait(gate);
            woken = false;
        }
    }

    /// <summary>Ends a <see cref="WaitForSound"/> with no sound, such as when the device closes.</summary>
    public void Wake()
    {
        lock (gate)
        {
            woken = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Ends every sound, such as when the device has failed and will mix no more.</summary>
    public void StopAll()
    {
        lock (gate)
        {
            foreach (var voice in voices)
                voice.Stop();
            voices.Clear();
        }
    }

    /// <summary>
    /// Fills <paramref name="frames"/> with the sum of every sound playing, clipped, and moves each
    /// on; a sound that ends or was stopped leaves. <paramref name="firstHeard"/> gets the sounds whose
    /// first samples are in these frames. Gives how many sounds were mixed.
    /// </summary>
    public int Mix(Span<short> frames, List<Voice>? firstHeard = null)
    {
        var count = frames.Length / Channels;
        if (sum.Length < frames.Length)
            sum = new float[frames.Length];
        var into = sum.AsSpan(0, frames.Length);
        into.Clear();
        int mixed;
        lock (gate)
        {
            started.Clear();
            voices.RemoveAll(v => !v.IsPlaying);
            foreach (var voice in voices)
            {
                if (voice.Position == 0)
                    started.Add(voice);
                voice.MixInto(into, Channels, count);
            }
            mixed = voices.Count;
            voices.RemoveAll(v => !v.IsPlaying);
        }
        firstHeard?.AddRange(started);
        for (var i = 0; i < frames.Length; i++)
            frames[i] = (short)Math.Clamp(MathF.Round(into[i]), short.MinValue, short.MaxValue);
        return mixed;
    }

    /// <summary>One play of a sound: where it is, how loud, whether it is over.</summary>
    public sealed class Voice(DeviceSound sound, float volume) : IPlayingSound
    {
        private volatile bool over;
        private volatile float volume = volume;

        public DeviceSound Sound => sound;

        /// <summary>Frames of the sound already mixed; moved by the device's thread only, under the mixer's lock.</summary>
        public int Position { get; private set; }

        public bool IsPlaying => !over;

        public float Volume
        {
            get => volume;
            set => volume = value;
        }

        /// <summary>When the first samples reached the device (the sound bench's clock, seconds), once they did.</summary>
        public double? FirstWrittenAt { get; set; }

        public void Stop() => over = true;

        internal void MixInto(Span<float> into, int channels, int frames)
        {
            if (over)
                return;
            var samples = sound.Samples;
            var inChannels = sound.Channels;
            var left = Math.Min(frames, sound.Frames - Position);
            var level = volume * CentreLevel;
            for (var f = 0; f < left; f++)
            {
                var at = (Position + f) * inChannels;
                if (channels == 1)
                    into[f] += level * (inChannels == 1 ? samples[at] : (samples[at] + samples[at + 1]) * 0.5f);
                else
                {
                    into[2 * f] += level * samples[at];
                    into[2 * f + 1] += level * samples[at + inChannels - 1];
                }
            }
            Position += left;
            if (Position >= sound.Frames)
                over = true;
        }
    }
}
