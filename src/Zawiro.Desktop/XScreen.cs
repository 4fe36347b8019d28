using System.Runtime.InteropServices;

namespace Zawiro.Desktop;

/// <summary>
/// The X screen's size, read before any window opens: raylib cannot tell the screen's size without a
/// window, and a window closed and opened again in one process can call into a GL driver unloaded meanwhile.
/// </summary>
public static partial class XScreen
{
    /// <summary>The default screen's size in pixels; null without an X display (Wayland alone) or libX11.</summary>
    public static (int Width, int Height)? Size()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0)
                return null;
            try
            {
                var screen = XDefaultScreen(display);
                return (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const string LibX11 = "libX11.so.6";

    [LibraryImport(LibX11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(LibX11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(LibX11)]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(LibX11)]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);
}
