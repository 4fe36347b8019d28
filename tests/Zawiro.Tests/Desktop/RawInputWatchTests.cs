using System.Runtime.InteropServices;
using Zawiro.Desktop;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Desktop;

/// <summary>The watch hears when this process's window is uncovered, on a real X server.</summary>
[Collection(DisplayCollection.Name)]
public sealed class RawInputWatchTests(DesktopDisplay display)
{
    [Theory]
    // A window over this process's window, then gone.
    [InlineData(true, 0, true)]
    // Half over it.
    [InlineData(true, 100, true)]
    // Beside it: nothing of it was covered.
    [InlineData(true, 400, false)]
    // Over a window of another process.
    [InlineData(false, 0, false)]
    public void An_uncovered_window_of_this_process_is_told(bool ours, int coverX, bool told)
    {
        using var x = new XClient(display.Name);
        var window = x.Window(0, 0, 300, 200);
        x.SetPid(window, ours ? Environment.ProcessId : Environment.ProcessId + 100000);
        x.Map(window);
        x.Sync();

        using var watch = RawInputWatch.Open(display.Name);
        Assert.NotNull(watch);
        Assert.Equal(ours, watch.WatchedWindows > 0);
        watch.Drain();

        var cover = x.Window(coverX, 50, 250, 100);
        x.Map(cover);
        x.Sync();
        x.Unmap(cover);
        x.Sync();
        if (told)
            Assert.True(watch.Wait(TimeSpan.FromSeconds(5)));
        watch.Sync();
        Assert.Equal(told, watch.Drain().Exposed);
        // Told once: nothing more comes without another change.
        watch.Sync();
        Assert.False(watch.Drain().Exposed);
    }

    /// <summary>A client of its own with plain windows.</summary>
    private sealed class XClient : IDisposable
    {
        private readonly nint display;

        public XClient(string name)
        {
            display = XOpenDisplay(name);
            Assert.NotEqual(0, display);
        }

        public nuint Window(int x, int y, int width, int height) =>
            XCreateSimpleWindow(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, 0x336699);

        public void SetPid(nuint window, int pid) =>
            XChangeProperty(display, window, XInternAtom(display, "_NET_WM_PID", 0), 6, 32, 0, [pid], 1);

        public void Map(nuint window) => XMapWindow(display, window);

        public void Unmap(nuint window) => XUnmapWindow(display, window);

        public void Sync() => XSync(display, 0);

        public void Dispose() => XCloseDisplay(display);

        private const string X11 = "libX11.so.6";

        [DllImport(X11)]
        private static extern nint XOpenDisplay(string name);

        [DllImport(X11)]
        private static extern int XCloseDisplay(nint display);

        [DllImport(X11)]
        private static extern nuint XDefaultRootWindow(nint display);

        [DllImport(X11)]
        private static extern nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint border,
            nuint borderColour, nuint background);

        [DllImport(X11)]
        private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);

        // Format 32 is passed as longs.
        [DllImport(X11)]
        private static extern int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, long[] data, int count);

        [DllImport(X11)]
        private static extern int XMapWindow(nint display, nuint window);

        [DllImport(X11)]
        private static extern int XUnmapWindow(nint display, nuint window);

        [DllImport(X11)]
        private static extern int XSync(nint display, int discard);
    }
}
