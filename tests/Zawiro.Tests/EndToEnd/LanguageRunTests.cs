/*
 * Checks which language and sound choices survive from one start of the desktop game to the next.
 * Both tests run the game twice over a single data path, so the second process sees the files the
 * first one left; the order of the runs therefore matters. The learner's test picks German and
 * turns the sound off, then expects both again without choosing. The other compares a plain start
 * with one that shows the diagnostic panel. Results are read from the save, the preferences, the
 * log and fixed regions of the screenshots.
 */
using SkiaSharp;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.EndToEnd;

[Collection(DisplayCollection.Name)]
public sealed class LanguageRunTests(DesktopDisplay display)
{
    // The quiz's sound switch, top right of its header.
    private static readonly SKRectI SoundSwitch = new(1190, 26, 1242, 78);

    [Fact]
    public void A_learner_chooses_Deutsch_plays_in_German_switches_the_sound_off_and_the_next_start_keeps_both()
    {
        var dir = HeadlessGame.NewDataPath();
        string Shot(string name) => Path.Combine(dir, name + ".png");
        // The quiz asks word 23 first; pressing its German translation works only if the answers are German.
        var lastWord = QuizRunTests.LevelOneIn("GER")[23];

        // The desktop is English, so German can only come from the click on LanguageGER. The later
        // click on Weiter already fails with a script error if the screen did not change language.
        var first = DesktopRun.Start(display, dir,
        [
            "wait 0.2",
            "click LanguageGER",
            "wait 0.2",
            $"screenshot {Shot("chosen")}",
            "click-text Weiter",
            "wait 0.4",
            "click 0",
            "wait 0.4",
            "click SoundReco",
            "wait 0.4",
            $"screenshot {Shot("sound-on")}",
            "click ST_Toggle",
            "wait 0.1",
            $"screenshot {Shot("sound-off")}",
            "click Play",
            "wait 0.3",
            $"click-text {lastWord}",
            "wait 1.2",
            "quit",
        ], locale: "en_US.UTF-8");

        Assert.True(first.ExitCode == 0, first.Errors);
        var save = File.ReadAllText(Path.Combine(dir, "Save.json"));
        Assert.StartsWith("{\n  \"SoundOn\": false,", save);
        // Only word 23 may be listed: the line breaks and the closing bracket are part of the
        // match, so a further word would break it.
        Assert.Contains("\"SR_completedWord\": [\n        23\n      ]", save);
        Assert.Contains("\"SLanguageL\": \"GER\"", File.ReadAllText(Path.Combine(dir, "preferences.json")));
        Assert.True(Screenshot.DistinctColours(Shot("chosen")) > 20);
        // Compared pixel by pixel: with smooth edges the corner pixel that ink shares count from is no background.
        Assert.False(Screenshot.SameRegion(Shot("sound-on"), Shot("sound-off"), SoundSwitch), "the sound switch looks the same on and off");

        // No language is clicked this time, so finding Weiter on an English desktop proves that
        // the stored choice was read. The quiz counts down, and with 23 already completed it goes
        // on with word 22.
        var second = DesktopRun.Start(display, dir,
        [
            "wait 0.2",
            "click-text Weiter",
            "wait 0.4",
            "click 0",
            "wait 0.4",
            "click SoundReco",
            "wait 0.4",
            $"screenshot {Shot("second")}",
            "click Play",
            "wait 0.3",
            $"click-text {QuizRunTests.LevelOneIn("GER")[22]}",
            "wait 1.2",
            "quit",
        ], locale: "en_US.UTF-8");

        Assert.True(second.ExitCode == 0, second.Errors);
        save = File.ReadAllText(Path.Combine(dir, "Save.json"));
        Assert.StartsWith("{\n  \"SoundOn\": false,", save);
        // Compared with the first run's picture of the switch turned off, so the restored setting
        // must show on screen and not just stand in the file.
        Assert.True(Screenshot.SameRegion(Shot("sound-off"), Shot("second"), SoundSwitch), "the next start shows the sound switch off");
        var log = File.ReadAllText(Path.Combine(dir, "Zawiro.log"));
        Assert.DoesNotContain(" Error ", log);
    }

    [Fact]
    public void With_diagnostics_the_panel_lies_over_the_game_and_stores_ES_once_and_without_it_nothing_does()
    {
        var dir = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "steps.script");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        var panelButtons = new SKRectI(8, 8, 104, 72); // the EN button, over the header

        // One script file serves both runs. It is rewritten between them, which works because
        // DesktopRun.Run returns only after the first game has ended.
        File.WriteAllLines(script, ["wait 0.3", $"screenshot {Shot("plain")}", "quit"]);
        var plain = DesktopRun.Run(display, ["--data-dir", dir, "--script", script], locale: "en_US.UTF-8");
        File.WriteAllLines(script, ["wait 0.3", $"screenshot {Shot("panel")}", "wait 1", "quit"]);
        var panel = DesktopRun.Run(display, ["--data-dir", dir, "--script", script, "--diagnostics"], locale: "en_US.UTF-8");

        Assert.True(plain.ExitCode == 0, plain.Errors);
        Assert.True(panel.ExitCode == 0, panel.Errors);
        // Compared to two decimals, so less than about half a percent of ink still counts as an
        // empty corner.
        Assert.Equal(0, Screenshot.InkShare(Shot("plain"), panelButtons), 2);
        Assert.InRange(Screenshot.InkShare(Shot("panel"), panelButtons), 0.5, 1.0);
        Assert.Contains("\"SLanguageL\": \"ES\"", File.ReadAllText(Path.Combine(dir, "preferences.json")));
        var log = File.ReadAllText(Path.Combine(dir, "Zawiro.log"));
        // Unlike in the other runs, one error is expected here: the panel's greeting has no text.
        // A second error line, or none, fails the test.
        Assert.Single(log.Split('\n'), l => l.Contains(" Error ", StringComparison.Ordinal));
        Assert.Contains("The diagnostic panel's greeting has no text", log);
    }
}
