using System.Diagnostics;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// A display for runs of the real window: the session's own, or a private Xvfb started for the
/// test run when there is none.
/// </summary>
public sealed class DesktopDisplay : IDisposable
{
    private readonly Process? xvfb;

    public DesktopDisplay()
        : this(null)
    {
    }

    private DesktopDisplay(string? screen)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (screen == null && !string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        screen ??= "1280x720";
        OutsidePrograms.Require("Xvfb", "xvfb");
        for (var n = 91; n < 120 && xvfb == null; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                continue;
            var process = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 {screen}x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
            var ready = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited && ready.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(50);
            if (process.HasExited)
                continue;
            xvfb = process;
            Name = $":{n}";
        }
        if (Name == null)
            throw new InvalidOperationException("No display: set DISPLAY or install Xvfb");
    }

    /// <summary>A private Xvfb with a screen of that size, whatever display the session has.</summary>
    public static DesktopDisplay WithScreen(int width, int height) => new($"{width}x{height}");

    public string Name { get; } = null!;

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }
        xvfb?.Dispose();
    }
}
