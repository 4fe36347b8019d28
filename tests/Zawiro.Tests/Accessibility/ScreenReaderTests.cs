using System.Diagnostics;
using System.Text.Json;
using Zawiro.Scenes;
using Zawiro.Services.Accessibility;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Accessibility;

/// <summary>The game through the accessibility bus, read by pyatspi as a screen reader reads it.</summary>
public sealed class ScreenReaderTests
{
    [Fact]
    public void A_reader_finds_Continue_presses_it_and_tabs_through_the_level_menu()
    {
        OutsidePrograms.Require("/usr/bin/python3", "python3-pyatspi");
        using var desktop = new AccessibilityDesktop();
        var data = Path.Combine(Path.GetTempPath(), "zawiro-tests", Guid.NewGuid().ToString("N"));
        string? report = null;
        string? failure = null;
        DesktopRun.Run(desktop.Display, ["--data-dir", data], environment: desktop.Environment, whileRunning: game =>
        {
            var reader = new ProcessStartInfo("/usr/bin/python3", [Path.Combine(RepoPaths.Root, "tests", "Zawiro.Tests", "Accessibility", "read_tree.py"), "Choose a level", "12"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var (name, value) in desktop.Environment)
                reader.Environment[name] = value;
            using var python = Process.Start(reader)!;
            var output = python.StandardOutput.ReadToEndAsync();
            var errors = python.StandardError.ReadToEndAsync();
            if (!python.WaitForExit(TimeSpan.FromSeconds(120)))
                python.Kill();
            python.WaitForExit();
            report = output.Result.Trim();
            failure = python.ExitCode == 0 ? null : errors.Result;
            game.Kill();
        });
        Assert.True(failure == null, failure);
        using var json = JsonDocument.Parse(report!);
        var root = json.RootElement;
        Assert.Equal("frame", root.GetProperty("frame").GetString());
        Assert.Equal(["Choose your language"], root.GetProperty("first").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("click", root.GetProperty("action").GetString());
        Assert.True(root.GetProperty("pressed").GetBoolean());
        Assert.True(root.GetProperty("menu").GetBoolean(), "the level menu showed in the tree");
        Assert.True(root.GetProperty("continue_gone").GetBoolean(), "the first screen left the tree");
        var tabbed = root.GetProperty("tabbed").EnumerateArray().ToList();
        Assert.True(tabbed.Count >= 5, report);
        // Each Tab moved the focus to another widget, and the tree says so with its states.
        Assert.All(tabbed, t => Assert.Contains("focused", t.GetProperty("states").EnumerateArray().Select(s => s.GetString())));
        Assert.Equal(tabbed.Count, tabbed.Select(t => t.GetProperty("name").GetString()).Distinct().Count());
        Assert.Contains(tabbed, t => t.GetProperty("name").GetString() == "Level 1");
    }

    [Fact]
    public async Task A_session_without_an_accessibility_bus_starts_nothing_and_logs_nothing_above_Info()
    {
        OutsidePrograms.Require("dbus-daemon", "dbus-daemon");
        var folder = Path.Combine(Path.GetTempPath(), "zawiro-a11y", Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // A session bus that could start at-spi's launcher on demand, as a desktop's can: asking must not.
        using var bus = Process.Start(new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--print-address=1", $"--address=unix:path={folder}/bus"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var address = bus.StandardOutput.ReadLine()!;
        try
        {
            using var game = HeadlessGame.Create();
            foreach (var session in new[] { address, "unix:path=/nonexistent/zawiro-test-bus" })
                Assert.Null(await AccessibilityBridge.StartAsync(game.Engine, "Zawiro", game.Log, session));
            Assert.DoesNotContain(game.Log.Lines, l => l.Level > LogLevel.Info);
            var ask = Process.Start(new ProcessStartInfo("dbus-send", [$"--bus={address}", "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus",
                "org.freedesktop.DBus.NameHasOwner", "string:org.a11y.Bus"]) { RedirectStandardOutput = true })!;
            Assert.Contains("boolean false", ask.StandardOutput.ReadToEnd());
        }
        finally
        {
            bus.Kill();
            bus.WaitForExit();
        }
    }
}
