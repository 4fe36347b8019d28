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
            // Kept open until the window is: closed just before the window library opens its own
            // connection, that open fails now and then and raylib ends in a segmentation fault.
            held = display;
            var screen = XDefaultScreen(display);
            return (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static nint held;

    /// <summary>Closes the connection <see cref="Size"/> opened, once the window has its own.</summary>
    public static void Release()
    {
        if (held != 0)
            _ = XCloseDisplay(held);
        held = 0;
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
