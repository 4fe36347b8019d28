using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// The recordings a sound device holds decoded in its own format, most recently played first, and
/// their bytes; between frames the least recently played past the budget are let go.
/// </summary>
internal sealed class RecentSounds<TSound>(Func<TSound, long> bytesOf) where TSound : class
{
    private readonly LinkedList<(AudioClip Clip, TSound Sound)> recent = [];

    public long Bytes { get; private set; }

    public IEnumerable<TSound> Sounds => recent.Select(r => r.Sound);

    /// <summary>A recording just decoded for the device: the clip keeps it until it is let go.</summary>
    public void Add(AudioClip clip, TSound sound)
    {
        clip.BackendData = sound;
        Bytes += bytesOf(sound);
    }

    public void Played(AudioClip clip, TSound sound)
    {
        recent.Remove((clip, sound));
        recent.AddFirst((clip, sound));
    }

    /// <summary>Lets go of the least recently played past <paramref name="budgetBytes"/>, never one in use.</summary>
    public void Trim(long budgetBytes, Func<TSound, bool> inUse, Action<TSound> release)
    {
        var node = recent.Last;
        while (Bytes > budgetBytes && node != null)
        {
            var previous = node.Previous;
            var (clip, sound) = node.Value;
            if (!inUse(sound))
            {
                release(sound);
                Bytes -= bytesOf(sound);
                clip.BackendData = null;
                recent.Remove(node);
            }
            node = previous;
        }
    }

    public void Clear(Action<TSound> release)
    {
        foreach (var (clip, sound) in recent)
        {
            release(sound);
            clip.BackendData = null;
        }
        recent.Clear();
        Bytes = 0;
    }
}

/// <summary>What a play gives where no sound can be heard: over before it starts.</summary>
internal sealed class SilentSound : IPlayingSound
{
    public bool IsPlaying => false;

    public float Volume { get; set; }

    public void Stop()
    {
    }
}
