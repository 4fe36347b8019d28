using System.Runtime.InteropServices;

namespace Zawiro.Desktop;

/// <summary>
/// The X server's raw device events, read on a connection of this process's own: every press and
/// release of the pointer's left button, and a descriptor that becomes readable the moment any key,
/// button or motion arrives. raylib keeps only whether the button is down when it polls, so a press
/// and release between two polls (a quick tap, a synthetic click) leave no trace there; and its
/// idle wait can sleep on this descriptor instead of a fixed time. Null where there is no X display
/// with XInput 2.2 (a Wayland session without XWayland): the window then polls as before.
/// It also hears when this process's window is uncovered: without a compositor the server then
/// leaves the uncovered pixels for the window to paint, and a still screen draws no frames.
/// </summary>
public sealed unsafe partial class RawInputWatch : IDisposable
{
    private const int Expose = 12, GenericEvent = 35, RawKeyPress = 13, RawButtonPress = 15, RawButtonRelease = 16, RawMotion = 17;
    private const int AllMasterDevices = 1, LeftButton = 1;
    private const long ExposureMask = 1L << 15;
    private const nuint Cardinal = 6;
    private nint display;
    private readonly int opcode;

    private RawInputWatch(nint display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        Descriptor = XConnectionNumber(display);
    }

    /// <summary>Where set (the sound bench), the X server's time of every key press read, in milliseconds.</summary>
    public List<uint>? KeyPressTimes { get; set; }

    /// <summary>Readable when events wait to be read with <see cref="Drain"/>.</summary>
    public int Descriptor { get; }

    /// <summary>How many of this process's windows are watched for being uncovered.</summary>
    public int WatchedWindows { get; private set; }

    /// <summary>Opens on <paramref name="displayName"/>, the session's display when null.</summary>
    public static RawInputWatch? Open(string? displayName = null)
    {
        try
        {
            var display = XOpenDisplay(displayName);
            if (display == 0)
                return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = (1 << RawKeyPress) | (1 << RawButtonPress) | (1 << RawButtonRelease) | (1 << RawMotion);
            var mask = stackalloc byte[4];
            for (var i = 0; i < 4; i++)
                mask[i] = (byte)(bits >> (8 * i));
            var selection = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            var watch = new RawInputWatch(display, opcode);
            watch.WatchWindowsOf(Environment.ProcessId);
            XFlush(display);
            return watch;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Asks to hear when the windows marked with this process id are uncovered. raylib's window
    /// handle is GLFW's own window, not the X window, so the window is found by the id GLFW
    /// stores on it. A window that goes away during the search is passed over.
    /// </summary>
    private void WatchWindowsOf(int pid)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        if (pidAtom == 0)
            return;
        XSync(display, 0);
        var before = XSetErrorHandler(&IgnoreError);
        try
        {
            var pending = new Stack<nuint>();
            pending.Push(XDefaultRootWindow(display));
            while (pending.TryPop(out var window))
            {
                if (PidOf(window, pidAtom) == pid)
                {
                    XSelectInput(display, window, (nint)ExposureMask);
                    WatchedWindows++;
                    continue;
                }
                nuint* children = null;
                if (XQueryTree(display, window, out _, out _, &children, out var count) == 0)
                    continue;
                for (var i = 0; i < count; i++)
                    pending.Push(children[i]);
                if (children != null)
                    XFree(children);
            }
            // Errors of the requests above arrive here, while errors are still ignored.
            XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(before);
        }
    }

    private long PidOf(nuint window, nuint pidAtom)
    {
        byte* value = null;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out var type, out var format, out var items, out _, &value) != 0)
            return -1;
        // A 32-bit property comes back in longs.
        var pid = type == Cardinal && format == 32 && items == 1 && value != null ? (long)*(nint*)value : -1;
        if (value != null)
            XFree(value);
        return pid;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreError(nint display, nint error) => 0;

    /// <summary>
    /// Reads every event that has come: the left button's presses and releases, whether a watched
    /// window was uncovered, and whether anything came at all.
    /// </summary>
    public (int Presses, int Releases, bool Exposed, bool Any) Drain()
    {
        var (presses, releases, exposed, any) = (0, 0, false, false);
        if (display == 0)
            return (0, 0, false, false);
        var ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            any = true;
            var cookie = (EventCookie*)ev;
            if (cookie->Type == Expose)
            {
                exposed = true;
                continue;
            }
            if (cookie->Type != GenericEvent || cookie->Extension != opcode || XGetEventData(display, cookie) == 0)
                continue;
            var raw = (RawEvent*)cookie->Data;
            if (raw->Detail == LeftButton && cookie->EvType == RawButtonPress)
                presses++;
            else if (raw->Detail == LeftButton && cookie->EvType == RawButtonRelease)
                releases++;
            else if (cookie->EvType == RawKeyPress)
                KeyPressTimes?.Add((uint)raw->Time);
            XFreeEventData(display, cookie);
        }
        return (presses, releases, exposed, any);
    }

    /// <summary>Waits for the server to answer: every event it sent before is then in the queue.</summary>
    internal void Sync()
    {
        if (display != 0)
            XSync(display, 0);
    }

    /// <summary>Waits until an event is readable or the time is up; true when one is.</summary>
    public bool Wait(TimeSpan most)
    {
        if (display == 0)
            return false;
        // Events an earlier call already read into Xlib's queue are not on the socket any more.
        if (XPending(display) > 0)
            return true;
        var fd = new PollDescriptor { Fd = Descriptor, Events = 1 };
        return poll(&fd, 1, (int)Math.Ceiling(most.TotalMilliseconds)) > 0;
    }

    public void Dispose()
    {
        if (display != 0)
            XCloseDisplay(display);
        display = 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollDescriptor
    {
        public int Fd;
        public short Events;
        public short ReturnedEvents;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(nint handler);

    private static nint XSetErrorHandler(delegate* unmanaged<nint, nint, int> handler) => XSetErrorHandler((nint)handler);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, nuint** children, out uint count);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, byte** value);

    [LibraryImport(X11)]
    private static partial int XSelectInput(nint display, nuint window, nint mask);

    [LibraryImport(X11)]
    private static partial int XFree(void* data);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XConnectionNumber(nint display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(X11)]
    private static partial int XPending(nint display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(nint display, void* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(nint display, EventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(nint display, EventCookie* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(nint display, nuint window, EventMask* masks, int count);

    [LibraryImport("libc")]
    private static partial int poll(PollDescriptor* fds, nuint count, int timeout);
}
