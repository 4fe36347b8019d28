using System.Diagnostics;
using System.Runtime.InteropServices;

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
        // Xvfb picks a free display itself and writes its number to the descriptor: no guessing
        // from lock files, which a killed server leaves behind. Without -noreset it resets each time
        // its last client leaves, and a client connecting during the reset is refused.
        var process = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -screen 0 {screen}x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Stop(process);
            throw new InvalidOperationException("No display: Xvfb did not say which display it opened");
        }
        xvfb = process;
        Name = $":{number}";
    }

    /// <summary>A private Xvfb with a screen of that size, whatever display the session has.</summary>
    public static DesktopDisplay WithScreen(int width, int height) => new($"{width}x{height}");

    public string Name { get; } = null!;

    public void Dispose()
    {
        if (xvfb != null)
            Stop(xvfb);
    }

    // SIGTERM lets Xvfb remove its socket and lock file; a SIGKILL would leave both behind.
    private static void Stop(Process process)
    {
        if (!process.HasExited)
        {
            _ = kill(process.Id, 15);
            if (!process.WaitForExit(TimeSpan.FromSeconds(5)))
            {
                process.Kill();
                process.WaitForExit();
            }
        }
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
