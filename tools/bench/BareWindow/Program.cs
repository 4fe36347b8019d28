/*
 * Runs up to 120 cleared frames in an empty window, reporting the time from process start to the
 * first frame, then the average processor time of the later frames and the peak working set.
 */
using System.Diagnostics;
using Raylib_cs;

// Prints what the game's --bench prints for its first frame and its memory, from a window that draws nothing.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1280, 720, "bare window");
Raylib.SetTargetFPS(60);
using var self = Process.GetCurrentProcess();
var cpuFrom = TimeSpan.Zero;
for (var frame = 0; frame < 120 && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(12, 58, 70, 255));
    Raylib.EndDrawing();
    if (frame == 0)
    {
        Console.WriteLine($"bench: first frame drawn {(DateTime.Now - self.StartTime).TotalMilliseconds:F0} ms after the process started");
        // Process caches its figures, so Refresh has to come before the read. Taking the baseline
        // here keeps start-up and the first frame out of the average.
        self.Refresh();
        cpuFrom = self.TotalProcessorTime;
    }
}
self.Refresh();
Console.WriteLine($"bench: 119 frames after the first, {(self.TotalProcessorTime - cpuFrom).TotalMilliseconds / 119:F2} ms of processor time each");
self.Refresh();
Console.WriteLine($"bench: peak working set {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB");
Raylib.CloseWindow();
