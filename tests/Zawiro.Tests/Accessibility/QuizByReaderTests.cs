using System.Globalization;
using System.Text.Json;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Modes;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Accessibility;

/// <summary>A blind learner's whole quiz: the real game on a private accessibility bus, played by pyatspi through the tree alone.</summary>
public sealed class QuizByReaderTests
{
    /// <summary>What the learner knows beforehand: the interface's words and level 1's translations in word order.</summary>
    private sealed record Known(Dictionary<string, object> ForReader, Func<string, string> Text);

    private static Known KnownIn(WordLang language)
    {
        using var game = HeadlessGame.Create();
        game.StartRealScene(language);
        game.ToLevelMenu();
        game.OpenLevel(0);
        var words = SoundRecoManager.Instance.wordList.OrderBy(w => w.index).Select(w => w.wordTxt).ToList();
        string Text(string key) => LocalizationManager.instance.GetWord(key);
        var forReader = new Dictionary<string, object>
        {
            ["continue"] = Text("Continue"),
            ["quiz"] = Text("SoundReco"),
            ["play"] = new[] { "Play", Text("Play") },
            ["replay"] = Text("Replay"),
            ["levelMenu"] = Text("LevelMenu"),
            ["ok"] = Text("Ok"),
            ["level"] = Text("Level"),
            ["translations"] = words,
        };
        var texts = new[] { "SaidRight", "SaidWrong", "SaidChoice", "SaidUnlocked", "LoseTitle", "LoseText", "UnlockedTitle", "UnlockedText", "LockedTitle", "LockedText", "ReaderLevel", "ReaderLevelLocked" }.ToDictionary(k => k, Text);
        return new Known(forReader, k => texts[k]);
    }

    [Theory]
    [InlineData("en_GB.UTF-8", WordLang.Eng)]
    [InlineData("fr_FR.UTF-8", WordLang.Fr)]
    public void A_reader_plays_level_1s_quiz_to_its_end_by_actions_alone_and_hears_every_answer(string locale, WordLang language)
    {
        OutsidePrograms.Require("/usr/bin/python3", "python3-pyatspi");
        var known = KnownIn(language);
        using var desktop = new AccessibilityDesktop();
        var folder = Path.Combine(Path.GetTempPath(), "zawiro-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var input = Path.Combine(folder, "known.json");
        File.WriteAllText(input, JsonSerializer.Serialize(known.ForReader));
        string? report = null;
        string? errors = null;
        DesktopRun.Run(desktop.Display, ["--data-dir", Path.Combine(folder, "data")], locale, desktop.Environment, game =>
        {
            (report, errors, _) = desktop.RunReader("play_quiz.py", input, TimeSpan.FromSeconds(240));
            game.Kill();
        });
        Assert.False(string.IsNullOrEmpty(report), errors);
        using var json = JsonDocument.Parse(report!.Split('\n')[^1]);
        var root = json.RootElement;
        Assert.False(root.TryGetProperty("failure", out var failed), $"{failed}\n{report}\n{errors}");

        string Format(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, known.Text(key), values);

        // The walk: 24 words from the last, the first missed on purpose, lost, replayed for the missed word, won.
        var questions = root.GetProperty("questions").EnumerateArray().ToList();
        Assert.Equal([.. Enumerable.Range(0, 24).Reverse(), 23], questions.Select(q => q.GetProperty("word").GetInt32()));
        Assert.Equal(["lose", "unlocked"], root.GetProperty("popups").EnumerateArray().Select(p => p.GetString()));
        Assert.False(root.GetProperty("level2_before").GetBoolean(), "level 2 opened before the quiz was won");
        Assert.True(root.GetProperty("level2_after").GetBoolean(), "level 2 did not open after the quiz was won");
        // The tiles as the reader heard them when it pressed them: level 2 locked, level 1, level 2 open.
        var tiles = root.GetProperty("tiles").EnumerateArray().Select(t => t.GetString()).ToList();
        Assert.Equal([Format("ReaderLevelLocked", 2), Format("ReaderLevel", 1), Format("ReaderLevel", 2)], tiles.Distinct());

        // What the reader heard: each question's answers by number, then right or wrong with the right translation.
        var heard = root.GetProperty("heard").EnumerateArray().Select(h => (Kind: h.GetProperty("kind").GetString(), Text: h.GetProperty("text").GetString())).ToList();
        var said = heard.Where(h => h.Kind == "announcement").Select(h => h.Text).ToList();
        var translations = (List<string>)known.ForReader["translations"];
        string Popup(string title, string text) => $"{PopupAnnouncement.Sentence(known.Text(title))} {text}";
        var expected = new List<string>();
        foreach (var (q, i) in questions.Select((q, i) => (q, i)))
        {
            var shown = q.GetProperty("shown").EnumerateArray().Select(s => s.GetString()!).ToList();
            var answer = translations[q.GetProperty("word").GetInt32()];
            Assert.Contains(answer, shown);
            expected.Add(string.Join(", ", shown.Select((s, n) => Format("SaidChoice", n + 1, s))));
            expected.Add(Format(q.GetProperty("right").GetBoolean() ? "SaidRight" : "SaidWrong", answer));
            if (i == 23)
                expected.Add(Popup("LoseTitle", known.Text("LoseText")));
        }
        expected.Add(Popup("UnlockedTitle", known.Text("UnlockedText")));
        // Before the quiz, level 2's tile said why it was locked; from the quiz's first question on, every line is the quiz's.
        var quizStart = said.IndexOf(expected[0]);
        Assert.Contains(Popup("LockedTitle", Format("LockedText", 1)), said.Take(Math.Max(quizStart, 0)));
        Assert.Equal(expected, said.Skip(quizStart).Take(expected.Count));
        Assert.Contains(("live", Format("SaidUnlocked", 2)), heard);
    }
}
