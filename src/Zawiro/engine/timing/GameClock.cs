namespace Zawiro.Platform.Timing;

/// <summary>
/// Game time, real time and the frame delta, fixed once per frame. The desktop host
/// advances it from real frames; tests advance it by hand, so nothing here ever sleeps.
/// </summary>
public sealed class GameClock
{
    private double timeScale = 1.0;

    /// <summary>Seconds of game time since the start: real time scaled by <see cref="TimeScale"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds of real time since the start, whatever the time scale.</summary>
    public double RealTime { get; private set; }

    /// <summary>Game seconds that the current frame advanced.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Real seconds that the current frame advanced.</summary>
    public double UnscaledDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public double TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || double.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            timeScale = value;
        }
    }

    /// <summary>Starts a new frame that lasted <paramref name="realSeconds"/> of real time.</summary>
    public void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds))
            throw new ArgumentOutOfRangeException(nameof(realSeconds), realSeconds, "A frame cannot go back in time.");
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * timeScale;
        RealTime += realSeconds;
        Time += DeltaTime;
        FrameCount++;
    }
}
