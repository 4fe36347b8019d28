/*
 * Builds a small desktop from real daemons on a private bus, keeping its files under one temporary
 * root. The constructor runs Start, which launches the bus, the keyring, the backend, the
 * permission store and the portal in that order, waiting for the names of the launched services
 * before going on. Launch gives each process the isolated environment and collects its output in
 * log files, which WaitForName and PortalLog read back. Dispose stops the processes in reverse
 * order and deletes the root.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// The real xdg-desktop-portal on a private D-Bus session, with a home of its own: its Secret backend
/// is gnome-keyring (unlocked, on a keyring of its own), and the desktop's side of the other portals is
/// <see cref="PortalBackend"/>, found through a portal file that only this portal reads. A link opened
/// through it reaches a recording stand-in for a browser, never the desktop's own.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PortalDesktop : IDisposable
{
    /// <summary>
    /// The desktop file id without its suffix, the form PortalBackend.AppChoice takes; Start adds
    /// ".desktop" where files need it.
    /// </summary>
    public const string BrowserId = "zawiro-test-browser";
    private readonly string root = Path.Combine(Path.GetTempPath(), "zawiro-tests", "portal-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// Kept in launch order for Dispose. The list also serves as the lock around the log files.
    /// </summary>
    private readonly List<Process> processes = [];

    public PortalDesktop()
    {
        try
        {
            Start();
        }
        catch
        {
            // A constructor that throws gives its caller nothing to dispose, so daemons already
            // started are stopped here before the exception goes on, be it a failure or a skip for
            // a missing program.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Empty until the bus has printed its address; Launch and WaitForName use it after that.
    /// </summary>
    public string Address { get; private set; } = "";

    public PortalBackend Backend { get; private set; } = null!;

    /// <summary>Every link the stand-in browser was started with, one a line.</summary>
    public string OpenedLinksFile => Path.Combine(root, "opened");

    public string Home => Path.Combine(root, "home");

    /// <summary>The links the stand-in browser got so far (the file appears before its first line is written).</summary>
    public string[] OpenedLinks => File.Exists(OpenedLinksFile) ? File.ReadAllLines(OpenedLinksFile) : [];

    private void Start()
    {
        // These checks come before any folder or process is made, so a missing program skips the
        // test with nothing started.
        OutsidePrograms.Require("dbus-daemon", "dbus-daemon");
        OutsidePrograms.Require("gnome-keyring-daemon", "gnome-keyring");
        OutsidePrograms.Require("/usr/libexec/xdg-desktop-portal", "xdg-desktop-portal");
        var run = Path.Combine(root, "run");
        var portals = Path.Combine(root, "portals");
        var apps = Path.Combine(Home, ".local", "share", "applications");
        foreach (var folder in new[] { run, portals, apps, Path.Combine(Home, ".config") })
            Directory.CreateDirectory(folder);
        // Owner-only access, as the XDG rules demand of a runtime directory, which this folder
        // becomes through XDG_RUNTIME_DIR.
        File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var config = QuietBusConfig.Write(run);
        // No run folder is passed because there is no address to hand on yet. Output is not read
        // in the background because the next line reads it directly, and .NET does not allow both
        // on one stream.
        var bus = Launch("dbus-daemon", [$"--config-file={config}", "--nofork", "--nopidfile", "--print-address=1"], null, readOutput: false);
        Address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");

        var keyring = Launch("gnome-keyring-daemon", ["--foreground", "--unlock", "--components=secrets", $"--control-directory={run}/keyring"], run, stdin: true);
        keyring.StandardInput.Write("keyring-password-for-tests");
        // Closing the input marks the end of the password; without it the daemon would go on
        // waiting for more.
        keyring.StandardInput.Close();
        WaitForName("org.freedesktop.secrets");

        // Blocks until the backend owns its name, so the portal started below finds it on the bus.
        Backend = PortalBackend.StartAsync(Address).GetAwaiter().GetResult();
        // UseIn must match the XDG_CURRENT_DESKTOP that Launch sets, or the portal would not pick
        // this backend for the desktop.
        File.WriteAllText(Path.Combine(portals, "zawirotest.portal"),
            $"[portal]\nDBusName={PortalBackend.BusName}\nInterfaces={PortalBackend.Interfaces}\nUseIn=zawirotest\n");
        File.WriteAllText(Path.Combine(portals, "keyring.portal"),
            "[portal]\nDBusName=org.freedesktop.secrets\nInterfaces=org.freedesktop.impl.portal.Secret\nUseIn=zawirotest\n");

        // The only program on this desktop that opens web links: it notes what it was given.
        var browser = Path.Combine(root, "browser");
        // Each start appends its first argument as one line, so opening two links leaves two lines
        // in order. The %u in the desktop file below supplies that argument.
        Executables.WriteScript(browser, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{OpenedLinksFile}'\n");
        File.WriteAllText(Path.Combine(apps, BrowserId + ".desktop"),
            $"[Desktop Entry]\nType=Application\nName=Test browser\nExec={browser} %u\nMimeType=x-scheme-handler/https;x-scheme-handler/http;\n");
        File.WriteAllText(Path.Combine(Home, ".config", "mimeapps.list"),
            $"[Default Applications]\nx-scheme-handler/https={BrowserId}.desktop\nx-scheme-handler/http={BrowserId}.desktop\n");

        Launch("/usr/libexec/xdg-permission-store", ["--replace"], run);
        WaitForName("org.freedesktop.impl.portal.PermissionStore");
        // Only this launch gets the folder of portal files. The verbose output ends up in the log
        // that PortalLog returns.
        Launch("/usr/libexec/xdg-desktop-portal", ["--replace", "--verbose"], run, portals);
        WaitForName("org.freedesktop.portal.Desktop");
    }

    /// <summary>
    /// With run null, the bus address and runtime directory are left as inherited, as the bus
    /// itself is started; every other program is pointed at the private bus.
    /// </summary>
    private Process Launch(string program, string[] args, string? run, string? portals = null, bool stdin = false, bool readOutput = true)
    {
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardInput = stdin,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["HOME"] = Home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Home, ".local", "share");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config");
        // Names a folder that Start does not create, so searches of the system data folders find
        // nothing.
        start.Environment["XDG_DATA_DIRS"] = Path.Combine(root, "no-system-data");
        start.Environment["XDG_CURRENT_DESKTOP"] = "zawirotest";
        // The system's data folders would bring its programs (a real browser among them); its settings schemas only.
        start.Environment["GSETTINGS_SCHEMA_DIR"] = "/usr/share/glib-2.0/schemas";
        // Without these two the programs are not told of the display the tests run on.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (run != null)
        {
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
            start.Environment["XDG_RUNTIME_DIR"] = run;
        }
        if (portals != null)
            start.Environment["XDG_DESKTOP_PORTAL_DIR"] = portals;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        processes.Add(process);
        var log = Path.Combine(root, Path.GetFileName(program) + ".log");
        void Note(object _, DataReceivedEventArgs line)
        {
            // A null line marks the end of a stream. Both streams share one log file and their
            // events can come on different threads, hence the lock.
            if (line.Data != null)
                lock (processes)
                    File.AppendAllText(log, line.Data + "\n");
        }
        if (readOutput)
        {
            process.OutputDataReceived += Note;
            process.BeginOutputReadLine();
        }
        // Errors are always drained, since a program blocks once a redirected pipe is full.
        process.ErrorDataReceived += Note;
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>
    /// Asks the bus for its names every 50 ms for up to 20 seconds. It gives up early if any
    /// launched process has exited, so each must stay in the foreground, as --nofork and
    /// --foreground make the bus and keyring do.
    /// </summary>
    private void WaitForName(string name)
    {
        using var connection = new DBusConnection(Address);
        connection.ConnectAsync().AsTask().GetAwaiter().GetResult();
        var waited = Stopwatch.StartNew();
        while (!connection.ListServicesAsync().GetAwaiter().GetResult().Contains(name))
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(20) || processes.Any(p => p.HasExited))
                throw new InvalidOperationException($"{name} did not come up on the private bus: "
                    + string.Join("\n", Directory.EnumerateFiles(root, "*.log").Select(File.ReadAllText)));
            Thread.Sleep(50);
        }
    }

    /// <summary>What the portal wrote of its own work, for a failing test's message.</summary>
    public string PortalLog
    {
        get
        {
            // The writers hold the same lock, so no line is read half written.
            lock (processes)
                return string.Join("\n", Directory.EnumerateFiles(root, "*.log").Select(File.ReadAllText));
        }
    }

    public void Dispose()
    {
        // Still null when Start failed before the backend was up.
        Backend?.Dispose();
        // Last started goes first, so the bus outlives the programs that use it.
        foreach (var process in Enumerable.Reverse(processes))
        {
            if (!process.HasExited)
            {
                // Takes along any children the daemon started, which could otherwise keep running
                // and writing under the root.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            process.Dispose();
        }
        try
        {
            // Leftover files do not fail a test. A root that was never created lands in the same
            // catch, as DirectoryNotFoundException is an IOException.
            Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
