/*
 * Exercises password storage against a real keyring on the private session bus that CloudServers
 * provides. One test stores, replaces and clears entries, one asks the bus which services it could
 * start, and one records the bus traffic during a store and a lookup. Entries are found by
 * attributes built from a server address and a user, and each test that stores uses new addresses
 * so that its entries stay apart from others on the shared keyring.
 */
using System.Diagnostics;
using System.Text;
using Zawiro.Services.Cloud;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>The app password in gnome-keyring's Secret Service, on a private session bus.</summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SecretServiceTests(CloudServers servers)
{
    [Fact]
    public async Task The_secret_service_keeps_replaces_and_forgets_the_app_password()
    {
        var secrets = servers.Keyring.Service;
        var attributes = CloudAccount.PasswordAttributes(new Uri(servers.WebDav.NewFolder()), "sam");
        // Same user, different address: the two entries must not replace or clear each other.
        var other = CloudAccount.PasswordAttributes(new Uri(servers.WebDav.NewFolder()), "sam");

        Assert.Null(await secrets.LookupAsync(attributes, CancellationToken.None));
        await secrets.StoreAsync("test", attributes, "first", CancellationToken.None);
        await secrets.StoreAsync("test", other, "another server's", CancellationToken.None);
        // Storing again under the same attributes replaces "first", and the non-ASCII letter
        // checks that the text survives its encoding.
        await secrets.StoreAsync("test", attributes, "second ü", CancellationToken.None);
        Assert.Equal("second ü", await secrets.LookupAsync(attributes, CancellationToken.None));
        Assert.True(await secrets.ClearAsync(attributes, CancellationToken.None));
        Assert.Null(await secrets.LookupAsync(attributes, CancellationToken.None));
        Assert.Equal("another server's", await secrets.LookupAsync(other, CancellationToken.None));
    }

    [Fact]
    public void The_private_bus_starts_no_service_of_the_desktop()
    {
        using var list = Process.Start(new ProcessStartInfo("dbus-send",
            ["--bus=" + servers.Keyring.Address, "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.ListActivatableNames"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Output is read to its end before waiting, since a process blocked on a full pipe would
        // never exit.
        var names = list.StandardOutput.ReadToEnd();
        Assert.True(list.WaitForExit(10_000));
        Assert.Contains("org.freedesktop.DBus", names);
        // The list names what the bus could start on demand, not what is running, so the keyring
        // already on this bus does not appear in it.
        Assert.DoesNotContain("org.freedesktop.secrets", names);
    }

    [Fact]
    public async Task The_password_crosses_the_bus_encrypted()
    {
        const string secret = "never-on-the-bus-in-the-clear";
        var attributes = CloudAccount.PasswordAttributes(new Uri(servers.WebDav.NewFolder()), "sam");
        var monitor = Process.Start(new ProcessStartInfo("dbus-monitor", ["--address", servers.Keyring.Address])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var seen = new StringBuilder();
        monitor.OutputDataReceived += (_, e) =>
        {
            // Output events arrive on other threads while the test reads the same builder, so
            // every access takes this lock.
            lock (seen)
                seen.AppendLine(e.Data);
        };
        monitor.BeginOutputReadLine();
        try
        {
            // The monitor is listening once it has printed its own greeting from the bus.
            var ready = Stopwatch.StartNew();
            // Storing before the monitor listens would leave the password's crossing unrecorded;
            // the break leaves this loop, not just the lock.
            while (ready.Elapsed < TimeSpan.FromSeconds(10))
            {
                lock (seen)
                    if (seen.ToString().Contains("NameAcquired", StringComparison.Ordinal))
                        break;
                Thread.Sleep(20);
            }
            await servers.Keyring.Service.StoreAsync("test", attributes, secret, CancellationToken.None);
            // The lookup sends the password back, so both directions are recorded.
            Assert.Equal(secret, await servers.Keyring.Service.LookupAsync(attributes, CancellationToken.None));
            await servers.Keyring.Service.ClearAsync(attributes, CancellationToken.None);
        }
        finally
        {
            monitor.Kill();
            // Without a time limit, WaitForExit also waits until the redirected output has been
            // handled, so the traffic read below is complete.
            monitor.WaitForExit();
        }

        string traffic;
        lock (seen)
            traffic = seen.ToString();
        // The monitor may print bytes as hex, so "ne" would show as "6e 65"; rejoining the traffic
        // with single spaces finds the run even across line breaks.
        var hex = string.Join(' ', Encoding.UTF8.GetBytes(secret).Select(b => b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture)));
        // Finding the negotiated algorithm proves that traffic was recorded; with an empty
        // recording the two checks below would pass without showing anything.
        Assert.Contains("dh-ietf1024-sha256-aes128-cbc-pkcs7", traffic);
        Assert.DoesNotContain(secret, traffic);
        Assert.DoesNotContain(hex, string.Join(' ', traffic.Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries)));
    }
}
