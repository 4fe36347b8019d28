using SkiaSharp;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.EndToEnd;

[Collection(DisplayCollection.Name)]
public sealed class TeachingRunTests(DesktopDisplay display)
{
    private static readonly SKRectI WordCard = new(150, 140, 1130, 510);
    private static readonly SKPointI LoopButton = new(640, 576);
    private static readonly SKColor LoopOn = SKColor.Parse("#E36414");

    /// <summary>Level 1's teaching screen: every word with Next, back to word 21, the loop from there to the end, then a new run.</summary>
    public static List<string> BrowseAndLoopLevelOne(string first, string last, string looping, string ended, string restarted)
    {
        var steps = new List<string> { "wait 0.2", "click Lang", "wait 0.4", "click 0", "wait 0.4", "click WordReco", "wait 0.4", $"screenshot {first}" };
        for (var word = 1; word < 24; word++)
            steps.AddRange(["click Next", "wait 0.1"]);
        steps.AddRange(["wait 0.3", $"screenshot {last}", "key Left", "key Left", "key Left", "wait 0.2"]);
        // Words 21 to 23 play whole, then word 24's first recording: about five seconds, and a loaded
        // machine can leave the sound thread behind the script's fast clock, so the wait keeps time in hand.
        steps.AddRange(["key L", "wait 0.3", $"screenshot {looping}", "wait 9", $"screenshot {ended}"]);
        steps.AddRange(["click Loop", "wait 0.3", $"screenshot {restarted}", "click Homebtn", "wait 0.4", "quit"]);
        return steps;
    }

    [Fact]
    public void A_learner_steps_through_level_one_runs_the_loop_from_word_21_to_the_end_and_starts_it_again()
    {
        var dir = HeadlessGame.NewDataPath();
        string Shot(string name) => Path.Combine(dir, name + ".png");

        var run = DesktopRun.Start(display, dir, BrowseAndLoopLevelOne(Shot("first"), Shot("last"), Shot("looping"), Shot("ended"), Shot("restarted")), locale: "en_GB.UTF-8");

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.DoesNotContain(" Error ", File.ReadAllText(Path.Combine(dir, "Zawiro.log")));
        Assert.All(new[] { "first", "last", "looping", "ended", "restarted" }, s => Assert.True(Screenshot.DistinctColours(Shot(s)) > 20, s));
        // The run ends on the last word, as Next reached it, and the loop no longer looks lit; one press starts it again.
        Assert.True(Screenshot.SameRegion(Shot("last"), Shot("ended"), WordCard), "the loop did not end on the last word");
        Assert.False(Screenshot.SameRegion(Shot("last"), Shot("looping"), WordCard));
        Assert.True(Screenshot.SameRegion(Shot("first"), Shot("restarted"), WordCard), "the new run did not start at the first word");
        Assert.All(new[] { "last", "ended" }, s => Assert.NotEqual(LoopOn, Screenshot.Pixel(Shot(s), LoopButton)));
        Assert.All(new[] { "looping", "restarted" }, s => Assert.Equal(LoopOn, Screenshot.Pixel(Shot(s), LoopButton)));
    }
}
