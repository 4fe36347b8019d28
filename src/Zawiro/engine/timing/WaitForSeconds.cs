namespace Zawiro.Platform.Timing;

/// <summary>Waits in game time, so a time scale of 0.5 makes it last twice as long in real time.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}
