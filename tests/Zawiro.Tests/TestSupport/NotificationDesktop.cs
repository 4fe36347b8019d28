using System.Diagnostics;
using System.Text.Json;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// A real notification server for the tests: a private D-Bus session with dunst on it, drawing on
/// the test display. What dunst received is read back through dunstctl.
/// </summary>
public sealed class NotificationDesktop : IDisposable
{
    private readonly Process bus;
    private readonly Process dunst;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zawiro-bus", Guid.NewGuid().ToString("N")[..12]);

    public NotificationDesktop()
    {
        OutsidePrograms.Require("dbus-daemon", "dbus-daemon");
        OutsidePrograms.Require("dunst", "dunst");
        Display = new DesktopDisplay();
        Directory.CreateDirectory(folder);
        bus = Process.Start(new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--print-address=1", $"--address=unix:path={folder}/bus"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("dbus-daemon did not start");
        BusAddress = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address: " + bus.StandardError.ReadToEnd());
        var config = Path.Combine(folder, "dunstrc");
        // Notifications stay on screen until the test closes or activates them.
        File.WriteAllText(config, "[global]\n[urgency_low]\ntimeout = 0\n[urgency_normal]\ntimeout = 0\n[urgency_critical]\ntimeout = 0\n");
        var start = new ProcessStartInfo("dunst", ["-config", config]) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = BusAddress;
        start.Environment["DISPLAY"] = Display.Name;
        dunst = Process.Start(start) ?? throw new InvalidOperationException("dunst did not start");
        dunst.OutputDataReceived += (_, _) => { };
        dunst.ErrorDataReceived += (_, _) => { };
        dunst.BeginOutputReadLine();
        dunst.BeginErrorReadLine();
        // dunst owns the Notifications name once it answers its own control interface.
        var ready = Stopwatch.StartNew();
        while (Control("is-paused").ExitCode != 0)
        {
            if (dunst.HasExited || ready.Elapsed > TimeSpan.FromSeconds(15))
                throw new InvalidOperationException("dunst did not come up on the private bus");
            Thread.Sleep(50);
        }
    }

    public DesktopDisplay Display { get; }

    public string BusAddress { get; }

    public int Displayed => int.Parse(Control("count", "displayed").Output.Trim());

    /// <summary>Waits until dunst shows <paramref name="count"/> notifications (the server works on its own time).</summary>
    public void WaitForDisplayed(int count, TimeSpan? timeout = null)
    {
        var waited = Stopwatch.StartNew();
        while (Displayed < count)
        {
            if (waited.Elapsed > (timeout ?? TimeSpan.FromSeconds(20)))
                throw new TimeoutException($"dunst shows {Displayed} notifications, not {count}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Closes what is shown and gives every notification dunst received, newest first.</summary>
    public List<ReceivedNotification> CloseAllAndRead()
    {
        Control("close-all");
        // dunst moves closed notifications to its history in its own loop.
        var waited = Stopwatch.StartNew();
        while (Displayed > 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(20);
        var history = JsonDocument.Parse(Control("history").Output);
        return history.RootElement.GetProperty("data")[0].EnumerateArray().Select(n => new ReceivedNotification(
            n.GetProperty("appname").GetProperty("data").GetString()!,
            n.GetProperty("summary").GetProperty("data").GetString()!,
            n.GetProperty("body").GetProperty("data").GetString()!,
            n.GetProperty("icon_path").GetProperty("data").GetString()!,
            n.GetProperty("default_action_name").GetProperty("data").GetString()!)).ToList();
    }

    /// <summary>Stops dunst where it stands: it keeps the Notifications name and answers nothing, as a hung server does.</summary>
    public void Freeze()
    {
        using var stop = Process.Start("kill", ["-STOP", dunst.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        stop.WaitForExit();
    }

    public (int ExitCode, string Output) Control(params string[] args)
    {
        var info = new ProcessStartInfo("dunstctl", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = BusAddress;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    public void Dispose()
    {
        foreach (var p in new[] { dunst, bus })
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit();
            }
            p.Dispose();
        }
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

public sealed record ReceivedNotification(string AppName, string Summary, string Body, string IconPath, string DefaultAction);
