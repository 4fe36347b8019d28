namespace Zawiro.Platform.Timing;

/// <summary>Waits in real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(double seconds)
{
    public double Seconds { get; } = seconds;
}
