/*
 * Runs the Python vocabulary builder as a separate process and judges it by its exit code, its
 * error text and the files it leaves on disk. Runs that only report, with --check or --game-keys,
 * may go against the repository itself, while tests that damage something first work on a copy in
 * a temporary folder that Dispose removes. Two tests share KeysTheGameAsksFor, which collects
 * interface keys from a built scene and from pattern searches over the C# sources. They hold those
 * keys against the builder's required list and against the table of each language.
 */
using System.Text.RegularExpressions;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Content;

/// <summary>tools/build_vocabulary.py as an author runs it: the packaged texts come from its sources only.</summary>
public sealed partial class VocabularyBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this path is asked for, and
    /// Dispose runs, once per case.
    /// </summary>
    private readonly string folder = HeadlessGame.NewDataPath();

    public void Dispose()
    {
        // A case that made no copy may have no folder to delete. DirectoryNotFoundException is an
        // IOException, so the catch covers that as well as a file still in use, and cleaning up
        // cannot fail a test for either reason.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The script is taken from the repository, and --root tells it which tree to work on. A copy
    /// therefore needs only the sources and the built files, not the script.
    /// </summary>
    private static ToolRun Run(string root, params string[] args) =>
        ToolRun.Start("python3", [Path.Combine(RepoPaths.Root, "tools", "build_vocabulary.py"), "--root", root, .. args]);

    /// <summary>A copy of the sources and the built files, for a test to break.</summary>
    private string CopyOfTheRepository()
    {
        // The copy repeats the layout of the repository, because the builder finds its files
        // relative to --root. Files directly in tools/vocabulary are copied; a subfolder would be
        // left out.
        var vocabulary = Directory.CreateDirectory(Path.Combine(folder, "tools", "vocabulary")).FullName;
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Root, "tools", "vocabulary")))
            File.Copy(file, Path.Combine(vocabulary, Path.GetFileName(file)));
        var assets = Directory.CreateDirectory(Path.Combine(folder, "assets")).FullName;
        foreach (var name in BuiltFiles)
            File.Copy(Path.Combine(RepoPaths.Assets, name), Path.Combine(assets, name));
        return folder;
    }

    private static readonly string[] BuiltFiles = ["ArabicWords.txt", "Keys.txt", "Languages.xml"];

    /// <summary>
    /// Replaces each occurrence of the text. The assertion comes first because Replace silently
    /// changes nothing when the text is absent, and the test would then run on an undamaged copy.
    /// </summary>
    private static void Edit(string path, string from, string to)
    {
        var text = File.ReadAllText(path);
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void A_rebuild_changes_no_packaged_text()
    {
        var check = Run(RepoPaths.Root, "--check");

        Assert.True(check.ExitCode == 0, "the shipped texts are not what tools/vocabulary/ makes:\n" + check.Errors);
    }

    [Fact]
    public void The_check_names_a_built_file_edited_by_hand_and_leaves_it_as_it_is()
    {
        var root = CopyOfTheRepository();
        var languages = Path.Combine(root, "assets", "Languages.xml");
        Edit(languages, "<GER Key=\"Home\" Word=\"Hauptmenü\"/>", "<GER Key=\"Home\" Word=\"Startseite\"/>");
        // Read back after the edit, so that the last assertion fails if the check restores the
        // file and not just if it damages it.
        var edited = File.ReadAllText(languages);

        var check = Run(root, "--check");

        Assert.Equal(1, check.ExitCode);
        Assert.Contains("assets/Languages.xml is not what tools/vocabulary/ makes", check.Errors);
        Assert.DoesNotContain("ArabicWords.txt", check.Errors);
        Assert.Equal(edited, File.ReadAllText(languages));
    }

    // Each source fault stops the build before it writes anything.
    [Theory]
    [InlineData("interface.tsv", "PressPlayHint\t", "PressPlayHintX\t", "interface key PressPlayHint is missing; the game asks for it")]
    [InlineData("interface.tsv", "Passer à ces cartes\u00a0?", "Passer à ces cartes ?", "a no-break space (U+00A0) goes before '?'")]
    [InlineData("interface.tsv", "Connecté\u00a0: {0}", "Connecté: {0}", "a no-break space (U+00A0) goes before ':'")]
    [InlineData("interface.tsv", "Chargement…", "Chargement...", "the ellipsis is one character")]
    [InlineData("level01.tsv", "Comment vas-tu\u00a0?", "Comment vas-tu?", "a no-break space (U+00A0) goes before '?'")]
    public void A_fault_in_the_sources_is_named_and_nothing_is_written(string file, string from, string to, string message)
    {
        var root = CopyOfTheRepository();
        // The tab in the first case marks the end of the key: "PressPlayHint" becomes
        // "PressPlayHintX", so the row is still there but the required key is gone.
        Edit(Path.Combine(root, "tools", "vocabulary", file), from, to);
        // Taken after the source is damaged and before the build runs. Bytes are compared, not
        // text, so a change of encoding or line ends would count as a write too.
        var before = BuiltFiles.Select(n => File.ReadAllBytes(Path.Combine(root, "assets", n))).ToList();

        var build = Run(root);

        Assert.Equal(1, build.ExitCode);
        Assert.Contains(message, build.Errors);
        Assert.Contains("nothing written", build.Errors);
        Assert.Equal(before, BuiltFiles.Select(n => File.ReadAllBytes(Path.Combine(root, "assets", n))));
    }

    [Fact]
    public void The_builder_requires_every_interface_text_the_game_asks_for()
    {
        var listed = Run(RepoPaths.Root, "--game-keys");
        Assert.Equal(0, listed.ExitCode);
        var required = listed.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);

        // Looks one way only: a key the game asks for must be required, but a required key the
        // game does not ask for passes.
        var unlisted = KeysTheGameAsksFor().Where(k => !required.Contains(k)).Order(StringComparer.Ordinal);

        Assert.True(!unlisted.Any(), "add to REQUIRED_INTERFACE_KEYS in tools/build_vocabulary.py: " + string.Join(", ", unlisted));
    }

    [Fact]
    public void Every_interface_text_the_game_asks_for_is_in_every_language()
    {
        var keys = KeysTheGameAsksFor();

        // Pairs each language with each key and keeps the pairs with no entry or a blank text, so
        // one failure lists all the gaps as language code and key.
        var missing = ShippedContent.LanguageCodes
            .SelectMany(code => keys.Where(k => !ShippedContent.TableByKey(code).TryGetValue(k, out var text) || string.IsNullOrWhiteSpace(text))
                .Select(k => $"{code} {k}"));
        Assert.True(!missing.Any(), "interface texts missing: " + string.Join(", ", missing));
    }

    /// <summary>
    /// The keys of every label the real scene binds to a text, those the code looks up by name, the texts
    /// an icon button shows when its picture is missing, and the ones the cloud settings pass around
    /// before looking them up.
    /// </summary>
    private static SortedSet<string> KeysTheGameAsksFor()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        using (var game = HeadlessGame.Create())
        {
            // The labels are read after one frame has run, so the keys are those the components
            // hold in a running scene.
            game.Load(GameScene.Build(game.Engine, WordLang.Eng));
            game.Frame();
            foreach (var obj in game.Engine.Scene.AllObjects())
            {
                foreach (var text in obj.Components.OfType<InterfaceText>())
                    keys.Add(text.key);
                // A LanguageChanger of another TxtType is passed over, so its key is not demanded
                // as an interface text.
                foreach (var changer in obj.Components.OfType<LanguageChanger>().Where(c => c.TxtType == TextType.Text))
                    keys.Add(changer.key);
            }
        }
        // Guards the callers: if the walk found hardly any labels, they would pass after checking
        // next to nothing.
        Assert.True(keys.Count > 30, $"the scene binds only {keys.Count} labels to texts");

        var sources = Path.Combine(RepoPaths.Root, "src", "Zawiro");
        foreach (var file in Directory.EnumerateFiles(sources, "*.cs", SearchOption.AllDirectories))
        {
            var code = File.ReadAllText(file);
            // Two passes: the first captures the whole argument text of a call, the second takes
            // each quoted key from it. A conditional with two literals thus gives two keys, and
            // GetWord(code, key) gives none.
            foreach (Match lookup in LookupByName().Matches(code))
                foreach (Match literal in KeyLiteral().Matches(lookup.Groups[1].Value))
                    keys.Add(literal.Groups[1].Value);
            foreach (Match icon in IconFallbackKey().Matches(code))
                keys.Add(icon.Groups[1].Value);
            // This pattern takes any returned or assigned literal that starts with Cloud, so it is
            // kept to the one source file where such literals are text keys.
            if (Path.GetFileName(file) == nameof(CloudSettings) + ".cs")
                foreach (Match m in CloudTextKey().Matches(code))
                    keys.Add(m.Groups[1].Value);
        }
        // These keys are put together at run time, so no literal search can find them. A new
        // MergeOutcome member needs its text in each language as soon as it is added.
        foreach (var outcome in Enum.GetNames<MergeOutcome>())
            keys.Add("Cloud" + outcome);
        // Known keys that must turn up. If a change in coding style stops a search from finding
        // one of them, the test fails here and does not quietly check fewer keys.
        Assert.Contains("PressPlayHint", keys);
        Assert.Contains("CloudNeedsFolder", keys);
        Assert.Contains("CloudTitle", keys);
        return keys;
    }

    // The arguments of .GetWord(…) and of the cloud settings' own Text(…): GetWord("Level"), GetWord(code, key),
    // Text(attempted ? "CloudSignInFailed" : "CloudNotSignedIn").
    [GeneratedRegex("""(?:\.GetWord|(?<![.\w])Text)\(([^()]*)\)""")]
    private static partial Regex LookupByName();

    // A whole key; the start of one put together ("Cloud" + outcome) is counted by its outcomes.
    [GeneratedRegex("\"([A-Za-z][A-Za-z0-9]*)\"(?!\\s*\\+)")]
    private static partial Regex KeyLiteral();

    // IconButton(parent, name, box, icon, "FallbackKey"): its last argument.
    [GeneratedRegex("""IconButton\([^()]*"([A-Za-z][A-Za-z0-9]*)"\s*\)""")]
    private static partial Regex IconFallbackKey();

    /// <summary>
    /// The literal must end the statement and have a capital after the prefix: return "CloudTitle";
    /// matches, while a bare "Cloud" does not.
    /// </summary>
    [GeneratedRegex("""(?:return|=)\s*"(Cloud[A-Z][A-Za-z0-9]*)";""")]
    private static partial Regex CloudTextKey();
}
