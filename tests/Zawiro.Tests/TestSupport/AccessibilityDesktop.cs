using System.Diagnostics;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// A private desktop session for screen-reader tests: a session bus of its own, at-spi2-core's bus
/// launcher on it (which starts the accessibility bus and the registry), a private Xvfb, and a home
/// and runtime folder of its own, so nothing reaches the learner's desktop.
/// </summary>
public sealed class AccessibilityDesktop : IDisposable
{
    public const string Launcher = "/usr/libexec/at-spi-bus-launcher";
    private readonly Process bus;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zawiro-a11y", Guid.NewGuid().ToString("N")[..12]);

    public AccessibilityDesktop()
    {
        OutsidePrograms.Require("dbus-daemon", "dbus-daemon");
        OutsidePrograms.Require(Launcher, "at-spi2-core");
        OutsidePrograms.Require("xdotool", "xdotool");
        Directory.CreateDirectory(Path.Combine(folder, "home"));
        Directory.CreateDirectory(Path.Combine(folder, "runtime"));
        if (OperatingSystem.IsLinux())
            File.SetUnixFileMode(Path.Combine(folder, "runtime"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Display = DesktopDisplay.WithScreen(1280, 720);
        var daemon = new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--print-address=1", $"--address=unix:path={folder}/bus"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // What the bus starts on demand (the launcher, the registry) runs in this private session too.
        foreach (var (name, value) in Environment)
            if (name != "DBUS_SESSION_BUS_ADDRESS")
                daemon.Environment[name] = value;
        bus = Process.Start(daemon) ?? throw new InvalidOperationException("dbus-daemon did not start");
        bus.ErrorDataReceived += (_, _) => { };
        bus.BeginErrorReadLine();
        BusAddress = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");
        // As on a desktop, the session bus starts at-spi's launcher the first time its bus is asked for.
        var ask = new ProcessStartInfo("dbus-send", [$"--bus={BusAddress}", "--print-reply", "--dest=org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus.GetAddress"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using (var started = Process.Start(ask)!)
        {
            started.StandardError.ReadToEndAsync();
            started.StandardOutput.ReadToEnd();
            started.WaitForExit();
        }
        if (!HasName("org.a11y.Bus"))
            throw new InvalidOperationException("at-spi-bus-launcher did not take its name on the private bus");
    }

    public DesktopDisplay Display { get; }

    public string BusAddress { get; }

    /// <summary>What every program of this session runs with.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["DBUS_SESSION_BUS_ADDRESS"] = BusAddress,
        ["DISPLAY"] = Display.Name,
        ["HOME"] = Path.Combine(folder, "home"),
        ["XDG_RUNTIME_DIR"] = Path.Combine(folder, "runtime"),
        ["AT_SPI_BUS_ADDRESS"] = "",
    };

    /// <summary>Starts one of the screen-reader scripts beside the tests (tests/Zawiro.Tests/Accessibility) in this session.</summary>
    public Process StartReader(string script, params string[] arguments)
    {
        var reader = new ProcessStartInfo("/usr/bin/python3", [Path.Combine(RepoPaths.Root, "tests", "Zawiro.Tests", "Accessibility", script), .. arguments])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in Environment)
            reader.Environment[name] = value;
        return Process.Start(reader)!;
    }

    /// <summary>Runs a screen-reader script to its end (killed past <paramref name="most"/>): what it printed, its errors and its exit status.</summary>
    public (string Output, string Errors, int ExitCode) RunReader(string script, string input, TimeSpan most)
    {
        using var python = StartReader(script, input);
        var output = python.StandardOutput.ReadToEndAsync();
        var errors = python.StandardError.ReadToEndAsync();
        if (!python.WaitForExit(most))
            python.Kill();
        python.WaitForExit();
        return (output.Result.Trim(), errors.Result, python.ExitCode);
    }

    public bool HasName(string name)
    {
        var info = new ProcessStartInfo("dbus-send", [$"--bus={BusAddress}", "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus",
            "org.freedesktop.DBus.NameHasOwner", $"string:{name}"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Contains("boolean true", StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (!bus.HasExited)
            bus.Kill(entireProcessTree: true);
        bus.WaitForExit();
        bus.Dispose();
        Display.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
