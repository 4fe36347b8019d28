using System.Runtime.InteropServices;
using Raylib_cs;
using Zawiro.Desktop;
using Zawiro.Desktop.Text;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Desktop;

/// <summary>
/// The window's back buffer kept as the last frame, brought up to date only where a frame changed
/// and copied to the window only there: against the same frame drawn whole, pixel by pixel, on the
/// suite's X server and its software renderer.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class KeptBackBufferTests : IClassFixture<HiddenGlWindow>
{
    private static readonly Color Letterbox = new(12, 58, 70, 255);
    private readonly HiddenGlWindow window;
    private readonly string displayName;

    public KeptBackBufferTests(DesktopDisplay display, HiddenGlWindow window)
    {
        window.Open(display.Name);
        this.window = window;
        displayName = display.Name;
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0)", false)]
    [InlineData(null, false)]
    public void Only_a_renderer_that_shades_on_the_processor_keeps_its_back_buffer(string? renderer, bool software) =>
        Assert.Equal(software, KeptBackBuffer.IsSoftware(renderer));

    [Theory]
    [MemberData(nameof(RetainedFrameTests.Changes), MemberType = typeof(RetainedFrameTests))]
    public void A_frame_drawn_only_where_it_changed_matches_the_frame_drawn_whole(string change, Action<RetainedFrameTests.Board> apply) => window.Run(faces =>
    {
        using var texts = new TextTextureCache(new TextRasterizer(faces));
        using var renderer = new SceneRenderer(texts);
        var kept = KeptBackBuffer.ForCurrentContext();
        Assert.NotNull(kept);
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var t = CanvasTransform.ForWindow(width, height);
        var board = RetainedFrameTests.Build();
        Frame(kept, renderer.Record(board.Scene, t), width, height);
        Assert.Null(kept.LastRedrawn);
        apply(board);
        var part = Frame(kept, renderer.Record(board.Scene, t), width, height);
        Assert.True(kept.LastRedrawn > 0, $"{change}: drawn {kept.LastRedrawn?.ToString() ?? "whole"}, not where it changed");
        kept.Overdrawn();
        var whole = Frame(kept, renderer.Record(board.Scene, t), width, height);
        Assert.Null(kept.LastRedrawn);
        var differing = Differing(part, whole, width, height);
        Assert.True(differing.Count == 0, $"{change}: {differing.Count} pixels differ: {string.Join("; ", differing.Take(5))}");
    });

    [Fact]
    public void The_window_shows_the_back_buffer_after_a_frame_copied_only_where_it_changed() => window.Run(faces =>
    {
        using var texts = new TextTextureCache(new TextRasterizer(faces));
        using var renderer = new SceneRenderer(texts);
        var kept = KeptBackBuffer.ForCurrentContext();
        Assert.NotNull(kept);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        try
        {
            var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var t = CanvasTransform.ForWindow(width, height);
            var board = RetainedFrameTests.Build();
            Frame(kept, renderer.Record(board.Scene, t), width, height);
            // Low in the window and off its middle, so a rectangle copied upside down or shifted misses it.
            board.Card.Layout = board.Card.Layout with { Y = 480 };
            var back = Frame(kept, renderer.Record(board.Scene, t), width, height);
            Assert.True(kept.LastRedrawn > 0);
            var shown = WindowPixels(width, height);
            var differing = Differing(shown, back, width, height);
            Assert.True(differing.Count == 0, $"{differing.Count} pixels of the window differ from the back buffer: {string.Join("; ", differing.Take(5))}");
        }
        finally
        {
            Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        }
    });

    [Fact]
    public void A_frame_the_window_already_shows_is_not_drawn_again_until_it_changes() => window.Run(faces =>
    {
        using var texts = new TextTextureCache(new TextRasterizer(faces));
        using var renderer = new SceneRenderer(texts);
        var kept = KeptBackBuffer.ForCurrentContext();
        Assert.NotNull(kept);
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var t = CanvasTransform.ForWindow(width, height);
        var board = RetainedFrameTests.Build();
        var frame = new DrawList();
        frame.CopyFrom(renderer.Record(board.Scene, t));
        Raylib.BeginDrawing();
        kept.Draw(frame, Letterbox, width, height);
        // Drawn, but not at the window until it is copied there.
        Assert.False(kept.Shows(frame));
        kept.Present();
        Assert.True(kept.Shows(renderer.Record(board.Scene, t)));
        board.Card.RequireComponent<Zawiro.Platform.Widgets.Image>().color = Zawiro.Platform.Objects.Rgba.FromHex("#D1495B");
        Assert.False(kept.Shows(renderer.Record(board.Scene, t)));
        kept.Present();
        // Lost by the window (uncovered) or the back buffer (a clear): drawn again, whole.
        kept.Overdrawn();
        Assert.False(kept.Shows(frame));
    });

    /// <summary>Draws a frame through the kept back buffer and copies it to the window; the back buffer's pixels, top row first.</summary>
    private static byte[] Frame(KeptBackBuffer kept, DrawList frame, int width, int height)
    {
        Raylib.BeginDrawing();
        kept.Draw(frame, Letterbox, width, height);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    (pixels[4 * (y * width + x)], pixels[4 * (y * width + x) + 1], pixels[4 * (y * width + x) + 2]) = (c.R, c.G, c.B);
                }
            kept.Present();
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static List<string> Differing(byte[] a, byte[] b, int width, int height)
    {
        var differing = new List<string>();
        for (var i = 0; i < width * height; i++)
            if ((a[4 * i], a[4 * i + 1], a[4 * i + 2]) != (b[4 * i], b[4 * i + 1], b[4 * i + 2]))
                differing.Add($"({i % width},{i / width}) {a[4 * i]},{a[4 * i + 1]},{a[4 * i + 2]} against {b[4 * i]},{b[4 * i + 1]},{b[4 * i + 2]}");
        return differing;
    }

    /// <summary>What the X server shows in this process's window (found by its process id), read on a connection of the test's own.</summary>
    private byte[] WindowPixels(int width, int height)
    {
        // The copy went over the GL context's own connection: done there before the window is read.
        XSync(glXGetCurrentDisplay(), 0);
        var display = XOpenDisplay(displayName);
        Assert.NotEqual(0, display);
        try
        {
            var window = WindowOf(display, Environment.ProcessId);
            var image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ~0UL, 2);
            Assert.NotEqual(0, image);
            try
            {
                var pixels = new byte[width * height * 4];
                for (var y = 0; y < height; y++)
                    for (var x = 0; x < width; x++)
                    {
                        var p = XGetPixel(image, x, y);
                        (pixels[4 * (y * width + x)], pixels[4 * (y * width + x) + 1], pixels[4 * (y * width + x) + 2]) = ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
                    }
                return pixels;
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static nuint WindowOf(nint display, int pid)
    {
        var pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowProperty(display, child, pidAtom, 0, 1, 0, 6, out _, out var format, out var items, out _, out var value) == 0 && value != 0)
                {
                    var owner = format == 32 && items == 1 ? Marshal.ReadInt32(value) : -1;
                    XFree(value);
                    if (owner == pid && XGetWindowAttributes(display, child, out var attributes) != 0 && attributes.MapState == 2)
                        return child;
                }
            }
        }
        finally
        {
            if (children != 0)
                XFree(children);
        }
        throw new InvalidOperationException($"no window of process {pid} is on screen");
    }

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

    private const string X11 = "libX11.so.6";

    [DllImport("libGL.so.1")]
    private static extern nint glXGetCurrentDisplay();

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
    private static extern int XFree(nint data);
}
