/*
 * Checks the roles, names, states and text runs that a screen reader gets from the scene. A
 * typical test starts the real scene in a headless game, moves through its screens by pressing
 * objects, and calls Read again after each step, because the nodes it holds describe the scene as
 * it was when read. Expected texts are either written out per language or taken from the scene's
 * own labels. The ReaderText tests need no scene, and the last test drives the bridge by hand,
 * frame by frame, to see when it reads.
 */
using Tmds.DBus.Protocol;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Modes;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Services.Accessibility;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Accessibility;

/// <summary>What a screen reader is told about the real scene, read headless as the bridge reads it after a frame.</summary>
public sealed class AccessibleTreeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a game and its save changes
    /// are not shared between tests; Dispose ends that game.
    /// </summary>
    private readonly HeadlessGame game = HeadlessGame.Create();
    private readonly AccessibleTree builder = AccessibleTree.Builder();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The last argument turns a scene rectangle into whole numbers by cutting off the fractions,
    /// 10.7 to 10, without shifting or scaling it.
    /// </summary>
    private AccessibleTree Read() =>
        builder.Read(game.Engine, "Zawiro", (0, 0, 1280, 720), r => ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height));

    /// <summary>
    /// Gives the direct children only, in the order the node lists them; a label nested deeper is
    /// not found this way.
    /// </summary>
    private static IEnumerable<AccessibleNode> Under(AccessibleTree tree, AccessibleNode node) => node.Children.Select(c => tree[c]!);

    /// <summary>
    /// Single makes this an assertion too: it fails when the frame holds no panel, or when the
    /// panel of a screen just left is still there beside the new one.
    /// </summary>
    private static AccessibleNode Panel(AccessibleTree tree) => Assert.Single(Under(tree, tree[AccessibleTree.FrameId]!), n => n.Role == AccessibleRole.Panel);

    /// <summary>
    /// Each row holds the interface language, the title of the language menu, the title of the
    /// level menu, the names of the first four level tiles and the one language tile that must be
    /// selected.
    /// </summary>
    public static TheoryData<WordLang, string, string, string[], string> Menus => new()
    {
        { WordLang.Eng, "Choose your language", "Choose a level", ["Level 1, done", "Level 2, done", "Level 3", "Level 4, locked"], "English" },
        { WordLang.Fr, "Choisis ta langue", "Choisis un niveau", ["Niveau 1, terminé", "Niveau 2, terminé", "Niveau 3", "Niveau 4, verrouillé"], "Français" },
        { WordLang.Ger, "Wähle deine Sprache", "Wähle ein Level", ["Level 1, geschafft", "Level 2, geschafft", "Level 3", "Level 4, gesperrt"], "Deutsch" },
    };

    [Theory]
    [MemberData(nameof(Menus))]
    public void The_language_and_level_tiles_are_lists_named_in_the_interface_language(
        WordLang language, string languageTitle, string levelTitle, string[] firstTiles, string chosen)
    {
        game.StartRealScene(language);
        var tree = Read();
        var screen = Panel(tree);
        Assert.Equal(languageTitle, screen.Name);
        var languages = Assert.Single(Under(tree, screen), n => n.Role == AccessibleRole.List);
        Assert.Equal(languageTitle, languages.Name);
        var tiles = Under(tree, languages).ToList();
        Assert.Equal(4, tiles.Count);
        Assert.All(tiles, t => Assert.Equal(AccessibleRole.ListItem, t.Role));
        Assert.All(tiles, t => Assert.True(t.Has(AccessibleState.Selectable) && t.Widget != null));
        // Comparing the whole list with one name fails when no tile is selected as well as when
        // two are.
        Assert.Equal([chosen], tiles.Where(t => t.Has(AccessibleState.Selected)).Select(t => t.Name));

        // Levels count from 0 here, so 2 means the third: levels 1 and 2 read as done, level 3 as
        // open and level 4 as locked. CheckUnlock applies the new value before the menu is opened
        // and read.
        SaveLoadHandler.Instance.LastUnlockedLevel = 2;
        _GameManager.Instance.CheckUnlock();
        game.ToLevelMenu();
        tree = Read();
        screen = Panel(tree);
        Assert.Equal(levelTitle, screen.Name);
        // This looks through the whole tree, not only under the panel, so it also fails if the
        // language list is still present.
        var levels = tree.Nodes.Values.Single(n => n.Role == AccessibleRole.List);
        Assert.Equal(levelTitle, levels.Name);
        var items = Under(tree, levels).ToList();
        Assert.All(items, t => Assert.Equal(AccessibleRole.ListItem, t.Role));
        Assert.Equal(firstTiles, items.Take(4).Select(t => t.Name));
        // A locked tile still takes a press (it says why it is locked), so it stays enabled.
        Assert.All(items.Take(4), t => Assert.True(t.Has(AccessibleState.Enabled)));
        // The && binds before the ||: no node of any role may be called by LevelMenuScreen.Name,
        // while LanguageScreen.Name is barred only for panels.
        Assert.DoesNotContain(tree.Nodes.Values, n => n.Name == LevelMenuScreen.Name || n.Role == AccessibleRole.Panel && n.Name == LanguageScreen.Name);
    }

    [Fact]
    public void A_card_is_named_by_its_place_until_it_shows_its_word_and_then_by_both()
    {
        game.StartRealScene(WordLang.Eng, seed: 11);
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.OpenScreen("MemoryGame");
        var cards = CardNodes(Read());
        // Places count from 1 in the names, so the card at index 0 of the board reads "Card 1".
        Assert.Equal(Enumerable.Range(1, 12).Select(i => $"Card {i}"), cards.Select(c => c.Name));
        Assert.All(cards, c => Assert.Equal(AccessibleRole.ToggleButton, c.Role));
        Assert.All(cards, c => Assert.False(c.Has(AccessibleState.Checked)));

        // Turned through the widget its node presses, as the reader's action does: an Arabic card, whose word is a run of its own.
        var board = MemoryGameManager.Instance.WordBtnList;
        var first = board.First(w => w.Word!.wordLang == WordLang.Ar);
        // The index in the board also serves as the index in cards, because CardNodes sorts its
        // nodes in board order.
        var at = board.IndexOf(first);
        // The partner is the other card with the same word index; Single fails if the board holds
        // more than one.
        var partner = board.Single(w => w != first && w.Word!.index == first.Word!.index);
        Assert.True(game.Engine.Input.Press(cards[at].Widget!));
        game.Step(0.5);
        cards = CardNodes(Read());
        var word = first.txt!.text;
        var prefix = $"Card {at + 1}: ";
        Assert.Equal(prefix + word, cards[at].Name);
        Assert.True(cards[at].Has(AccessibleState.Checked));
        Assert.True(cards[at].HasText);
        // A colon appears only in the name of a card that shows its word, so a count of one proves
        // that the other eleven give nothing away.
        Assert.Equal(1, cards.Count(c => c.Name.Contains(':', StringComparison.Ordinal)));
        // The run is worked out from the prefix because its length varies with the place: "Card 5:
        // " has 8 characters and "Card 10: " has 9. The offset asked for is one past the start of
        // the word, so it lies inside the Arabic run.
        Assert.Equal((ReaderText.Length(prefix), ReaderText.Length(prefix + word), true), ReaderText.RunAt(cards[at].Name, ReaderText.Length(prefix) + 1));
        Assert.False(ReaderText.RunAt(cards[at].Name, 0).Arabic);
        // The name mixes two languages, so the node as a whole claims no locale and the runs tell
        // the reader which part is Arabic.
        Assert.Null(cards[at].Locale);

        // Pressing the partner completes the pair; the game then runs for three seconds before the
        // cards are read in their matched state.
        var place = board.IndexOf(partner);
        Assert.True(game.Engine.Input.Press(cards[place].Widget!));
        game.Step(3);
        cards = CardNodes(Read());
        foreach (var matched in new[] { cards[at], cards[place] })
        {
            Assert.True(matched.Has(AccessibleState.Checked));
            Assert.False(matched.Has(AccessibleState.Enabled), "a matched card can no longer be pressed");
            Assert.Contains(":", matched.Name);
        }
    }

    /// <summary>
    /// Keeps the buttons whose object carries a WordBtn and sorts them by their place on the board,
    /// so that an index means the same in both lists. A button missing from the board would get -1
    /// from FindIndex and come first, shifting the others.
    /// </summary>
    private List<AccessibleNode> CardNodes(AccessibleTree tree) =>
        tree.Nodes.Values.Where(n => n.Widget is Zawiro.Platform.Widgets.Button b && b.gameObject.GetComponent<WordBtn>() != null)
            .OrderBy(n => MemoryGameManager.Instance.WordBtnList.FindIndex(w => w.btn == n.Widget)).ToList();

    [Fact]
    public void What_a_screen_says_in_words_is_read_as_labels_with_the_Arabic_in_its_own_language()
    {
        game.StartRealScene(WordLang.Fr);
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.OpenScreen("WordReco");
        var tree = Read();
        var labels = tree.Nodes.Values.Where(n => n.Role == AccessibleRole.Label).ToList();
        Assert.All(labels, l => Assert.True(l.HasText && l.Widget == null));
        // The expected word and translation are taken from the scene itself, so the test holds
        // whichever word the activity opens with.
        var word = game.Engine.Scene.Find("Word")!.RequireComponent<Zawiro.Platform.Widgets.TextLabel>().text;
        var translation = game.Engine.Scene.Find("Traduction")!.RequireComponent<Zawiro.Platform.Widgets.TextLabel>().text;
        // The word plays when pressed: a button in an Arabic voice; its translation a label in the interface's.
        var spoken = Assert.Single(tree.Nodes.Values, n => n.Name == word);
        Assert.Equal(("ar", AccessibleRole.PushButton), (spoken.Locale, spoken.Role));
        Assert.Null(Assert.Single(labels, l => l.Name == translation).Locale);
        Assert.Contains(labels, l => l.Name == "Niveau 1");
        // No label of a button is read twice: the button carries it.
        Assert.DoesNotContain(labels, l => tree.Nodes.Values.Any(n => n.Widget != null && n.Name == l.Name));

        // A popup is a dialog named by its title, its message a label inside it.
        game.OpenScreen("Homebtn");
        // The first press leaves the activity and this one leaves the level, which brings back the
        // level tiles.
        game.OpenScreen("Homebtn");
        // Tile objects are named from 0, so "3" is level 4, which is still locked in this game and
        // answers with the popup.
        game.Press("3");
        game.Step(0.3);
        tree = Read();
        var popup = game.Engine.UI.Get(Popups.LockedPopup, Popups.Category)!;
        var title = popup.FindRequired("Title").RequireComponent<Zawiro.Platform.Widgets.TextLabel>().text;
        var dialog = Assert.Single(tree.Nodes.Values, n => n.Role == AccessibleRole.Dialog && n.Name == title);
        Assert.Contains(Under(tree, dialog), n => n.Role == AccessibleRole.Label
            && n.Name == popup.FindRequired("Text").RequireComponent<Zawiro.Platform.Widgets.TextLabel>().text);
        Assert.True(dialog.Has(AccessibleState.Modal));
    }

    [Fact]
    public void Every_widget_of_a_level_is_named_in_the_interface_language_not_by_its_object()
    {
        // Turkish, where no interface text is spelt as an object of the scene is; a name the button shows (a brand) may be.
        game.StartRealScene(WordLang.Tr, seed: 11);
        // Findings are gathered over all the screens and asserted once at the end, so one failure
        // lists every badly named widget.
        var unnamed = new List<string>();
        void Look(string screen)
        {
            // A widget is reported when its name is empty, or when its object's name starts with
            // that name and no enabled label on it shows the same text. An object "CloudBtn" read
            // as "Cloud" would be reported unless the button itself shows "Cloud".
            foreach (var node in Read().Nodes.Values)
                if (node.Widget is Zawiro.Platform.Objects.Component { gameObject: var obj } && (node.Name.Length == 0 || obj.name.StartsWith(node.Name, StringComparison.Ordinal)
                    && !obj.GetComponentsInChildren<Zawiro.Platform.Widgets.TextLabel>().Any(l => l.enabled && l.text == node.Name)))
                    unnamed.Add($"{screen}: {obj.name} reads '{node.Name}'");
        }
        Look("languages");
        game.ToLevelMenu();
        Look("levels");
        game.OpenScreen("SettingsBtn");
        Look("settings");
        // The size choices are found by their " %" ending: three of them, as in
        // LearnerSettings.ArabicSizes. Nothing is stored yet, so the default of 100 is the one
        // checked.
        var sizes = Read().Nodes.Values.Where(n => n.Name.EndsWith(" %", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, sizes.Count);
        Assert.Equal(["100 %"], sizes.Where(n => n.Has(AccessibleState.Checked)).Select(n => n.Name));
        game.OpenScreen("SettingsClose");
        game.OpenScreen("CloudBtn");
        Look("cloud");
        game.OpenScreen("CloudClose");
        game.OpenLevel(0);
        Look("level");
        // An activity's card is named by its title and says its hint as its description.
        var quiz = Assert.Single(Read().Nodes.Values, n => n.Name == LocalizationManager.instance.GetWord("SoundReco"));
        Assert.Equal(LocalizationManager.instance.GetWord("SoundRecoHint"), quiz.Description);
        // Homebtn closes each activity again, so that the next one is opened from the level's own
        // screen.
        foreach (var activity in new[] { "WordReco", "MemoryGame", "SoundReco", "Share" })
        {
            game.OpenScreen(activity);
            Look(activity);
            game.OpenScreen("Homebtn");
        }
        Assert.Empty(unnamed);
    }

    [Theory]
    [InlineData(WordLang.Eng)]
    [InlineData(WordLang.Ger)]
    public void No_caption_is_read_again_beside_the_widget_it_already_names(WordLang language)
    {
        game.StartRealScene(language, seed: 11);
        var twice = new List<string>();
        void Look(string screen)
        {
            var tree = Read();
            // A widget beside the label: in the same panel or dialog.
            var named = tree.Nodes.Values.Where(n => n.Widget != null).Select(n => (n.Parent, n.Name)).ToHashSet();
            // A label counts as a repeat only when a widget with the same name has the same
            // parent; equal texts in different panels are allowed.
            twice.AddRange(tree.Nodes.Values.Where(n => n.Role == AccessibleRole.Label && named.Contains((n.Parent, n.Name))).Select(n => $"{screen}: '{n.Name}'"));
        }
        Look("languages");
        game.ToLevelMenu();
        Look("levels");
        game.OpenScreen("SettingsBtn");
        Look("settings");
        game.OpenScreen("SettingsClose");
        game.OpenScreen("CloudBtn");
        Look("cloud");
        game.OpenScreen("CloudClose");
        game.OpenLevel(0);
        Look("level");
        foreach (var activity in new[] { "WordReco", "MemoryGame", "SoundReco", "Share" })
        {
            game.OpenScreen(activity);
            Look(activity);
            game.OpenScreen("Homebtn");
        }
        // The condition is written out instead of Assert.Empty so that the message shows each
        // repeat on its own line.
        Assert.True(twice.Count == 0, string.Join('\n', twice));
    }

    [Fact]
    public void Only_a_name_the_screen_shows_as_text_gets_the_places_of_its_characters()
    {
        game.StartRealScene(WordLang.Eng);
        game.ToLevelMenu();
        // One box a character, each at its index: what the host would say of the label it is given.
        var asked = new List<string>();
        var tree = builder.Read(game.Engine, "Zawiro", (0, 0, 1280, 720), r => ((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height),
            (label, _) =>
            {
                // Keeps the text of each label the tree asks about, so the end of the test can
                // show that a tile's spoken name was not among them.
                asked.Add(label.text);
                return [.. label.text.Select((_, i) => (i, 0, 1, 1))];
            });

        var title = Assert.Single(tree.Nodes.Values, n => n.Role == AccessibleRole.Label && n.Name == "Choose a level");
        // The callback returns one box a character, so the 14 characters of the title must come
        // back as 14 boxes.
        Assert.Equal("Choose a level".Length, title.CharacterBoxes!.Count);
        var progress = Assert.Single(tree.Nodes.Values, n => n.Widget != null && n.Name == "Progress");
        Assert.NotNull(progress.CharacterBoxes);
        // A tile says "Level 2, locked" where it shows "2": its name has no places on the screen.
        var tile = Assert.Single(tree.Nodes.Values, n => n.Name == "Level 2, locked");
        Assert.Null(tile.CharacterBoxes);
        Assert.DoesNotContain("Level 2, locked", asked);
    }

    [Fact]
    public void A_download_bar_on_a_tile_reads_its_value()
    {
        game.StartRealScene(WordLang.Eng);
        game.ToLevelMenu();
        var bar = game.Engine.Scene.Find("0")!.FindRequired("Progress");
        // The bar is shown and sized by hand, so no download has to run. A width of a quarter of
        // the tile must read as 0.25, compared to three decimals.
        bar.SetActive(true);
        bar.Layout = bar.Layout with { Width = LevelMenuScreen.TileSize * 0.25f };
        var node = Assert.Single(Read().Nodes.Values, n => n.Role == AccessibleRole.ProgressBar);
        Assert.Equal(0.25, node.Value!.Value, 3);
    }

    /// <summary>
    /// Offsets count code points: each vowel mark is one, and so is the emoji, though it takes two
    /// chars in the string. In the last two rows the Arabic therefore starts at 4, not 5. A blank
    /// between two Arabic words belongs to their run (row three), while a blank before the first
    /// Arabic letter stays with the text in front of it.
    /// </summary>
    public static TheoryData<string, int, int, int, bool> Runs => new()
    {
        // text, offset, run start, run end, Arabic
        { "Card 5: مَرْحَبًا", 0, 0, 8, false },
        { "Card 5: مَرْحَبًا", 10, 8, 17, true },
        { "كِتَاب جَدِيد", 6, 0, 13, true },
        { "Niveau 3", 3, 0, 8, false },
        { "a 😀 بيت", 2, 0, 4, false },
        { "a 😀 بيت", 4, 4, 7, true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_name_splits_into_runs_of_one_language_counted_in_characters(string text, int offset, int start, int end, bool arabic)
    {
        Assert.Equal((start, end, arabic), ReaderText.RunAt(text, offset));
        // An end of -1 means up to the end of the text.
        Assert.Equal(text, ReaderText.Slice(text, 0, -1));
        // The parts before, inside and after the run must join to the same text, which would fail
        // if a cut lost a character or split the emoji.
        Assert.Equal(string.Concat(ReaderText.Slice(text, 0, start), ReaderText.Slice(text, start, end), ReaderText.Slice(text, end, -1)), text);
    }

    /// <summary>
    /// The text has 7 characters, so 7 is the first place past its end. The emoji must come back as
    /// one whole code point, not as half of its pair, and a negative or huge offset gives 0 instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("a 😀 بيت", 2, 0x1F600)]
    [InlineData("a 😀 بيت", 4, 0x0628)]
    [InlineData("a 😀 بيت", 7, 0)]
    [InlineData("a 😀 بيت", -1, 0)]
    [InlineData("a 😀 بيت", int.MaxValue, 0)]
    public void A_character_is_asked_for_by_its_place_in_characters_and_a_place_outside_the_text_gives_none(string text, int offset, int expected) =>
        Assert.Equal(expected, ReaderText.CharacterAt(text, offset));

    [Fact]
    public async Task With_no_reader_the_tree_is_not_read_after_frames_and_a_call_gets_it_read_at_the_next_frame()
    {
        game.StartRealScene(WordLang.Eng);
        // The test calls the bridge's methods directly, so the connection can point at a bus path
        // where nothing listens.
        using var bridge = new AccessibilityBridge(game.Engine, "Zawiro", new DBusConnection("unix:path=/nonexistent/zawiro-test-bus"));
        // Kept to compare by reference: after ten refreshed frames the same object must still be
        // there, which shows that no new tree took its place.
        var waiting = bridge.Tree;
        for (var i = 0; i < 10; i++)
        {
            game.Frame();
            bridge.Refresh();
        }
        Assert.Same(waiting, bridge.Tree);
        Assert.False(bridge.ReadsEveryFrame);

        // A reader's call (on a bus thread) waits for the main thread's next frame, which reads the scene for it.
        var call = Task.Run(async () => await bridge.FreshTreeAsync());
        // The call runs on another thread, so the test waits until it has queued its reading. If
        // the single frame below ran before that, no later frame would serve the call and the
        // await would hang; the limit of 10 seconds turns a missing reading into a failure.
        var posted = System.Diagnostics.Stopwatch.StartNew();
        while (!game.Services.MainThread.HasQueued)
            Assert.True(posted.Elapsed < TimeSpan.FromSeconds(10), "the call posted no reading");
        game.Frame();
        var read = await call;
        Assert.Contains(read.Nodes.Values, n => n.Name == "Continue");

        // While that reader is about, every drawn frame is read, so its next calls never wait.
        bridge.Refresh();
        Assert.False(bridge.IsStale);
        // No frame runs during this await, so it can only finish if the bridge hands out the tree
        // it already holds.
        Assert.Same(bridge.Tree, await bridge.FreshTreeAsync());
        game.ToLevelMenu();
        bridge.Refresh();
        Assert.True(bridge.ReadsEveryFrame);
        Assert.False(bridge.IsStale);
        Assert.Contains(bridge.Tree.Nodes.Values, n => n.Role == AccessibleRole.List && n.Name == "Choose a level");
        // Moves game time past the span in which the last call keeps the bridge reading; with no
        // new call, the next Refresh must stop reading and leave the tree stale.
        game.Step(AccessibilityBridge.KeepFreshSeconds + 1);
        bridge.Refresh();
        Assert.False(bridge.ReadsEveryFrame);
        Assert.True(bridge.IsStale);
    }
}
