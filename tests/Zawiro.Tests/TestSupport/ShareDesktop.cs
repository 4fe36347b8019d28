using System.Diagnostics;
using Zawiro.Platform;
using Zawiro.Services.Commands;

namespace Zawiro.Tests.TestSupport;

/// <summary>
/// A desktop for the sharing tests: a recording program stands in as the URL opener (so no browser
/// starts), and a folder of XDG settings decides which link schemes have a handler, read by the real xdg-mime.
/// </summary>
public sealed class ShareDesktop : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zawiro-tests", "share-" + Guid.NewGuid().ToString("N"));

    /// <param name="schemes">The link schemes a program is registered for, such as "https" for a browser.</param>
    /// <param name="openerSucceeds">Whether the opener manages to open what it is given.</param>
    public ShareDesktop(IEnumerable<string> schemes, bool openerSucceeds = true, string? display = null)
    {
        OutsidePrograms.Require("xdg-mime", "xdg-utils");
        var config = Path.Combine(folder, "config");
        var applications = Path.Combine(folder, "data", "applications");
        Directory.CreateDirectory(config);
        Directory.CreateDirectory(applications);
        var defaults = new List<string> { "[Default Applications]" };
        foreach (var scheme in schemes)
        {
            File.WriteAllText(Path.Combine(applications, $"test-{scheme}.desktop"),
                $"[Desktop Entry]\nType=Application\nName=Test {scheme}\nExec=/bin/true %u\nMimeType=x-scheme-handler/{scheme};\n");
            defaults.Add($"x-scheme-handler/{scheme}=test-{scheme}.desktop");
        }
        File.WriteAllLines(Path.Combine(config, "mimeapps.list"), defaults);
        Opened = Path.Combine(folder, "opened");
        Opener = Path.Combine(folder, "opener");
        Executables.WriteScript(Opener, $"#!/bin/sh\nprintf '%s\\0' \"$@\" >> '{Opened}'\nprintf '\\n' >> '{Opened}'\nexit {(openerSucceeds ? 0 : 3)}\n");

        Commands.Environment["XDG_CONFIG_HOME"] = config;
        Commands.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        Commands.Environment["XDG_CONFIG_DIRS"] = Path.Combine(folder, "none");
        Commands.Environment["XDG_DATA_DIRS"] = Path.Combine(folder, "none");
        // The desktop tools would start a session bus on the display when none is named.
        Commands.Environment["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=/nonexistent/zawiro-test-bus";
        foreach (var desktop in new[] { "XDG_CURRENT_DESKTOP", "DESKTOP_SESSION", "KDE_FULL_SESSION", "GNOME_DESKTOP_SESSION_ID", "WAYLAND_DISPLAY" })
            Commands.Environment[desktop] = "";
        if (display != null)
            Commands.Environment["DISPLAY"] = display;
        Commands.Environment[RealDesktop.Variable] = "sharing";
    }

    public CommandRunner Commands { get; } = new();

    public string Opener { get; }

    private string Opened { get; }

    /// <summary>Each call of the opener, with the arguments it got.</summary>
    public List<string[]> Calls => File.Exists(Opened)
        ? File.ReadAllLines(Opened).Where(l => l.Length > 0).Select(l => l.TrimEnd('\0').Split('\0')).ToList()
        : [];

    public GameSettings Settings()
    {
        var shipped = GameSettings.Load(Path.Combine(RepoPaths.Assets, "settings.json"));
        return new GameSettings
        {
            ContentHost = shipped.ContentHost,
            BaseFolder = shipped.BaseFolder,
            ShareLink = shipped.ShareLink,
            FacebookStoreLink = shipped.FacebookStoreLink,
            TwitterStoreLink = shipped.TwitterStoreLink,
            WhatsAppStoreLink = shipped.WhatsAppStoreLink,
            UrlOpener = Opener,
        };
    }

    /// <summary>Runs frames until <paramref name="done"/> holds: the opener and the clipboard are real programs on their own time.</summary>
    public static void FramesUntil(HeadlessGame game, Func<bool> done)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the desktop did not answer in time");
            game.Step(0.05);
        }
    }

    /// <summary>The clipboard comes to hold <paramref name="expected"/> (the X server hands it over on its own time).</summary>
    public static void AssertClipboard(string display, string expected)
    {
        var waited = Stopwatch.StartNew();
        var text = ReadClipboard(display);
        while (text != expected && waited.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(50);
            text = ReadClipboard(display);
        }
        Assert.Equal(expected, text);
    }

    private static string ReadClipboard(string display)
    {
        var info = new ProcessStartInfo("xclip", ["-selection", "clipboard", "-out"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        RealDesktop.Mark(info.Environment, "clipboard");
        using var process = Process.Start(info)!;
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
