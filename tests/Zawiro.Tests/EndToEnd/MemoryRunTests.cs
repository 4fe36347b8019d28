/*
 * Plays the first section of level 1's memory game in the desktop game and checks that it is saved
 * as completed. Since the cards are shuffled, the test first deals them in a headless game with
 * the same seed and notes which card holds which word. Those card names then become the clicks of
 * the script, which the desktop process plays with that seed.
 */
using System.Text.Json;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.EndToEnd;

[Collection(DisplayCollection.Name)]
public sealed class MemoryRunTests(DesktopDisplay display)
{
    /// <summary>
    /// Both games must get this same number; with different seeds the noted card names would point
    /// at the wrong words.
    /// </summary>
    private const int Seed = 2026;

    /// <summary>
    /// Where the seed deals level 1's first section: by word, the names of its Arabic card and its
    /// translation card, read from a headless game over the shipped content dealt with the same seed.
    /// </summary>
    private static (string Arabic, string Translation)[] DealOfLevelOne()
    {
        using var game = HeadlessGame.Create();
        game.StartRealScene(WordLang.Eng, Seed);
        // The same path as the desktop script takes: language screen, first level, memory game.
        foreach (var name in new[] { "Lang", "0", "MemoryGame" })
        {
            game.Press(name);
            game.Step(0.3);
        }
        var cards = MemoryGameManager.Instance.WordBtnList;
        // Comparing the language test with the flag picks the Arabic card for true and the
        // translation for false. Single throws unless exactly one card fits, so an incomplete deal
        // stops the test here.
        string Card(int word, bool arabic) =>
            cards.Single(c => c.Word!.index == word && (c.Word.wordLang == WordLang.Ar) == arabic).gameObject.name;
        // The names are copied into an array before the headless game is disposed of. Words 0 to 5
        // give six pairs, or twelve cards.
        return [.. Enumerable.Range(0, 6).Select(i => (Card(i, true), Card(i, false)))];
    }

    [Fact]
    public void A_seeded_run_turns_a_wrong_pair_then_all_six_pairs_of_level_one_and_the_section_is_saved_completed()
    {
        var deal = DealOfLevelOne();
        var dir = HeadlessGame.NewDataPath();
        string Shot(string name) => Path.Combine(dir, name + ".png");
        // The wrong pair is word 0 in Arabic with the translation of word 1. Both cards are
        // clicked again in the loop below, hence the longer wait after them.
        var steps = new List<string>
        {
            "wait 0.2", "click Lang", "wait 0.4", "click 0", "wait 0.4", "click MemoryGame", "wait 0.4", $"screenshot {Shot("fresh")}",
            $"click {deal[0].Arabic}", $"click {deal[1].Translation}", "wait 0.4", $"screenshot {Shot("wrong")}", "wait 2",
        };
        foreach (var (arabic, translation) in deal)
            steps.AddRange([$"click {arabic}", $"click {translation}", "wait 0.3"]);
        steps.AddRange(["wait 0.5", $"screenshot {Shot("completed")}", "click Next", "wait 0.4", $"screenshot {Shot("popup")}", "quit"]);

        var script = Path.Combine(dir, "steps.script");
        Directory.CreateDirectory(dir);
        File.WriteAllLines(script, steps);
        var run = DesktopRun.Run(display, ["--data-dir", dir, "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--script", script]);

        Assert.True(run.ExitCode == 0, run.Errors);
        using var save = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "Save.json")));
        var level = save.RootElement.GetProperty("CurrentSectionPerLevel")[0];
        // Only the first of the level's four sections may be completed; the wrong pair must not
        // have kept it from counting.
        Assert.Equal([true, false, false, false], level.GetProperty("isMGCompleted").EnumerateArray().Select(e => e.GetBoolean()));
        // Still 0 although Next was clicked after the last pair.
        Assert.Equal(0, level.GetProperty("sectionIndex").GetInt32());
        Assert.All(new[] { "fresh", "wrong", "completed", "popup" }, s => Assert.True(Screenshot.DistinctColours(Shot(s)) > 20, s));
        Assert.DoesNotContain(" Error ", File.ReadAllText(Path.Combine(dir, "Zawiro.log")));
    }
}
