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
}
