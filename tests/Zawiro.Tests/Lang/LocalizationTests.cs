/*
 * Feeds language files to the localization manager and checks lookups, the stored language code
 * and what happens to faulty files. The manager reads its file during its first frame, so the
 * helper prepares the preferences and the scene before it runs one. Faults in the content are
 * logged and the game goes on with the entries read so far. A file that is not readable XML, or
 * that carries a DTD, ends the start with an exception naming the file.
 */
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Lang;

public sealed class LocalizationTests
{
    private static (HeadlessGame Game, LocalizationManager Manager) Loaded(string file, List<string>? tags = null, string? stored = null)
    {
        // The caller owns the returned game and has to dispose it.
        var game = HeadlessGame.Create();
        // Has to be stored before the frame below, in which the manager reads it. The key is
        // spelled out, so a change of the name under which players' choices are kept would show up
        // here.
        if (stored != null)
            game.Engine.Preferences.SetString("SLanguageL", stored);
        var scene = new Scene();
        var manager = scene.AddRoot(new SceneObject("Lang")).AddComponent(new LocalizationManager
        {
            tags = tags ?? ["EN", "FR", "TR"],
            languageFile = new TextAsset("Languages", file),
        });
        game.Load(scene);
        game.Frame();
        return (game, manager);
    }

    [Fact]
    public void A_first_run_stores_the_first_language_and_looks_texts_up_nested_or_not_with_exact_names()
    {
        // Covers an escaped ampersand, an entry inside a group, an empty text, and a lower-case
        // element that must not count as EN.
        var (game, manager) = Loaded("""
            <?xml version="1.0" encoding="utf-8"?>
            <!-- texts -->
            <Data>
              <EN Key="Hello" Word="Hello &amp; welcome"/>
              <FR Key="Hello" Word="Bonjour"/>
              <Group><EN Key="Level" Word="Level"/></Group>
              <en Key="Lower" Word="not English"/>
              <EN Key="Empty" Word=""/>
            </Data>
            """);
        using var _ = game;

        Assert.Equal("EN", game.Engine.Preferences.GetString("SLanguageL"));
        Assert.Equal("Hello & welcome", manager.GetWord("Hello"));
        Assert.Equal("Level", manager.GetWord("Level"));
        Assert.Equal("", manager.GetWord("Empty"));
        Assert.Equal("Bonjour", manager.GetWord("FR", "Hello"));
        // This key exists only under the lower-case element, so finding it would mean that names
        // are matched without regard to case.
        Assert.Throws<KeyNotFoundException>(() => manager.GetWord("Lower"));

        manager.SetLang("FR");
        // SetLang only stores the code. GetLang still gives EN until the next GetWord picks up the
        // stored one, which the following two lines show.
        Assert.Equal("EN", manager.GetLang());
        Assert.Equal("Bonjour", manager.GetWord("Hello"));
        Assert.Equal("FR", manager.GetLang());
        manager.SetLang("ES");
        // ES can be stored although it is not among the tags; it is the lookup that fails.
        Assert.Throws<KeyNotFoundException>(() => manager.GetWord("Hello"));
    }

    /// <summary>
    /// Entries are read in file order. In the first row A and B are in before the second A stops
    /// the load, so the FR entry behind it is never reached.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Failures => new()
    {
        // file, error, entries still loaded (code:key=text), entries missing (code:key)
        { "<Data><EN Key=\"A\" Word=\"1\"/><EN Key=\"B\" Word=\"2\"/><EN Key=\"A\" Word=\"3\"/><FR Key=\"A\" Word=\"x\"/></Data>", "'A' is in 'EN' twice", ["EN:A=1", "EN:B=2"], ["FR:A"] },
        { "<Data><EN Key=\"A\" Word=\"1\"/><FR Word=\"x\"/></Data>", "has no Key", ["EN:A=1"], ["FR:A"] },
        { "<Data><EN Key=\"A\" Word=\"1\"/><FR Key=\"A\"/></Data>", "has no Word", ["EN:A=1"], ["FR:A"] },
        { "<Root><EN Key=\"A\" Word=\"1\"/></Root>", "not 'Data'", [], ["EN:A"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_broken_language_file_stops_the_load_at_its_first_fault_and_keeps_what_came_before(string file, string error, string[] loaded, string[] missing)
    {
        var (game, manager) = Loaded(file);
        using var _ = game;

        // Exactly one error line, so the load stops at the first fault instead of reporting every
        // one.
        var line = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("LocalizationManager on 'Lang' failed in its first frame", line.Text);
        Assert.Contains(error, line.Text);
        foreach (var entry in loaded)
        {
            // An entry such as EN:A=1 splits into the code EN and the rest A=1, which then gives
            // the key A and the text 1.
            var (code, rest) = (entry.Split(':')[0], entry.Split(':')[1]);
            Assert.Equal(rest.Split('=')[1], manager.GetWord(code, rest.Split('=')[0]));
        }
        // Any exception type will do, since what matters here is only that the entry is not there.
        foreach (var pair in missing)
            Assert.ThrowsAny<Exception>(() => manager.GetWord(pair.Split(':')[0], pair.Split(':')[1]));
    }

    [Fact]
    public void A_language_listed_twice_or_no_language_at_all_stops_the_load()
    {
        var (twice, _) = Loaded("<Data><EN Key=\"A\" Word=\"1\"/></Data>", ["EN", "FR", "EN"]);
        using (twice)
            Assert.Contains(twice.Log.Lines, l => l.Text.Contains("'EN' is listed twice"));
        var (none, manager) = Loaded("<Data/>", []);
        using (none)
        {
            Assert.Contains(none.Log.Lines, l => l.Text.Contains("language list is empty"));
            // With no languages at all a lookup fails with a different exception than the one for
            // an unknown key.
            Assert.Throws<InvalidOperationException>(() => manager.GetWord("EN", "A"));
        }
    }

    /// <summary>
    /// The rows with a DOCTYPE are refused at the declaration, before any entity is expanded or any
    /// outside file is read. In the nested one each level is ten times the last, from 10 characters
    /// in a to 100,000 in e, so its text would come to 400,000.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "<Data><EN Key=\"A\" Word=\"1\"></Data>", "'EN' start tag on line 1 position 8 does not match" },
        { "", "Root element is missing" },
        { "<!DOCTYPE Data [<!ENTITY e \"boom\">]><Data><EN Key=\"A\" Word=\"&e;\"/></Data>", "DTD is prohibited" },
        { "<!DOCTYPE Data [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">"
          + "<!ENTITY d \"&c;&c;&c;&c;&c;&c;&c;&c;&c;&c;\"><!ENTITY e \"&d;&d;&d;&d;&d;&d;&d;&d;&d;&d;\">]><Data><EN Key=\"A\" Word=\"&e;&e;&e;&e;\"/></Data>", "DTD is prohibited" },
        { "<!DOCTYPE Data [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><Data><EN Key=\"A\" Word=\"&x;\"/></Data>", "DTD is prohibited" },
        { "<?xml version=\"1.0\"?><!DOCTYPE Data SYSTEM \"http://127.0.0.1:9/languages.dtd\"><Data><EN Key=\"A\" Word=\"1\"/></Data>", "DTD is prohibited" },
        { "<Data><EN Key=\"A\" Word=\"1\"/></Data><Data/>", "multiple root elements" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_language_file_that_cannot_be_read_at_all_ends_the_start_naming_the_file(string file, string reason)
    {
        // The file is written to disk and loaded through the resources, unlike the inline texts
        // above, because the message has to name it.
        var assets = Path.Combine(HeadlessGame.NewDataPath(), "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "Languages.xml"), file);
        using var game = HeadlessGame.Create(o => o with { AssetsPath = assets });
        var scene = new Scene();
        scene.AddRoot(new SceneObject("Lang")).AddComponent(new LocalizationManager { tags = ["EN"], languageFile = game.Engine.Resources.Load("Languages") });
        game.Load(scene);

        // Building and loading the scene succeed; the exception comes out of the first frame,
        // where the file is read.
        var stop = Assert.Throws<GameCannotStartException>(game.Frame);

        Assert.StartsWith("assets/Languages.xml: ", stop.Message);
        Assert.Contains(reason, stop.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("assets/Languages.xml"));
    }

    /// <summary>
    /// Case and surrounding spaces are forgiven, so " fr " is used as FR. ES is well formed but not
    /// among the three tags, and like the empty text it gives way to EN, the first tag.
    /// </summary>
    [Theory]
    [InlineData("en", "EN", false)]
    [InlineData(" fr ", "FR", false)]
    [InlineData("Tr", "TR", false)]
    [InlineData("ES", "EN", true)]
    [InlineData("", "EN", true)]
    public void A_stored_language_is_read_in_any_case_and_one_that_is_none_of_ours_gives_way_to_the_first(string stored, string used, bool warned)
    {
        var (game, manager) = Loaded("<Data><EN Key=\"Hello\" Word=\"Hello\"/><FR Key=\"Hello\" Word=\"Bonjour\"/><TR Key=\"Hello\" Word=\"Merhaba\"/></Data>", stored: stored);
        using var _ = game;

        // The corrected code is written back, so the preference holds the language actually in
        // use.
        Assert.Equal(used, game.Engine.Preferences.GetString("SLanguageL"));
        Assert.NotEmpty(manager.GetWord("Hello"));
        Assert.Equal(warned, game.Log.Contains($"The stored language '{stored}' is none of EN, FR, TR"));
        // Exactly one of the two messages appears: the warning when the language is replaced, the
        // note when it is only tidied.
        Assert.Equal(!warned, game.Log.Contains($"The stored language '{stored}' is read as {used}"));
    }
}
