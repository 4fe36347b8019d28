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
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Name = existing;
            return;
        }
        for (var n = 91; n < 120 && xvfb == null; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                continue;
            var process = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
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
