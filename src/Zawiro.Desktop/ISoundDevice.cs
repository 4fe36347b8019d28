namespace Zawiro.Desktop;

/// <summary>The desktop's sound device as the window's loop sees it.</summary>
public interface ISoundDevice : IAudioBackend, IDisposable
{
    /// <summary>Whether any sound is playing now.</summary>
    bool IsPlaying { get; }

    /// <summary>Bytes of the sounds held decoded now, in the device's format.</summary>
    long DecodedBytes { get; }

    /// <summary>Whether the device is open (or opening).</summary>
    bool IsOpen { get; }

    /// <summary>Between frames: lets go of what is no longer needed (decoded recordings past the budget, a device long silent).</summary>
    void Trim();

    /// <summary>Under the sound bench: when each play was asked for, and when its first samples reached the device where that is known.</summary>
    List<(double PlayedAt, Func<double?> ReachedDevice)>? Plays { get; set; }

    /// <summary>
    /// Waits, at most <paramref name="most"/>, until the sounds playing have caught up with the
    /// device's clock after a leap of it (a fast script's undrawn frames), so that a sound is over
    /// in the frame its length says.
    /// </summary>
    void CatchUp(TimeSpan most)
    {
    }

    /// <summary>How often the device ran dry since it opened, where that is known.</summary>
    int Underruns => 0;
}
