/*
 * Plays level 1's quiz in the desktop game with the right answers and checks that level 2 is
 * unlocked. The answers come from the shipped content files, so the script follows the words when
 * those change. LevelOneIn reads them and PlayLevelOne turns them into script steps; the language
 * tests use LevelOneIn too.
 */
using System.Xml.Linq;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.EndToEnd;

[Collection(DisplayCollection.Name)]
public sealed class QuizRunTests(DesktopDisplay display)
{
    /// <summary>Level 1's translations in one language by word number, as the shipped files give them.</summary>
    public static string[] LevelOneIn(string code)
    {
        // A word's number is its place among the non-empty lines, so word 23 is the 24th.
        // Splitting at both characters copes with either kind of line ending.
        var keys = File.ReadAllText(Path.Combine(RepoPaths.Assets, "Keys.txt")).Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries).Take(24).ToArray();
        // The elements are named after the language code. A key that occurs twice for one language
        // throws here, and a key without a translation throws in the lookup below.
        var texts = XDocument.Load(Path.Combine(RepoPaths.Assets, "Languages.xml")).Root!.Descendants(code)
            .ToDictionary(e => (string)e.Attribute("Key")!, e => (string)e.Attribute("Word")!);
        return keys.Select(k => texts[k]).ToArray();
    }

    /// <summary>A learner who knows the words plays level 1's quiz, from word 23 down to word 0.</summary>
    public static List<string> PlayLevelOne(string question, string answered, string popup, string levels)
    {
        var words = LevelOneIn("EN");
        var steps = new List<string> { "wait 0.2", "click Lang", "wait 0.4", "click 0", "wait 0.4", "click SoundReco", "wait 0.4", $"screenshot {question}", "click Play" };
        // The order must be the quiz's own, which asks the highest word first.
        for (var i = 23; i >= 0; i--)
        {
            steps.Add($"click-text {words[i]}");
            // The first answer is photographed 0.3 seconds after the click; with the 0.8 that
            // follow, the wait adds up to the same 1.1 as for the other words.
            if (i == 23)
                steps.AddRange(["wait 0.3", $"screenshot {answered}", "wait 0.8"]);
            else
                steps.Add("wait 1.1");
        }
        steps.AddRange([$"screenshot {popup}", "click goToNextLevelBtn", "wait 0.4", "click Homebtn", "wait 0.5", $"screenshot {levels}", "quit"]);
        return steps;
    }

    [Fact]
    public void A_learner_who_knows_level_one_plays_its_quiz_to_the_unlocked_popup_and_level_two_opens()
    {
        var dir = HeadlessGame.NewDataPath();
        string Shot(string name) => Path.Combine(dir, name + ".png");

        var run = DesktopRun.Start(display, dir, PlayLevelOne(Shot("question"), Shot("answered"), Shot("popup"), Shot("levels")));

        Assert.True(run.ExitCode == 0, run.Errors);
        var save = File.ReadAllText(Path.Combine(dir, "Save.json"));
        // Levels count from 0, so 1 means that level 2 is both the current level and the last one
        // unlocked.
        Assert.Contains("\"currentlvlindex\": 1,", save);
        Assert.Contains("\"LastUnlockedLevel\": 1,", save);
        Assert.Contains("\"isSRCompleted\": true", save);
        Assert.All(new[] { "question", "answered", "popup", "levels" }, s => Assert.True(Screenshot.DistinctColours(Shot(s)) > 20, s));
        var log = File.ReadAllText(Path.Combine(dir, "Zawiro.log"));
        Assert.DoesNotContain(" Error ", log);
        // The log file keeps every write; the console shows only warnings and errors.
        Assert.Contains("Saving ...", log);
        Assert.DoesNotContain("Saving ...", run.Output);
    }
}
