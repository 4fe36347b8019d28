/*
 * Checks texture sizing and padding as plain arithmetic, then uploads, the text cache and scene
 * drawing on a real OpenGL context. HiddenGlWindow owns one thread that opens the window, takes
 * jobs from a queue and closes the window at the end. UploadedTexturesTests opens it through its
 * constructor and passes each test body to Run, which blocks until the window's thread has
 * finished it. Every raylib call in a test must therefore stay inside the body given to Run.
 */
using Raylib_cs;
using Zawiro.Desktop;
using Zawiro.Desktop.Text;
using Zawiro.Platform;
using Zawiro.Platform.Objects;
using Zawiro.Platform.Widgets;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Desktop;

public sealed class TexturesTests
{
    /// <summary>
    /// A power of two grows by one pixel and other sides stay as they are: 4 becomes 5 and 100
    /// stays 100. Side 1 has to go to 3, because 1 + 1 = 2 is a power of two again.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(4, 5)]
    [InlineData(16, 17)]
    [InlineData(100, 100)]
    [InlineData(128, 129)]
    [InlineData(1024, 1025)]
    public void No_side_of_an_uploaded_texture_is_a_power_of_two(int side, int uploaded) =>
        Assert.Equal(uploaded, Textures.OffPowerOfTwo(side));

    [Fact]
    public void Padding_repeats_the_last_column_and_row_and_keeps_the_image_where_it_was()
    {
        // 2x2: red, green / blue, white.
        byte[] image = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var padded = new byte[3 * 3 * 4];
        Textures.Pad(image, 2, 2, padded, 3, 3);

        // The four bytes of one pixel in the padded 3x3 image, so a row is 3 pixels wide and not
        // the source's 2: pixel (0, 2) starts at byte 24.
        byte[] Pixel(int x, int y) => padded[(4 * (y * 3 + x))..(4 * (y * 3 + x) + 4)];
        Assert.Equal([255, 0, 0, 255], Pixel(0, 0));
        Assert.Equal([0, 255, 0, 255], Pixel(1, 0));
        Assert.Equal([0, 255, 0, 255], Pixel(2, 0));
        Assert.Equal([0, 0, 255, 255], Pixel(0, 2));
        Assert.Equal([255, 255, 255, 255], Pixel(2, 2));
    }
}

/// <summary>
/// Textures on a real OpenGL context: a hidden window of this test process, opened once for the class
/// and used from the one thread that opened it. A GL context answers only on its own thread, and a
/// window closed and opened again in one process can call into a GL driver that was unloaded meanwhile.
/// </summary>
public sealed class HiddenGlWindow : IDisposable
{
    /// <summary>
    /// Jobs for the window's thread, run one at a time in the order they were added. The thread
    /// sleeps while it is empty and ends once adding is completed and the rest has run.
    /// </summary>
    private readonly System.Collections.Concurrent.BlockingCollection<Action> work = new();
    private readonly object opening = new();
    /// <summary>
    /// Null until the first Open, which makes it the mark that the window was already asked for.
    /// </summary>
    private Thread? thread;
    /// <summary>
    /// Made and disposed on the window's thread; stays null when the window could not open.
    /// </summary>
    private FontFaces? faces;
    /// <summary>
    /// Why the window did not open, or null. It is written by the opening job and read by later
    /// jobs, all on the window's thread.
    /// </summary>
    private string? failure;

    /// <summary>Opens the window on <paramref name="display"/> the first time; the window then stays until the class is done.</summary>
    public void Open(string display)
    {
        lock (opening)
        {
            // Later calls return here even if the first attempt failed, and their display is
            // ignored.
            if (thread != null)
                return;
            thread = new Thread(() =>
            {
                foreach (var job in work.GetConsumingEnumerable())
                    job();
            }) { IsBackground = true, Name = "GL window" };
            thread.Start();
            // The empty test is never called, since the opening action takes its place. Run waits
            // for it, so the window is ready or the failure is recorded when Open returns.
            Run(_ => { }, () =>
            {
                NativeEnvironment.SetIfUnset("DISPLAY", display);
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(320, 180, "textures");
                // Recorded and not thrown, so that each later test fails with this message in its
                // own name.
                if (!Raylib.IsWindowReady())
                    failure = "no OpenGL window on " + display;
                else
                    faces = new FontFaces(Path.Combine(RepoPaths.Assets, "fonts"));
            });
        }
    }

    /// <summary>Runs <paramref name="test"/> on the window's thread and hands back what it threw.</summary>
    public void Run(Action<FontFaces> test) => Run(test, null);

    /// <summary>
    /// Queues one job and waits for it. With an opening action only that runs; otherwise the test
    /// runs, provided the window opened. Calling this from the window's own thread would wait
    /// forever, because that thread is the one that has to run the job.
    /// </summary>
    private void Run(Action<FontFaces> test, Action? open)
    {
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? thrown = null;
        using var done = new ManualResetEventSlim();
        work.Add(() =>
        {
            try
            {
                if (open != null)
                    open();
                else
                {
                    Assert.True(failure == null, failure);
                    test(faces!);
                }
            }
            catch (Exception e)
            {
                // An exception that left the job would end the window's thread and with it the
                // test process. Captured, it is thrown again on the caller's thread with its first
                // stack trace kept.
                thrown = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                // Set on failure too, or the caller would wait forever.
                done.Set();
            }
        });
        done.Wait();
        thrown?.Throw();
    }

    public void Dispose()
    {
        if (thread == null)
            return;
        // Closing is a job as well, because the context belongs to that thread. The fonts go
        // before the window, while the context is still there.
        work.Add(() =>
        {
            faces?.Dispose();
            if (Raylib.IsWindowReady())
                Raylib.CloseWindow();
        });
        // Only after the closing job is queued, since nothing can be added later. The thread then
        // runs what is left and ends, so the queue can be disposed after the join.
        work.CompleteAdding();
        thread.Join();
        work.Dispose();
    }
}

[Collection(DisplayCollection.Name)]
public sealed class UploadedTexturesTests : IClassFixture<HiddenGlWindow>
{
    private readonly HiddenGlWindow window;

    /// <summary>
    /// xUnit builds this class anew for each test but shares the window, so only the first call to
    /// Open does any work.
    /// </summary>
    public UploadedTexturesTests(DesktopDisplay display, HiddenGlWindow window)
    {
        window.Open(display.Name);
        this.window = window;
    }

    [Fact]
    public void Every_texture_shares_one_sampler_state_and_keeps_its_own_size() => window.Run(faces =>
    {
        using var texts = new TextTextureCache(new TextRasterizer(faces));
        var uploads = new[]
        {
            Textures.Upload(new byte[64 * 32 * 4], 64, 32),
            Textures.Upload(new byte[5 * 7 * 4], 5, 7),
            texts.Get("Continue", FontWeight.Bold, 24, Rgba.White),
            texts.Get("مَرْحَبًا", FontWeight.Regular, 32, Rgba.White),
        };
        var picture = Textures.Load(Path.Combine(RepoPaths.Assets, "pictures", "icon_check.png"));
        Assert.NotNull(picture);
        Assert.Equal((128, 128), (picture.Width, picture.Height));
        Assert.All(uploads.Append(picture), t =>
        {
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, t.Texture.Format);
            Assert.Equal(Textures.OffPowerOfTwo(t.Width), t.Texture.Width);
            Assert.Equal(Textures.OffPowerOfTwo(t.Height), t.Texture.Height);
        });
        Assert.Equal((64, 32), (uploads[0].Width, uploads[0].Height));
        // The two texts are left out: they belong to the cache, which is disposed at the end of
        // the test.
        foreach (var t in uploads.Take(2).Append(picture))
            t.Unload();
        Assert.Null(Textures.Load(Path.Combine(RepoPaths.Assets, "settings.json")));
    });

    [Fact]
    public void The_text_cache_stays_within_its_bytes_but_keeps_what_the_last_frame_drew() => window.Run(faces =>
    {
        var one = new TextTextureCache(new TextRasterizer(faces));
        var sample = one.Get("word 0", FontWeight.Regular, 28, Rgba.White);
        // Four bytes per pixel of the texture as uploaded, its padding included.
        var bytes = 4L * sample.Texture.Width * sample.Texture.Height;
        one.Dispose();

        using var texts = new TextTextureCache(new TextRasterizer(faces), budgetBytes: 5 * bytes);
        for (var frame = 0; frame < 40; frame++)
        {
            texts.Get($"word {frame % 10}", FontWeight.Regular, 28, Rgba.White);
            texts.Trim(0);
            // One sample's size of slack above the budget, as the words differ a little in width.
            Assert.InRange(texts.Bytes, 1, 6 * bytes);
        }
        // A frame that draws more than the budget keeps every one of them until the next frame.
        for (var i = 0; i < 8; i++)
            texts.Get($"screen {i}", FontWeight.Regular, 28, Rgba.White);
        // All eight were drawn since the last Trim, so they outlast the budget of five. The next
        // Trim follows a frame that drew nothing, and the budget holds again.
        texts.Trim(0);
        Assert.Equal(8, texts.Count);
        texts.Trim(0);
        Assert.InRange(texts.Bytes, 1, 5 * bytes);
        // The most recent survive, and a texture asked again is the one kept, not a new upload.
        var kept = texts.Get("screen 7", FontWeight.Regular, 28, Rgba.White);
        Assert.Equal(kept.Texture.Id, texts.Get("screen 7", FontWeight.Regular, 28, Rgba.White).Texture.Id);
    });

    [Fact]
    public void Texts_not_drawn_for_the_idle_time_are_released_and_come_back_whole_when_drawn_again() => window.Run(faces =>
    {
        using var texts = new TextTextureCache(new TextRasterizer(faces), idleSeconds: 90);
        UploadedTexture Draw(string text) => texts.Get(text, FontWeight.Regular, 28, Rgba.White);
        // A frame every 10 s: "old" drawn in the first only, "menu" until the one that began at
        // 40 s, "screen" in every one.
        var first = Draw("old");
        var size = (first.Width, first.Height);
        for (var now = 0; now <= 140; now += 10)
        {
            if (now <= 50)
                Draw("menu");
            Draw("screen");
            texts.Trim(now);
            // A draw counts from the time of the Trim before it. "old" counts from 0 and goes at
            // 90; "menu", last drawn before Trim(50), counts from 40 and goes at 130; "screen"
            // remains.
            Assert.Equal(now < 90 ? 3 : now < 130 ? 2 : 1, texts.Count);
        }

        // Drawn again, it is rasterised again in the same frame: the same size, and not blank.
        var back = Draw("old");
        Assert.Equal(size, (back.Width, back.Height));
        var image = Raylib.LoadImageFromTexture(back.Texture);
        try
        {
            var inked = 0;
            for (var y = 0; y < back.Height; y++)
                for (var x = 0; x < back.Width; x++)
                    inked += Raylib.GetImageColor(image, x, y).A > 128 ? 1 : 0;
            // Some ink must show, but at most half the area, so neither a blank nor a filled
            // texture passes.
            Assert.InRange(inked, 20, back.Width * back.Height / 2);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        // Ends the frame that drew only "old". "screen" counts from 130, so it is 70 s idle at 200
        // and stays, then goes at 10,000.
        texts.Trim(150);

        // While the window waits, the idle ones go, but what the last frame drew stays however long.
        Assert.Equal(0, texts.ReleaseIdle(200));
        Assert.Equal(1, texts.ReleaseIdle(10_000));
        Assert.Equal(0, texts.ReleaseIdle(20_000));
        Assert.Equal(1, texts.Count);
        Assert.Equal(back.Texture.Id, Draw("old").Texture.Id);
    });

    [Fact]
    public void A_text_rasterised_ahead_is_uploaded_exactly_as_one_rasterised_when_drawn() => window.Run(faces =>
    {
        using var texts = new TextTextureCache(new TextRasterizer(faces));
        texts.Rasterise("كَلِمَة", FontWeight.Bold, 40, Rgba.FromHex("#0F4C5C"));
        var ahead = texts.Get("كَلِمَة", FontWeight.Bold, 40, Rgba.FromHex("#0F4C5C"));
        // Size 41 was not rasterised ahead, so it takes the other path and makes a second entry.
        var drawn = texts.Get("كَلِمَة", FontWeight.Bold, 41, Rgba.FromHex("#0F4C5C"));
        Assert.Equal(2, texts.Count);
        var raster = new TextRasterizer(faces).Rasterize("كَلِمَة", FontWeight.Bold, 40, 0x0F, 0x4C, 0x5C, 255);
        Assert.Equal((raster.Width, raster.Height), (ahead.Width, ahead.Height));
        Assert.NotEqual((ahead.Width, ahead.Height), (drawn.Width, drawn.Height));
        var image = Raylib.LoadImageFromTexture(ahead.Texture);
        try
        {
            var differing = 0;
            for (var y = 0; y < raster.Height; y++)
                for (var x = 0; x < raster.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // Rows in the raster are raster.Width pixels long, while the texture may be
                    // padded wider; the loops stay within the raster and leave the padding out.
                    var o = 4 * (y * raster.Width + x);
                    if ((c.R, c.G, c.B, c.A) != (raster.Pixels[o], raster.Pixels[o + 1], raster.Pixels[o + 2], raster.Pixels[o + 3]))
                        differing++;
                }
            Assert.Equal(0, differing);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    });

    [Fact]
    public void A_long_list_scrolled_out_of_its_view_draws_and_rasterises_only_the_rows_that_show() => window.Run(faces =>
    {
        using var texts = new TextTextureCache(new TextRasterizer(faces));
        using var renderer = new SceneRenderer(texts);
        var scene = new Scene();
        var viewport = scene.AddRoot(new SceneObject("Levels", 0, 200, 1920, 300));
        var content = viewport.AddChild(new SceneObject("Content", 0, 0, 1920, 1000 * 100));
        viewport.AddComponent(new ScrollView { content = content });
        // Every row has a text of its own, so the cache's count tells how many rows were drawn.
        for (var i = 0; i < 1000; i++)
            content.AddChild(new SceneObject($"{i}", 0, i * 100, 400, 100)).AddComponent(new TextLabel { text = $"{i + 1}", fontSize = 40 });
        // A label that hangs out of its row into the view is still drawn.
        var above = viewport.AddChild(new SceneObject("Above", 0, -100, 400, 10));
        // Its parent spans -100 to -90, wholly above the view, but the label spans -40 to 60 and
        // so reaches into it.
        above.AddChild(new SceneObject("Hanging", 0, 60, 400, 100)).AddComponent(new TextLabel { text = "hanging", fontSize = 40 });

        Raylib.BeginDrawing();
        renderer.Draw(scene, CanvasTransform.ForWindow(1920, 1080));
        Raylib.EndDrawing();

        // Rows 1 to 3 show in the 300-pixel view, and the hanging label.
        Assert.Equal(4, texts.Count);
    });
}
