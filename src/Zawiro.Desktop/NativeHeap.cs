using System.Runtime.InteropServices;

namespace Zawiro.Desktop;

/// <summary>
/// The C heap that the native libraries (the software renderer's textures, the sound device's
/// buffers, Skia's rasters) allocate from. glibc keeps memory they freed for its next request, so
/// a long session's resident memory climbs with every screen although what is live stays bounded:
/// handing the free pages back while the game waits keeps it flat.
/// </summary>
public static partial class NativeHeap
{
    private static readonly TimeSpan Between = TimeSpan.FromSeconds(5);
    private static long lastTrim = long.MinValue / 2;
    private static bool unavailable;

    /// <summary>Returns the heap's free pages to the system, at most once every few seconds; nothing where the C library has no such call.</summary>
    public static void TrimWhenIdle()
    {
        var now = Environment.TickCount64;
        if (unavailable || now - lastTrim < Between.TotalMilliseconds)
            return;
        lastTrim = now;
        try
        {
            malloc_trim(0);
        }
        catch (EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
