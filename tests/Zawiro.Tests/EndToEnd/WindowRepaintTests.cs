using SkiaSharp;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.EndToEnd;

/// <summary>What the game's window shows, read from the X server, against the frame the game drew (its screenshot, read from its back buffer).</summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowRepaintTests(DesktopDisplay display)
{
    [Fact]
    public void The_window_shows_the_frame_drawn_after_a_card_turned_and_again_once_uncovered()
    {
        var dir = HeadlessGame.NewDataPath();
        var drawn = Path.Combine(dir, "card.png");
        Directory.CreateDirectory(dir);
        // A card turned on the memory screen: the frames after the screen change are drawn only where they change.
        File.WriteAllLines(Path.Combine(dir, "steps.script"),
            ["wait 0.2", "click Lang", "wait 0.4", "click 0", "wait 0.4", "click MemoryGame", "wait 0.8", "click Card0", "wait 0.6", $"screenshot {drawn}", "wait 600"]);

        var run = DesktopRun.Run(display, ["--data-dir", dir, "--script", Path.Combine(dir, "steps.script")], whileRunning: process =>
        {
            try
            {
                var frame = WaitFor(() => File.Exists(drawn) ? SKBitmap.Decode(drawn) : null, process, "the memory screen was never drawn");
                using var x = new XClient(display.Name);
                var expected = Pixels(frame);
                Shows(x, process, expected, frame.Width, frame.Height, "after the card turned");
                // No compositor keeps the window's pixels: a window over it and gone leaves the game to draw them again.
                x.CoverAndUncover(frame.Width / 4, frame.Height / 4, frame.Width / 2, frame.Height / 2);
                Shows(x, process, expected, frame.Width, frame.Height, "once uncovered");
            }
            finally
            {
                kill(process.Id, 15);
            }
        });

        Assert.True(run.ExitCode == 0, run.Errors);
    }

    [Fact]
    public void A_window_resized_while_it_waits_shows_the_frame_drawn_at_its_new_size()
    {
        var dir = HeadlessGame.NewDataPath();
        var drawn = Path.Combine(dir, "resized.png");
        Directory.CreateDirectory(dir);
        // The memory screen, resized while it waits; the screenshot comes long after, since it draws
        // a frame of its own, which must not be what puts the window right.
        File.WriteAllLines(Path.Combine(dir, "steps.script"),
            ["wait 0.2", "click Lang", "wait 0.4", "click 0", "wait 0.4", "click MemoryGame", "wait 8", $"screenshot {drawn}", "wait 600"]);

        var run = DesktopRun.Run(display, ["--data-dir", dir, "--script", Path.Combine(dir, "steps.script")], whileRunning: process =>
        {
            try
            {
                using var x = new XClient(display.Name);
                // Resized once the memory screen is drawn and the game waits, as a learner would.
                x.MovePointer(640, 380);
                Thread.Sleep(1500);
                WaitFor(() => x.StillPixelsOf(process.Id, 1280, 720), process, "the game's window never settled");
                Assert.True(x.Resize(process.Id, 900, 520));
                var shown = WaitFor(() => x.StillPixelsOf(process.Id, 900, 520), process, "the window never settled at its new size");
                Assert.False(File.Exists(drawn), "the screenshot came before the resized window settled: the machine was too slow to tell");
                var frame = WaitFor(() => File.Exists(drawn) ? SKBitmap.Decode(drawn) : null, process, "the screenshot was never taken");
                Assert.True((frame.Width, frame.Height) == (900, 520), $"the screenshot was taken at {frame.Width}x{frame.Height}");
                var differing = XClient.Differing(shown, Pixels(frame), frame.Width, frame.Height);
                Assert.True(differing.Count == 0, $"{differing.Count} pixels of the resized window differ from the frame drawn: {string.Join("; ", differing.Take(5))}");
            }
            finally
            {
                kill(process.Id, 15);
            }
        });

        Assert.True(run.ExitCode == 0, run.Errors);
    }

    private static byte[] Pixels(SKBitmap frame)
    {
        var pixels = new byte[frame.Width * frame.Height * 4];
        for (var row = 0; row < frame.Height; row++)
            for (var column = 0; column < frame.Width; column++)
            {
                var c = frame.GetPixel(column, row);
                (pixels[4 * (row * frame.Width + column)], pixels[4 * (row * frame.Width + column) + 1], pixels[4 * (row * frame.Width + column) + 2]) = (c.Red, c.Green, c.Blue);
            }
        return pixels;
    }

    /// <summary>Waits until the window shows the expected pixels, as a frame drawn a moment later may make it.</summary>
    private static void Shows(XClient x, System.Diagnostics.Process process, byte[] expected, int width, int height, string when)
    {
        List<string> differing = ["no window"];
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (x.PixelsOf(process.Id) is { } shown && (shown.Width, shown.Height) == (width, height))
            {
                differing = XClient.Differing(shown.Pixels, expected, width, height);
                if (differing.Count == 0)
                    return;
            }
            Thread.Sleep(50);
        }
        Assert.Fail($"{when}: {differing.Count} pixels of the window differ from the frame drawn: {string.Join("; ", differing.Take(5))}");
    }

    private static T WaitFor<T>(Func<T?> ready, System.Diagnostics.Process process, string failure) where T : class
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The file is made before the frame's pixels are written into it.
            if (ready() is { } value)
                return value;
            Thread.Sleep(50);
        }
        throw new Xunit.Sdk.XunitException(failure);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
