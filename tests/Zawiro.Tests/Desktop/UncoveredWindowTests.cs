using System.Diagnostics;
using System.Runtime.InteropServices;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Desktop;

/// <summary>The real game's window, covered by another window and uncovered while it waits, shows the game again.</summary>
public sealed class UncoveredWindowTests
{
    [Fact]
    public void A_waiting_window_that_was_covered_shows_the_game_again_once_uncovered()
    {
        // A screen of its own: another test's window over the area would change its pixels too.
        using var display = DesktopDisplay.WithScreen(1280, 720);
        var (before, after) = ((byte[]?)null, (byte[]?)null);
        var data = Path.Combine(Path.GetTempPath(), "zawiro-tests", "uncovered-" + Guid.NewGuid().ToString("N"));
        var run = DesktopRun.Run(display, ["--data-dir", data], whileRunning: game =>
        {
            using var x = new XClient(display.Name);
            try
            {
                // The pointer off the cards, so that no card under it changes as the cover comes and goes.
                x.MovePointer(5, 5);
                // Read before the game's window opens: the screen without it.
                var empty = x.Pixels(Area);
                // The language screen, still: the same pixels twice in a row.
                before = x.WhenStill(Area, TimeSpan.FromSeconds(60), unlike: empty);
                var cover = x.Window(Area.X, Area.Y, Area.Width, Area.Height);
                x.Map(cover);
                x.Sync();
                Thread.Sleep(500);
                x.Unmap(cover);
                x.Sync();
                // The idle wait looks at its events at least every 15 ms: a second is plenty.
                Thread.Sleep(1000);
                after = x.WhenStill(Area, TimeSpan.FromSeconds(5));
            }
            finally
            {
                game.Kill();
            }
        });

        Assert.NotNull(before);
        Assert.NotNull(after);
        var differing = before!.Zip(after!).Count(p => Math.Abs(p.First - p.Second) > 2);
        Assert.True(differing == 0, $"{differing} bytes of the uncovered area differ from the game's picture before ({run.Errors})");
    }

    // Over the middle of the language screen: cards, flags and text.
    private static readonly (int X, int Y, int Width, int Height) Area = (300, 200, 500, 250);

    /// <summary>A client of its own, which covers the game's window and reads the screen's pixels.</summary>
    private sealed class XClient : IDisposable
    {
        private readonly nint display;

        public XClient(string name)
        {
            display = XOpenDisplay(name);
            Assert.NotEqual(0, display);
        }

        public nuint Window(int x, int y, int width, int height)
        {
            var window = XCreateSimpleWindow(display, XDefaultRootWindow(display), x, y, (uint)width, (uint)height, 0, 0, 0xFF00FF);
            // Placed where asked, with no window manager's say.
            var attributes = new SetWindowAttributes { OverrideRedirect = 1 };
            XChangeWindowAttributes(display, window, CWOverrideRedirect, ref attributes);
            return window;
        }

        public void Map(nuint window) => XMapRaised(display, window);

        public void Unmap(nuint window) => XUnmapWindow(display, window);

        public void Sync() => XSync(display, 0);

        public void MovePointer(int x, int y)
        {
            XWarpPointer(display, 0, XDefaultRootWindow(display), 0, 0, 0, 0, x, y);
            XSync(display, 0);
        }

        /// <summary>The area's pixels once two looks 200 ms apart agree (and differ from <paramref name="unlike"/>); null if they never do in time.</summary>
        public byte[]? WhenStill((int X, int Y, int Width, int Height) area, TimeSpan within, byte[]? unlike = null)
        {
            var clock = Stopwatch.StartNew();
            var last = Pixels(area);
            while (clock.Elapsed < within)
            {
                Thread.Sleep(200);
                var now = Pixels(area);
                // A black area is a window not drawn yet.
                if (now.AsSpan().SequenceEqual(last) && now.Any(b => b != 0) && (unlike == null || !now.AsSpan().SequenceEqual(unlike)))
                    return now;
                last = now;
            }
            return null;
        }

        public byte[] Pixels((int X, int Y, int Width, int Height) area)
        {
            var image = XGetImage(display, XDefaultRootWindow(display), area.X, area.Y, (uint)area.Width, (uint)area.Height, ~0UL, ZPixmap);
            Assert.NotEqual(0, image);
            try
            {
                // XImage: width, height, xoffset, format, then the data pointer; bytes_per_line and bits_per_pixel further on.
                var data = Marshal.ReadIntPtr(image, 16);
                var (bytesPerLine, bytesPerPixel) = (Marshal.ReadInt32(image, 44), Marshal.ReadInt32(image, 48) / 8);
                var row = new byte[bytesPerLine];
                var pixels = new byte[area.Width * area.Height * 3];
                for (var y = 0; y < area.Height; y++)
                {
                    Marshal.Copy(data + y * bytesPerLine, row, 0, bytesPerLine);
                    for (var x = 0; x < area.Width; x++)
                        for (var c = 0; c < 3; c++)
                            pixels[(y * area.Width + x) * 3 + c] = row[x * bytesPerPixel + c];
                }
                return pixels;
            }
            finally
            {
                XDestroyImage(image);
            }
        }

        public void Dispose() => XCloseDisplay(display);

        [StructLayout(LayoutKind.Sequential)]
        private struct SetWindowAttributes
        {
            public nuint BackgroundPixmap, BackgroundPixel, BorderPixmap, BorderPixel;
            public int BitGravity, WinGravity, BackingStore;
            public nuint BackingPlanes, BackingPixel;
            public int SaveUnder;
            public nint EventMask, DoNotPropagateMask;
            public int OverrideRedirect;
            public nuint Colormap, Cursor;
        }

        private const int ZPixmap = 2;
        private const ulong CWOverrideRedirect = 1 << 9;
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
        private static extern int XChangeWindowAttributes(nint display, nuint window, ulong mask, ref SetWindowAttributes attributes);

        [DllImport(X11)]
        private static extern int XMapRaised(nint display, nuint window);

        [DllImport(X11)]
        private static extern int XUnmapWindow(nint display, nuint window);

        [DllImport(X11)]
        private static extern int XSync(nint display, int discard);

        [DllImport(X11)]
        private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planes, int format);

        [DllImport(X11)]
        private static extern int XDestroyImage(nint image);

        [DllImport(X11)]
        private static extern int XWarpPointer(nint display, nuint from, nuint to, int fromX, int fromY, uint fromWidth, uint fromHeight, int x, int y);
    }
}
