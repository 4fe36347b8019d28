/*
 * Runs a private dbus-daemon with a gnome-keyring-daemon on it, both under a fresh temporary
 * folder, and gives tests a client bound to that bus. The constructor's order matters: the bus has
 * to print its address before the keyring daemon and the client can be pointed at it, and a lookup
 * is then repeated until one is answered. Dispose ends both daemons before it removes the folder
 * they work in.
 */
using System.Diagnostics;
using Zawiro.Services.Cloud;
using Zawiro.Services.Secrets;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// gnome-keyring's Secret Service on a private D-Bus session bus, its keyring unlocked, with a home of
/// its own: the tests never touch the desktop's own keyring.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecretServiceSession : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zawiro-tests", "keyring-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly Process bus;
    private readonly Process keyring;

    public SecretServiceSession()
    {
        OutsidePrograms.Require("dbus-daemon", "dbus-daemon");
        OutsidePrograms.Require("gnome-keyring-daemon", "gnome-keyring");
        var home = Path.Combine(root, "home");
        var run = Path.Combine(root, "run");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(run);
        // This folder becomes XDG_RUNTIME_DIR, which must be open to its owner alone, so it gets
        // mode 0700 before either daemon uses it.
        File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var config = QuietBusConfig.Write(run);
        bus = Process.Start(new ProcessStartInfo("dbus-daemon", [$"--config-file={config}", "--nofork", "--nopidfile", "--print-address=1"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Blocks until the daemon prints its address. Null means its output closed without one,
        // and its error text then goes into the exception.
        Address = bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address: " + bus.StandardError.ReadToEnd());

        var start = new ProcessStartInfo("gnome-keyring-daemon", ["--foreground", "--unlock", "--components=secrets", $"--control-directory={run}/keyring"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share");
        start.Environment["XDG_RUNTIME_DIR"] = run;
        start.Environment.Remove("DISPLAY");
        keyring = Process.Start(start) ?? throw new InvalidOperationException("gnome-keyring-daemon did not start");
        keyring.StandardInput.Write("keyring-password-for-tests");
        // With --unlock the daemon reads the password up to the end of its input, so it waits
        // until this stream is closed.
        keyring.StandardInput.Close();
        // Both outputs are drained in the background, as a full pipe would block the daemon.
        _ = keyring.StandardOutput.ReadToEndAsync();
        _ = keyring.StandardError.ReadToEndAsync();

        Service = new SecretService(Address);
        try
        {
            WaitUntilReady();
        }
        catch
        {
            // No Dispose follows a failed constructor: the daemons would outlive the tests.
            Dispose();
            throw;
        }
    }

    private void WaitUntilReady()
    {
        var ready = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                // The result doesn't matter: a lookup that ends without an exception shows the
                // service is answering. Wait wraps a failure in the AggregateException caught
                // below; after 15 seconds, or once the daemon has exited, the filter lets it
                // through to the constructor.
                Service.LookupAsync(new Dictionary<string, string> { ["probe"] = "ready" }, CancellationToken.None).Wait();
                return;
            }
            catch (AggregateException) when (ready.Elapsed < TimeSpan.FromSeconds(15) && !keyring.HasExited)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>The private bus's address, as DBUS_SESSION_BUS_ADDRESS would give it.</summary>
    public string Address { get; }

    public SecretService Service { get; }

    public void Dispose()
    {
        foreach (var process in new[] { keyring, bus })
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            process.Dispose();
        }
        // A folder that can't be removed is left behind and doesn't fail the test.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
