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
        Assert.Contains("\"SR_completedWord\": [\n        23\n      ]", save);
        Assert.Contains("\"SLanguageL\": \"GER\"", File.ReadAllText(Path.Combine(dir, "preferences.json")));
        Assert.True(Screenshot.DistinctColours(Shot("chosen")) > 20);
        Assert.NotEqual(Screenshot.InkShare(Shot("sound-on"), SoundSwitch), Screenshot.InkShare(Shot("sound-off"), SoundSwitch), 3);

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
        Assert.Equal(Screenshot.InkShare(Shot("sound-off"), SoundSwitch), Screenshot.InkShare(Shot("second"), SoundSwitch), 3);
        var log = File.ReadAllText(Path.Combine(dir, "Zawiro.log"));
        Assert.DoesNotContain(" Error ", log);
    }
}
