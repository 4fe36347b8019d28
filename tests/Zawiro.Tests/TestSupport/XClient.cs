/*
 * Talks to an X server through libX11, so that a test can act as one more client: it makes and
 * covers windows, moves the pointer, and resizes or reads the window of another process. Methods
 * that take a process id look its window up anew on every call through WindowOf, and give false or
 * null when no viewable one is found. One display connection, opened by the constructor and closed
 * by Dispose, carries the requests. Xlib buffers them, so after SetPid, Map or Unmap a caller
 * needs Sync before relying on the effect.
 */
using System.Runtime.InteropServices;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// A connection of the test's own to an X server: plain windows, and what the server shows in a
/// process's window (found by its _NET_WM_PID), red, green, blue and one unused byte a pixel, top
/// row first.
/// </summary>
public sealed class XClient : IDisposable
{
    private readonly nint display;

    public XClient(string displayName)
    {
        // XOpenDisplay gives 0 when it cannot connect; the test fails here, before a null display
        // reaches another Xlib call.
        display = XOpenDisplay(displayName);
        Assert.NotEqual(0, display);
    }

    /// <summary>
    /// Creates a borderless child of the root that stays invisible until Map. The server paints its
    /// solid background, so it needs no drawing code.
    /// </summary>
    public nuint Window(int x, int y, int width, int height) =>
        XCreateSimpleWindow(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, 0x336699);

    /// <summary>
    /// Type 6 is the predefined CARDINAL atom, the same type WindowOf asks for, and mode 0 replaces
    /// an earlier value.
    /// </summary>
    public void SetPid(nuint window, int pid) =>
        XChangeProperty(display, window, XInternAtom(display, "_NET_WM_PID", 0), 6, 32, 0, [pid], 1);

    public void Map(nuint window) => XMapWindow(display, window);

    public void Unmap(nuint window) => XUnmapWindow(display, window);

    /// <summary>
    /// Sends the buffered requests and waits until the server has processed them; 0 keeps events
    /// that are queued.
    /// </summary>
    public void Sync() => XSync(display, 0);

    /// <summary>Resizes the window of <paramref name="pid"/> as a window manager would; false while it has none.</summary>
    public bool Resize(int pid, int width, int height)
    {
        if (WindowOf(pid) is not { } window)
            return false;
        XResizeWindow(display, window, (uint)width, (uint)height);
        Sync();
        return true;
    }

    /// <summary>The pixels of the window of <paramref name="pid"/> on screen; null while it has none.</summary>
    public (byte[] Pixels, int Width, int Height)? PixelsOf(int pid)
    {
        XSync(display, 0);
        if (WindowOf(pid) is not { } window || XGetWindowAttributes(display, window, out var attributes) == 0)
            return null;
        // All planes are asked for in format 2, ZPixmap, so that XGetPixel returns whole colour
        // values. X wants the window viewable and the rectangle inside the screen.
        var image = XGetImage(display, window, 0, 0, (uint)attributes.Width, (uint)attributes.Height, ~0UL, 2);
        if (image == 0)
            return null;
        try
        {
            var (width, height) = (attributes.Width, attributes.Height);
            // The fourth byte of each pixel stays 0, so the search for a nonzero byte in
            // StillPixelsOf sees colour only.
            var pixels = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    // Red is in bits 16 to 23, green in 8 to 15 and blue in 0 to 7, and the casts
                    // drop the rest: 0x336699 becomes 51, 102, 153.
                    var p = XGetPixel(image, x, y);
                    (pixels[4 * (y * width + x)], pixels[4 * (y * width + x) + 1], pixels[4 * (y * width + x) + 2]) = ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
                }
            return (pixels, width, height);
        }
        finally
        {
            // Xlib allocated the image outside the garbage collector, so it is released even when
            // the copying throws.
            XDestroyImage(image);
        }
    }

    /// <summary>
    /// The pixels of the window of <paramref name="pid"/> once it has that size, something drawn
    /// (a window not drawn yet is black) and two readings 300 ms apart agree; null until then.
    /// </summary>
    public byte[]? StillPixelsOf(int pid, int width, int height)
    {
        if (PixelsOf(pid) is not { } first || (first.Width, first.Height) != (width, height) || !first.Pixels.Any(b => b != 0))
            return null;
        Thread.Sleep(300);
        // The window is looked up and measured again, as it may have closed or changed size during
        // the pause. One differing byte is enough for null.
        return PixelsOf(pid) is { } second && (second.Width, second.Height) == (width, height) && second.Pixels.AsSpan().SequenceEqual(first.Pixels)
            ? second.Pixels
            : null;
    }

    /// <summary>Moves the pointer to a place on the screen.</summary>
    public void MovePointer(int x, int y)
    {
        // Source 0 sets no condition on where the pointer is now, and the root as destination
        // makes x and y screen coordinates.
        XWarpPointer(display, 0, XDefaultRootWindow(display), 0, 0, 0, 0, x, y);
        Sync();
    }

    /// <summary>Maps a plain window over the given rectangle, then takes it away.</summary>
    public void CoverAndUncover(int x, int y, int width, int height)
    {
        var cover = Window(x, y, width, height);
        Map(cover);
        // Waits for the mapping on its own, so that covering and uncovering do not reach the
        // server in one batch.
        Sync();
        Unmap(cover);
        XDestroyWindow(display, cover);
        Sync();
    }

    /// <summary>The pixels that differ between two readings of the same size, described, the first few.</summary>
    public static List<string> Differing(byte[] a, byte[] b, int width, int height)
    {
        var differing = new List<string>();
        // Index i is column i % width of row i / width: at width 100, pixel 250 is (50,2). The
        // unused fourth byte is not compared.
        for (var i = 0; i < width * height; i++)
            if ((a[4 * i], a[4 * i + 1], a[4 * i + 2]) != (b[4 * i], b[4 * i + 1], b[4 * i + 2]))
                differing.Add($"({i % width},{i / width}) {a[4 * i]},{a[4 * i + 1]},{a[4 * i + 2]} against {b[4 * i]},{b[4 * i + 1]},{b[4 * i + 2]}");
        return differing;
    }

    public void Dispose() => XCloseDisplay(display);

    private nuint? WindowOf(int pid)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        // Lists the direct children of the root only, so a window placed inside a window manager's
        // frame is not found. They come in stacking order from the bottom, and the first match
        // wins.
        XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                // Reads one 32-bit unit and leaves the property in place. A window without the
                // property gives a null value, so there is nothing to free before going on.
                if (XGetWindowProperty(display, child, pidAtom, 0, 1, 0, 6, out _, out var format, out var items, out _, out var value) != 0 || value == 0)
                    continue;
                // Xlib hands out format 32 items as longs, whose first four bytes hold the pid on
                // a little-endian machine. Another shape of data becomes -1, which is no process
                // id.
                var owner = format == 32 && items == 1 ? Marshal.ReadInt32(value) : -1;
                XFree(value);
                // MapState 2 is IsViewable. Windows that are unmapped, or whose ancestor is, are
                // passed over, since their pixels cannot be read.
                if (owner == pid && XGetWindowAttributes(display, child, out var attributes) != 0 && attributes.MapState == 2)
                    return child;
            }
        }
        finally
        {
            if (children != 0)
                XFree(children);
        }
        return null;
    }

    /// <summary>
    /// Mirrors the C struct XWindowAttributes, which Xlib fills as a whole. Order and widths must
    /// stay as they are, including fields not read here: dropping one would shift those after it
    /// and let Xlib write past the end.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }

    /// <summary>
    /// The runtime name of the library, present without the development package.
    /// </summary>
    private const string X11 = "libX11.so.6";

    [DllImport(X11)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XSync(nint display, int discard);

    [DllImport(X11)]
    private static extern nuint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nint children, out uint count);

    [DllImport(X11)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int format, out nuint items, out nuint bytesAfter, out nint value);

    [DllImport(X11)]
    private static extern int XGetWindowAttributes(nint display, nuint window, out WindowAttributes attributes);

    [DllImport(X11)]
    private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport(X11)]
    private static extern nuint XGetPixel(nint image, int x, int y);

    [DllImport(X11)]
    private static extern int XDestroyImage(nint image);

    [DllImport(X11)]
    private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border,
        nuint borderColour, nuint background);

    // Format 32 is passed as longs.
    [DllImport(X11)]
    private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, long[] data, int count);

    [DllImport(X11)]
    private static extern int XMapWindow(nint display, nuint window);

    [DllImport(X11)]
    private static extern int XUnmapWindow(nint display, nuint window);

    [DllImport(X11)]
    private static extern int XWarpPointer(nint display, nuint from, nuint to, int fromX, int fromY, uint fromWidth, uint fromHeight, int x, int y);

    [DllImport(X11)]
    private static extern int XResizeWindow(nint display, nuint window, uint width, uint height);

    [DllImport(X11)]
    private static extern int XDestroyWindow(nint display, nuint window);

    /// <summary>
    /// For memory Xlib hands out, here the child list and property values; images go through
    /// XDestroyImage.
    /// </summary>
    [DllImport(X11)]
    private static extern int XFree(nint data);
}
