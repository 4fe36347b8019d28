using System.Diagnostics;

namespace Zawiro.Desktop;

/// <summary>
/// The --bench figures: the time to the first frame; then, once the script (if any) is done, the
/// processor time the game takes while left alone, and the peak memory, when the run ends.
/// </summary>
public sealed partial class Bench
{
    // The screen gets a second to settle (fades, first sounds), then two seconds are measured.
    private const double SettleSeconds = 1, IdleSeconds = 2;
    private readonly Stopwatch sinceReady = new();
    private TimeSpan idleCpuFrom;
    private bool measuring, done;
    private int scriptFrames, drawnFrames;
    // Each drawn frame's time from its start until its pixels are done, drawn whole or only in part.
    private readonly Stopwatch frameStart = new();
    private readonly List<double> wholeFrameMs = [], partFrameMs = [];
    private TimeSpan scriptCpuFrom;

    private readonly List<(string Phase, double Milliseconds)> marks = [];

    /// <summary>Notes when a step of the start-up ended, printed with the first frame.</summary>
    public void Mark(string phase) => marks.Add((phase, StartupMilliseconds()));

    public void FirstFrame()
    {
        scriptCpuFrom = ProcessorTime();
        Console.WriteLine($"bench: first frame drawn {StartupMilliseconds():F0} ms after the process started");
        Console.WriteLine("bench: start-up: " + string.Join(", ", marks.Select(m => $"{m.Phase} at {m.Milliseconds:F0} ms")));
    }

    /// <summary>A frame begins: its draw is timed from here.</summary>
    public void FrameStarted() => frameStart.Restart();

    /// <summary>
    /// The frame's pixels are drawn, before they go to the window: waits for the renderer to finish
    /// them (a software renderer's threads), so the time is what the frame takes in real time.
    /// </summary>
    public void PixelsDone(bool whole)
    {
        if (sinceReady.IsRunning)
            return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish.Wait();
        (whole ? wholeFrameMs : partFrameMs).Add(frameStart.Elapsed.TotalMilliseconds);
    }

    /// <summary>A frame was drawn, not only run: the window did not already show it.</summary>
    public void Drawn()
    {
        if (!sinceReady.IsRunning)
            drawnFrames++;
    }

    /// <summary>Called every frame and while the host waits for input; true when the run should end.</summary>
    public bool Poll(bool scriptDone)
    {
        if (done)
            return true;
        if (!scriptDone)
        {
            scriptFrames++;
            return false;
        }
        if (!sinceReady.IsRunning)
        {
            sinceReady.Start();
            // Frames drawn one after the other, as during an animation: what each one costs.
            if (scriptFrames > 0)
            {
                Console.WriteLine($"bench: {scriptFrames} frames while the script ran, {(ProcessorTime() - scriptCpuFrom).TotalMilliseconds / scriptFrames:F2} ms of processor time each, {drawnFrames} drawn");
                Console.WriteLine($"bench: frames drawn whole {Times(wholeFrameMs)}; drawn in part {Times(partFrameMs)}");
            }
        }
        var elapsed = sinceReady.Elapsed.TotalSeconds;
        if (!measuring && elapsed >= SettleSeconds)
        {
            measuring = true;
            idleCpuFrom = ProcessorTime();
        }
        if (elapsed < SettleSeconds + IdleSeconds)
            return false;
        var cores = (ProcessorTime() - idleCpuFrom).TotalSeconds / (elapsed - SettleSeconds);
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"bench: idle {cores:F3} of a core over {elapsed - SettleSeconds:F1} s");
        done = true;
        Console.WriteLine($"bench: peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB, managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MiB");
        return true;
    }

    /// <summary>How many, and their median and longest time in real time.</summary>
    private static string Times(List<double> ms)
    {
        if (ms.Count == 0)
            return "0";
        var sorted = ms.Order().ToList();
        return $"{sorted.Count}, {sorted[sorted.Count / 2]:F2} ms median, {sorted[^1]:F2} ms longest";
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    private static double StartupMilliseconds() =>
        (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private static partial class GlFinish
    {
        [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
        public static partial void Wait();
    }
}
