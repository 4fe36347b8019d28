using System.Diagnostics;

namespace Zawiro.Tests.TestSupport;

/// <summary>One run of the real executable, with what it printed and how it ended.</summary>
public sealed record DesktopRun(int ExitCode, string Output, string Errors)
{
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Zawiro.Desktop.dll");

    /// <summary>Runs the game with a script under the given display and waits for it to end.</summary>
    public static DesktopRun Start(DesktopDisplay display, string dataDir, IEnumerable<string> scriptLines, string? locale = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        Directory.CreateDirectory(dataDir);
        var script = Path.Combine(dataDir, "steps.script");
        File.WriteAllLines(script, scriptLines);
        return Run(display, ["--data-dir", dataDir, "--script", script, "--fast"], locale, environment);
    }

    /// <summary>
    /// Runs the game and waits for it to end. <paramref name="display"/> null runs it with no display
    /// at all; <paramref name="whileRunning"/> gets the process once it runs, to signal it.
    /// </summary>
    public static DesktopRun Run(DesktopDisplay? display, IEnumerable<string> args, string? locale = null,
        IReadOnlyDictionary<string, string>? environment = null, Action<Process>? whileRunning = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(Executable);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null)
            info.Environment["DISPLAY"] = display.Name;
        else
            info.Environment.Remove("DISPLAY");
        // A home of its own: the reminder timer's units, a default data folder and whatever the desktop's
        // helpers write stay off the user's desktop.
        var home = Path.Combine(Path.GetTempPath(), "zawiro-tests", "home-" + Guid.NewGuid().ToString("N"));
        info.Environment["HOME"] = home;
        // Made, as a login makes them: the GL driver says so on the error output when its cache folder cannot be made.
        foreach (var (name, folder) in new[] { ("XDG_CONFIG_HOME", ".config"), ("XDG_DATA_HOME", ".local/share"), ("XDG_STATE_HOME", ".local/state"), ("XDG_CACHE_HOME", ".cache") })
            info.Environment[name] = Directory.CreateDirectory(Path.Combine(home, folder)).FullName;
        // No session bus unless a test brings its own: an unset address would start one on the display.
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent/zawiro-test-bus";
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            info.Environment[name] = value;
        if (locale != null)
        {
            info.Environment.Remove("LC_ALL");
            info.Environment.Remove("LC_MESSAGES");
            info.Environment["LANG"] = locale;
        }
        // An X server that resets when its last client leaves (Xvfb without -noreset, as a developer
        // may run it) refuses a client connecting during the reset; raylib then ends the process
        // inside InitWindow before the game has done anything: that start is made again rather than
        // counted as the game's failure.
        for (var attempt = 1; ; attempt++)
        {
            var run = RunOnce(info, whileRunning);
            if (run.ExitCode == 0 || !run.Output.Contains(WindowSystemFailed, StringComparison.Ordinal) || attempt == 3)
                return run.Output.Contains(WindowSystemFailed, StringComparison.Ordinal) ? run with { Errors = run.Errors + run.Output } : run;
        }
    }

    private const string WindowSystemFailed = "GLFW: Failed to initialize GLFW";

    private static DesktopRun RunOnce(ProcessStartInfo info, Action<Process>? whileRunning)
    {
        using var process = Process.Start(info) ?? throw new InvalidOperationException("The game did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(process);
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish its script within two minutes");
        }
        return new DesktopRun(process.ExitCode, output.Result, errors.Result);
    }
}
