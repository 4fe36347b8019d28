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
        var differing = XClient.Differing(part, whole, width, height);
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
            // The copy went over the GL context's own connection: done there before the window is read.
            XSync(glXGetCurrentDisplay(), 0);
            using var x = new XClient(displayName);
            var shown = x.PixelsOf(Environment.ProcessId);
            Assert.NotNull(shown);
            Assert.Equal((width, height), (shown.Value.Width, shown.Value.Height));
            var differing = XClient.Differing(shown.Value.Pixels, back, width, height);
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
        Assert.False(kept.Shows(frame, width, height));
        kept.Present();
        Assert.True(kept.Shows(renderer.Record(board.Scene, t), width, height));
        board.Card.RequireComponent<Zawiro.Platform.Widgets.Image>().color = Zawiro.Platform.Objects.Rgba.FromHex("#D1495B");
        Assert.False(kept.Shows(renderer.Record(board.Scene, t), width, height));
        kept.Present();
        // Lost by the window (uncovered) or the back buffer (a clear): drawn again, whole.
        kept.Overdrawn();
        Assert.False(kept.Shows(frame, width, height));
        kept.Draw(frame, Letterbox, width, height);
        kept.Present();
        // The same draws at another window size are another frame.
        Assert.False(kept.Shows(frame, width - 100, height));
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
            kept.Present();
            return DrawListTests.Pixels(image, width, height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [DllImport("libGL.so.1")]
    private static extern nint glXGetCurrentDisplay();

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);
}
