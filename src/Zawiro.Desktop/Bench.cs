using System.Diagnostics;

namespace Zawiro.Desktop;

/// <summary>The --bench figures: the time to the first frame, then the memory after 300 frames, when the run ends.</summary>
public sealed class Bench
{
    private const int Frames = 300;

    /// <summary>Prints what a frame count calls for; true when the run should end.</summary>
    public bool AfterFrame(int frames)
    {
        if (frames == 1)
            Console.WriteLine($"bench: first frame drawn {StartupMilliseconds():F0} ms after the process started");
        if (frames < Frames)
            return false;
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"bench: peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MiB after {Frames} frames");
        return true;
    }

    private static double StartupMilliseconds() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
