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
        // Xvfb picks a free display itself and names it once it is ready: test runs side by side
        // (of this checkout or another) never race for one.
        var process = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {screen}x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(20)) || number.Result is not { Length: > 0 } display)
        {
            if (!process.HasExited)
                process.Kill();
            process.Dispose();
            throw new InvalidOperationException("No display: Xvfb did not name one");
        }
        xvfb = process;
        Name = ":" + display.Trim();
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
