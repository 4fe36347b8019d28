/*
 * Runs the real game on a desktop with an accessibility bus and checks the JSON report that a
 * pyatspi script makes of its tree. KnownIn first plays a headless game with the same language and
 * seed to learn the texts and the first card to expect. The script gets those texts in a file,
 * works through the menus to the memory game, and the assertions run once the game has been
 * killed. A second test covers sessions where no accessibility bus can be reached: the bridge must
 * come back null and leave the launcher unstarted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Modes;
using Zawiro.Services.Accessibility;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Accessibility;

/// <summary>The game through the accessibility bus, read by pyatspi as a screen reader reads it.</summary>
public sealed class ScreenReaderTests
{
    /// <summary>The interface's words a learner of <paramref name="language"/> hears, and the first card of level 1's board dealt by <paramref name="seed"/>.</summary>
    private static (Dictionary<string, string> Texts, string FirstCard) KnownIn(WordLang language, int seed)
    {
        // Disposed on return, so only plain strings leave this method.
        using var game = HeadlessGame.Create();
        game.StartRealScene(language, seed);
        string Text(string key) => LocalizationManager.instance.GetWord(key);
        string Format(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, Text(key), values);
        // cardFace is filled in halfway: the place becomes 1 and the word is replaced by a literal
        // {0}. A pattern such as "Card {0}: {1}" would turn into "Card 1: {0}", ready for a second
        // Format with the card's word.
        var texts = new Dictionary<string, string>
        {
            ["continue"] = Text("Continue"),
            ["languages"] = Text("ChooseLanguage"),
            ["menu"] = Text("LevelMenuTitle"),
            ["level1"] = Format("ReaderLevel", 1),
            ["level2"] = Format("ReaderLevelLocked", 2),
            ["memory"] = Text("MemoryGame"),
            ["card"] = Format("ReaderCard", 1),
            ["cardFace"] = Format("ReaderCardFace", 1, "{0}"),
            ["tabs"] = "12",
        };
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.OpenScreen("MemoryGame");
        return (texts, MemoryGameManager.Instance.WordBtnList[0].txt!.text);
    }

    [Theory]
    [InlineData("en_GB.UTF-8", WordLang.Eng, "English")]
    [InlineData("fr_FR.UTF-8", WordLang.Fr, "Français")]
    public void A_reader_reads_the_menus_as_lists_tabs_through_the_levels_and_turns_a_card_by_its_action(string locale, WordLang language, string chosen)
    {
        OutsidePrograms.Require("/usr/bin/python3", "python3-pyatspi");
        // Given both to KnownIn and to the game's command line. With different seeds the boards
        // would differ and the expected first card would be wrong.
        const int seed = 11;
        var (texts, firstCard) = KnownIn(language, seed);
        using var desktop = new AccessibilityDesktop();
        // A new folder for each run, so that no progress or settings saved by another run change
        // which screen comes first or which level is locked.
        var folder = Path.Combine(Path.GetTempPath(), "zawiro-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var input = Path.Combine(folder, "texts.json");
        File.WriteAllText(input, JsonSerializer.Serialize(texts));
        string? report = null;
        string? failure = null;
        DesktopRun.Run(desktop.Display, ["--data-dir", Path.Combine(folder, "data"), "--seed", seed.ToString(CultureInfo.InvariantCulture)], locale, desktop.Environment, game =>
        {
            // Runs while the game is up, then the game is killed so that Run can return. The
            // results leave through captured variables and are judged afterwards.
            var (output, errors, exitCode) = desktop.RunReader("read_tree.py", input, TimeSpan.FromSeconds(180));
            report = output;
            // Error output counts only with a non-zero exit code, so mere warnings from the script
            // do not fail the test.
            failure = exitCode == 0 ? null : errors;
            game.Kill();
        });
        Assert.True(failure == null, failure);
        using var json = JsonDocument.Parse(report!);
        var root = json.RootElement;
        Assert.Equal("frame", root.GetProperty("frame").GetString());
        Assert.Equal([texts["languages"]], root.GetProperty("first").EnumerateArray().Select(e => e.GetString()));
        var languages = root.GetProperty("languages").EnumerateArray().ToList();
        Assert.Equal(4, languages.Count);
        // Each entry is an array of role, name and states, in that order.
        Assert.All(languages, l => Assert.Equal("list item", l[0].GetString()));
        // Comparing the whole filtered list shows that one language alone is selected, and that it
        // is the one of the locale.
        Assert.Equal([chosen], languages.Where(l => l[2].EnumerateArray().Any(s => s.GetString() == "selected")).Select(l => l[1].GetString()));
        Assert.Equal("click", root.GetProperty("action").GetString());
        Assert.True(root.GetProperty("pressed").GetBoolean());
        Assert.True(root.GetProperty("menu").GetBoolean(), "the level menu showed in the tree");
        Assert.True(root.GetProperty("continue_gone").GetBoolean(), "the first screen left the tree");
        var levels = root.GetProperty("levels").EnumerateArray().ToList();
        Assert.All(levels, l => Assert.Equal("list item", l[0].GetString()));
        Assert.Equal([texts["level1"], texts["level2"]], levels.Take(2).Select(l => l[1].GetString()));

        // The level menu's title says where each of its characters is drawn, left to right inside its box.
        var places = root.GetProperty("title_places");
        // Boxes are x, y, width and height, as the sums below use them.
        int[] Box(JsonElement e) => [.. e.EnumerateArray().Select(v => v.GetInt32())];
        var (box, whole) = (Box(places.GetProperty("box")), Box(places.GetProperty("range")));
        var chars = places.GetProperty("chars").EnumerateArray().Select(Box).ToList();
        Assert.Equal(texts["menu"].Length, chars.Count);
        // Each character needs a real size and must lie inside the title's box, with one unit
        // allowed for rounding. In a box at x 40 that is 200 wide, a character may end at 241 at
        // most.
        Assert.All(chars, c => Assert.True(c[2] > 0 && c[3] > 0 && c[0] >= box[0] && c[0] + c[2] <= box[0] + box[2] + 1 && c[1] >= box[1] - 1, $"{string.Join(',', c)} in {string.Join(',', box)}"));
        // Neighbours may overlap by one unit at most: after a character at x 10 that is 8 wide,
        // the next starts at 17 or later.
        Assert.True(chars.Zip(chars.Skip(1)).All(p => p.Second[0] >= p.First[0] + p.First[2] - 1), report);
        // The range runs from the first character's left edge to the last one's right edge. With
        // the first at x 10 and the last at x 90, 6 wide, the width is 86. The height is not
        // compared.
        Assert.Equal([chars[0][0], chars[0][1], chars[^1][0] + chars[^1][2] - chars[0][0]], whole.Take(3));
        // Offsets count from zero, so the fourth character is 3; a point outside the text gives
        // -1.
        Assert.Equal(3, places.GetProperty("at_fourth").GetInt32());
        Assert.Equal(-1, places.GetProperty("outside").GetInt32());

        var tabbed = root.GetProperty("tabbed").EnumerateArray().ToList();
        Assert.True(tabbed.Count >= 5, report);
        // Each Tab moved the focus to another widget, and the tree says so with its states.
        Assert.All(tabbed, t => Assert.Contains("focused", t.GetProperty("states").EnumerateArray().Select(s => s.GetString())));
        // Equal counts mean that no name came twice, so the focus did not stay on a widget or
        // return to one.
        Assert.Equal(tabbed.Count, tabbed.Select(t => t.GetProperty("name").GetString()).Distinct().Count());
        Assert.Contains(tabbed, t => t.GetProperty("name").GetString() == texts["level1"] && t.GetProperty("role").GetString() == "list item");

        var before = root.GetProperty("card_before");
        Assert.Equal(texts["card"], before.GetProperty("name").GetString());
        // A card lying face down is unchecked and named by its place only; turning it must change
        // both the state and the name.
        Assert.DoesNotContain("checked", before.GetProperty("states").EnumerateArray().Select(s => s.GetString()));
        var after = root.GetProperty("card_after");
        var name = string.Format(CultureInfo.InvariantCulture, texts["cardFace"], firstCard);
        Assert.Equal(name, after.GetProperty("name").GetString());
        Assert.Contains("checked", after.GetProperty("states").EnumerateArray().Select(s => s.GetString()));
        var text = after.GetProperty("text");
        Assert.Equal(name, text.GetProperty("text").GetString());
        // Counted in whole Unicode characters, not in UTF-16 units, which would count a character
        // outside the basic plane twice.
        Assert.Equal(name.EnumerateRunes().Count(), text.GetProperty("count").GetInt32());
        // The word is a run of its own, marked Arabic where it is; the place before it is in the interface's language.
        var runs = text.GetProperty("runs").EnumerateArray().Select(r => (Text: r.GetProperty("text").GetString(), Attributes: r.GetProperty("attributes").EnumerateArray().Select(a => a.GetString()).ToList())).ToList();
        Assert.Equal(name, string.Concat(runs.Select(r => r.Text)));
        // The first card may hold an Arabic word or a translation, depending on the deal. Only an
        // Arabic one carries the language mark; otherwise the last run has no attributes.
        Assert.Equal(AccessibleTree.IsArabic(firstCard) ? ["language:ar"] : [], runs[^1].Attributes);
        Assert.DoesNotContain("language:ar", runs[0].Attributes);
    }

    [Fact]
    public async Task A_session_without_an_accessibility_bus_starts_nothing_and_logs_nothing_above_Info()
    {
        OutsidePrograms.Require("dbus-daemon", "dbus-daemon");
        // The identifier is cut to 12 characters because the path of a Unix socket may only be
        // about a hundred bytes long.
        var folder = Path.Combine(Path.GetTempPath(), "zawiro-a11y", Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // A session bus that could start at-spi's launcher on demand, as a desktop's can: asking must not.
        using var bus = Process.Start(new ProcessStartInfo("dbus-daemon", ["--session", "--nofork", "--print-address=1", $"--address=unix:path={folder}/bus"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // The daemon prints its address once it is ready, so reading this line also waits for it
        // to start.
        var address = bus.StandardOutput.ReadLine()!;
        try
        {
            using var game = HeadlessGame.Create();
            // Two cases: a live bus on which nobody owns the accessibility name, and an address
            // that leads to no bus.
            foreach (var session in new[] { address, "unix:path=/nonexistent/zawiro-test-bus" })
                Assert.Null(await AccessibilityBridge.StartAsync(game.Engine, "Zawiro", game.Log, session));
            Assert.DoesNotContain(game.Log.Lines, l => l.Level > LogLevel.Info);
            // NameHasOwner is answered by the daemon itself and starts no service, so the question
            // cannot cause what it checks for. False means that StartAsync did not start the
            // launcher either.
            var ask = Process.Start(new ProcessStartInfo("dbus-send", [$"--bus={address}", "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus",
                "org.freedesktop.DBus.NameHasOwner", "string:org.a11y.Bus"]) { RedirectStandardOutput = true })!;
            Assert.Contains("boolean false", ask.StandardOutput.ReadToEnd());
        }
        finally
        {
            // With --nofork the daemon stays this very process, so killing it ends the bus.
            bus.Kill();
            bus.WaitForExit();
        }
    }
}
