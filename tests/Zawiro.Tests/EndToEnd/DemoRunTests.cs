/*
 * Runs the desktop game as a separate process on a shared display and judges it from outside, by
 * exit status, error output, log file and screenshot. One test plays a short script to its end and
 * expects status 0. The others provoke failures: a script step that cannot be done gives status 2,
 * and a missing settings file gives status 1. Tests that run a script get a data path of their
 * own, so nothing carries over between them.
 */
using SkiaSharp;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.EndToEnd;

[Collection(DisplayCollection.Name)]
public sealed class DemoRunTests(DesktopDisplay display)
{
    [Fact]
    public void A_script_presses_the_demo_button_and_the_screenshot_shows_the_panel()
    {
        var dir = HeadlessGame.NewDataPath();
        var shot = Path.Combine(dir, "demo.png");

        var run = DesktopRun.Start(display, dir,
        [
            "# play the recording, switch the toggle, take a picture",
            "wait 0.2",
            "click PlayRecording",
            "click SoundToggle",
            "wait 0.2",
            $"screenshot {shot}",
            "quit",
        ]);

        // Checked first, with the error output as the failure message: a script that stopped early
        // would leave no log line or picture worth judging.
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("Played the recording", File.ReadAllText(Path.Combine(dir, "Zawiro.log")));
        Assert.True(Screenshot.DistinctColours(shot) > 50, "the screenshot looks blank");
        // The Arabic word sits in the middle of the card, above the Latin lines.
        Assert.InRange(Screenshot.InkShare(shot, new SKRectI(480, 160, 800, 280)), 0.03, 0.6);
    }

    [Theory]
    [InlineData("click NoSuchButton", "script line 2: 'click NoSuchButton': no active object named 'NoSuchButton'")]
    [InlineData("click-text Nothing here", "script line 2: 'click-text Nothing here': no active button shows the text")]
    [InlineData("jump 3", "script line 2: 'jump 3': unknown step 'jump'")]
    public void A_step_that_cannot_be_done_names_its_line_and_ends_the_run_with_status_2(string step, string message)
    {
        var run = DesktopRun.Start(display, HeadlessGame.NewDataPath(), ["wait 0.1", step, "quit"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }

    [Fact]
    public void A_missing_settings_file_is_named_in_a_clear_message_without_a_stack_trace()
    {
        var missing = Path.Combine(HeadlessGame.NewDataPath(), "nowhere.json");

        var run = DesktopRun.Run(display, ["--data-dir", HeadlessGame.NewDataPath(), "--settings", missing]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"Zawiro cannot start: The settings file {missing} is missing", run.Errors);
        // Stack trace lines in .NET begin with three spaces and "at", so this text gives a printed
        // trace away.
        Assert.DoesNotContain("   at ", run.Errors);
    }
}
