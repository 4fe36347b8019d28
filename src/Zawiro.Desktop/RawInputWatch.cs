using System.Runtime.InteropServices;

namespace Zawiro.Desktop;

/// <summary>
/// The X server's raw device events, read on a connection of this process's own: every press and
/// release of the pointer's left button, and a descriptor that becomes readable the moment any key,
/// button or motion arrives. raylib keeps only whether the button is down when it polls, so a press
/// and release between two polls (a quick tap, a synthetic click) leave no trace there; and its
/// idle wait can sleep on this descriptor instead of a fixed time. Null where there is no X display
/// with XInput 2.2 (a Wayland session without XWayland): the window then polls as before.
/// </summary>
public sealed unsafe partial class RawInputWatch : IDisposable
{
    private const int GenericEvent = 35, RawKeyPress = 13, RawButtonPress = 15, RawButtonRelease = 16, RawMotion = 17;
    private const int AllMasterDevices = 1, LeftButton = 1;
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

    public static RawInputWatch? Open()
    {
        try
        {
            var display = XOpenDisplay(0);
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
            XFlush(display);
            return new RawInputWatch(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Reads every event that has come: the left button's presses and releases, and whether anything came at all.</summary>
    public (int Presses, int Releases, bool Any) Drain()
    {
        var (presses, releases, any) = (0, 0, false);
        if (display == 0)
            return (0, 0, false);
        var ev = stackalloc byte[192];
        while (XPending(display) > 0)
        {
            XNextEvent(display, ev);
            any = true;
            var cookie = (EventCookie*)ev;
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
        return (presses, releases, any);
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

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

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
