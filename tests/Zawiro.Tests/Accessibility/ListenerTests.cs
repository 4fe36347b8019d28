/*
 * Puts a headless game and its AccessibilityBridge on the bus of an AccessibilityDesktop and
 * checks which lines a separate reader process receives. Both bus tests start the bridge, wait
 * until it knows of the reader's listener, answer a quiz question and compare the reader's JSON
 * lines with the announcer's record. The listener has to be known before the answer is pressed, or
 * the line could go out with nobody counted as listening. Until and Ask serve these tests, by
 * polling a condition under a deadline and by making a single bus call. A theory checks the
 * matching of event names without a bus.
 */
using System.Diagnostics;
using System.Text.Json;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Services.Accessibility;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Accessibility;

/// <summary>The game's lines reach a reader over a real accessibility bus, and only once the registry says someone listens.</summary>
public sealed class ListenerTests
{
    [Fact]
    public async Task Announcements_go_out_only_after_a_reader_registers_and_it_hears_them_from_the_window()
    {
        OutsidePrograms.Require("/usr/bin/python3", "python3-pyatspi");
        using var desktop = new AccessibilityDesktop();
        using var game = LevelOneQuiz();
        using var bridge = await AccessibilityBridge.StartAsync(game.Engine, "Zawiro", game.Log, desktop.BusAddress);
        Assert.NotNull(bridge);
        bridge.Refresh();
        // The starting point for the later wait on this same property: were it true already, that
        // wait would prove nothing about the reader.
        Assert.False(bridge.HasListeners);

        // Everything on the accessibility bus, as a monitor sees it: a line said with no reader must not be there.
        var address = Ask(desktop, "org.a11y.Bus", "/org/a11y/bus", "org.a11y.Bus.GetAddress");
        using var monitor = Process.Start(new ProcessStartInfo("dbus-monitor", ["--address", address]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Output events are raised on another thread while the test counts the lines, hence a
        // concurrent queue. A null Data marks the end of the output and is not a line.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        monitor.OutputDataReceived += (_, e) => { if (e.Data != null) seen.Enqueue(e.Data); };
        monitor.BeginOutputReadLine();
        // A bus sends NameAcquired to a client once it is connected. Pressing Play earlier could
        // let an announcement pass before the monitor watches, and the exact count at the end
        // would miss it.
        await Until(() => seen.Any(l => l.Contains("NameAcquired", StringComparison.Ordinal)), "the monitor never started");
        game.Press("Play");
        var quiz = SoundRecoManager.Instance;
        var missed = quiz.wordList[quiz.CurrentWordIndex].wordTxt;
        // A label other than the asked word is a wrong answer, so the announcer gets a line of
        // known wording while nobody listens. It must show in Recent but not on the bus.
        Assert.True(quiz.Choices.First(c => c.LabelText != missed).Press());
        Assert.Equal($"Wrong. The answer is {missed}", game.Services.Announcer.Recent.Last().Text);
        game.Step(1.1);

        using var python = desktop.StartReader("hear.py", "2");
        // Reading starts at once so that a full error pipe cannot block the reader. The text
        // becomes the message if its exit code is not zero.
        var errors = python.StandardError.ReadToEndAsync();
        try
        {
            Assert.Equal("listening", await python.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            // The registry tells the bridge of the new listener over the bus: wait for its word, not for a time.
            await Until(() => bridge!.HasListeners, "the registry never reported the reader's listener");

            // Looked up again because the step after the wrong answer may have moved the quiz to
            // another word.
            var answer = quiz.wordList[quiz.CurrentWordIndex].wordTxt;
            Assert.True(quiz.Choices.First(c => c.LabelText == answer).Press());
            game.Step(1.1);
            bridge.Refresh();
            // By now the answer's own line has been followed by another, so the last one recorded
            // is the second line the reader should hear.
            var next = game.Services.Announcer.Recent.Last().Text;

            var lines = new List<(string? Source, string? Text)>();
            // Stops at two lines, or at null when the reader closes its output. A reader that
            // quits early therefore fails the comparison below instead of hanging the loop, and a
            // silent one runs into the 30-second timeout.
            while (lines.Count < 2 && await python.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) is { } line)
            {
                using var json = JsonDocument.Parse(line);
                lines.Add((json.RootElement.GetProperty("source").GetString(), json.RootElement.GetProperty("text").GetString()));
            }
            Assert.Equal([("frame", $"Right: {answer}"), ("frame", next)], lines);
            // The monitor saw the two lines said to the reader, and not one of those said before it listened
            // (its output reaches the test on its own pipe, maybe after the reader has heard them).
            int Announcements() => seen.Count(l => l.Contains("member=Announcement", StringComparison.Ordinal));
            await Until(() => Announcements() >= 2, "the monitor did not see the two lines the reader heard");
            // The wait above also accepts more than two, so this check is what catches an extra:
            // the "Wrong" line on the bus would bring the count to at least three.
            Assert.Equal(2, Announcements());
        }
        finally
        {
            // Having heard both, it ends by itself; killed only when the test failed on the way.
            if (!python.WaitForExit(TimeSpan.FromSeconds(10)))
                python.Kill();
            // Kill does not wait for the process to end, and ExitCode can be read only after it
            // has.
            python.WaitForExit();
        }
        Assert.True(python.ExitCode == 0, await errors);
        monitor.Kill();
    }

    [Fact]
    public async Task A_reader_that_knows_no_announcements_hears_each_line_as_the_notification_that_shows_it()
    {
        OutsidePrograms.Require("/usr/bin/python3", "python3-pyatspi");
        using var desktop = new AccessibilityDesktop();
        using var game = LevelOneQuiz();
        using var bridge = await AccessibilityBridge.StartAsync(game.Engine, "Zawiro", game.Log, desktop.BusAddress);
        Assert.NotNull(bridge);
        using var python = desktop.StartReader("hear.py", "2", "object:state-changed:showing");
        var errors = python.StandardError.ReadToEndAsync();
        try
        {
            Assert.Equal("listening", await python.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            // Waits for this one event and not for HasListeners, which does not say what the
            // listener asked for.
            await Until(() => bridge!.Wants("object:state-changed:showing"), "the registry never reported the reader's listener");
            // Confirms the case under test: with no taker for announcements, the lines have to
            // arrive by way of the showing state.
            Assert.False(bridge!.Wants("object:announcement"));

            var quiz = SoundRecoManager.Instance;
            game.Press("Play");
            // Taken before the press, since the step that follows can change CurrentWordIndex
            // while the expected text still names this word.
            var answer = quiz.wordList[quiz.CurrentWordIndex].wordTxt;
            Assert.True(quiz.Choices.First(c => c.LabelText == answer).Press());
            // Told once the screen after the answer has been read, as the desktop reads it after each frame.
            bridge.Refresh();
            game.Step(1.1);
            bridge.Refresh();
            var next = game.Services.Announcer.Recent.Last().Text;

            var lines = new List<(string? Source, string? Text)>();
            while (lines.Count < 2 && await python.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) is { } line)
            {
                using var json = JsonDocument.Parse(line);
                lines.Add((json.RootElement.GetProperty("source").GetString(), json.RootElement.GetProperty("text").GetString()));
            }
            // The source tells the two routes apart: a notification here, the frame when the
            // reader listens for announcements.
            Assert.Equal([("notification", $"Right: {answer}"), ("notification", next)], lines);
        }
        finally
        {
            if (!python.WaitForExit(TimeSpan.FromSeconds(10)))
                python.Kill();
            python.WaitForExit();
        }
        Assert.True(python.ExitCode == 0, await errors);
    }

    /// <summary>
    /// Case and the hyphen do not count, so Object:StateChanged:Showing covers
    /// object:state-changed:showing. A name ending in a colon covers the events below it, as
    /// object: covers object:announcement. A different last part, focused against showing, does not
    /// match.
    /// </summary>
    [Theory]
    [InlineData("object:announcement", "object:announcement", true)]
    [InlineData("Object:Announcement", "object:announcement", true)]
    [InlineData("object:", "object:announcement", true)]
    [InlineData("", "object:announcement", true)]
    [InlineData("Object:StateChanged:Showing", "object:state-changed:showing", true)]
    [InlineData("object:state-changed:", "object:state-changed:showing", true)]
    [InlineData("object:state-changed:focused", "object:state-changed:showing", false)]
    [InlineData("object:state-changed:showing", "object:announcement", false)]
    [InlineData("window:", "object:announcement", false)]
    public void A_listener_hears_its_event_its_kind_of_event_or_everything_however_the_registry_spells_it(string listened, string eventName, bool hears) =>
        Assert.Equal(hears, AccessibilityBridge.Covers(listened, eventName));

    /// <summary>A headless game on level 1's quiz, in English.</summary>
    private static HeadlessGame LevelOneQuiz()
    {
        // The steps go from scene to menu to level to screen, each opened from the one before.
        // Level indexes start at zero, so 0 is level 1. The caller owns the game and disposes of
        // it.
        var game = HeadlessGame.Create();
        game.StartRealScene(WordLang.Eng);
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.OpenScreen("SoundReco");
        return game;
    }

    /// <summary>
    /// Tests the condition every 20 ms and fails with the given message after 20 seconds. The
    /// condition comes before the clock, so one that already holds returns at once.
    /// </summary>
    private static async Task Until(Func<bool> done, string failure)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), failure);
            await Task.Delay(20);
        }
    }

    private static string Ask(AccessibilityDesktop desktop, string destination, string path, string method)
    {
        using var send = Process.Start(new ProcessStartInfo("dbus-send", [$"--bus={desktop.BusAddress}", "--print-reply=literal", $"--dest={destination}", path, method])
        {
            RedirectStandardOutput = true,
        })!;
        // Read to the end before waiting, as a child with a full pipe would never exit. The
        // literal reply is printed with blanks around it, which must go before the address is used
        // as an argument.
        var answer = send.StandardOutput.ReadToEnd().Trim();
        send.WaitForExit();
        return answer;
    }
}
