using Zawiro.Platform;

namespace Zawiro.Desktop;

/// <summary>
/// The recordings a sound device holds decoded in its own format, most recently played first, and
/// their bytes. Between frames the ones not played for a while are let go, and the least recently
/// played past the budget, so what the learner is playing now sets the size, the budget only caps it.
/// </summary>
/// <param name="clock">Seconds, never going back; idle time counts, so a game left waiting gives back.</param>
internal sealed class RecentSounds<TSound>(Func<TSound, long> bytesOf, Func<double> clock) where TSound : class
{
    private readonly LinkedList<(AudioClip Clip, TSound Sound, double PlayedAt)> recent = [];

    public long Bytes { get; private set; }

    public int Count => recent.Count;

    public IEnumerable<TSound> Sounds => recent.Select(r => r.Sound);

    /// <summary>A recording just decoded for the device: the clip keeps it until it is let go.</summary>
    public void Add(AudioClip clip, TSound sound)
    {
        clip.BackendData = sound;
        Bytes += bytesOf(sound);
    }

    public void Played(AudioClip clip, TSound sound)
    {
        for (var node = recent.First; node != null; node = node.Next)
            if (ReferenceEquals(node.Value.Sound, sound))
            {
                recent.Remove(node);
                break;
            }
        recent.AddFirst((clip, sound, clock()));
    }

    /// <summary>
    /// Lets go of those not played for <paramref name="idleSeconds"/> and of the least recently
    /// played past <paramref name="budgetBytes"/>, never one in use. Gives the bytes let go.
    /// </summary>
    public long Trim(long budgetBytes, double idleSeconds, Func<TSound, bool> inUse, Action<TSound> release)
    {
        var idleSince = clock() - idleSeconds;
        var released = 0L;
        var node = recent.Last;
        while (node != null && (Bytes > budgetBytes || node.Value.PlayedAt <= idleSince))
        {
            var previous = node.Previous;
            var (clip, sound, _) = node.Value;
            if (!inUse(sound))
            {
                release(sound);
                var bytes = bytesOf(sound);
                Bytes -= bytes;
                released += bytes;
                clip.BackendData = null;
                recent.Remove(node);
            }
            node = previous;
        }
        return released;
    }

    public void Clear(Action<TSound> release)
    {
        foreach (var (clip, sound, _) in recent)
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
