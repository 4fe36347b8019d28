/*
 * Follows a language choice through the whole game: the stored code, the learner language, the
 * change event, the current level's word list, and the widgets that show texts and flags. Most
 * tests use a minimal scene with two filled levels and call the languages manager directly. The
 * last one starts the real scene and presses its buttons. A choice stores the code first, then
 * tells the subscribers, then rebuilds the current level, and several tests depend on that order.
 */
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Lang;

public sealed class LanguageChoiceTests : IDisposable
{
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The default value makes a missing key distinguishable from a stored empty text.
    /// </summary>
    private string Stored => game.Engine.Preferences.GetString(LocalizationManager.LanguageKey, "(none)");

    /// <summary>
    /// Reads the level's first list afresh on each call. Position 0 holds the Arabic entry and
    /// position 1 its translation, so a reference kept from before a choice can be compared with
    /// the one there afterwards.
    /// </summary>
    private static List<Word> Words(int level) => _GameManager.Instance.LevelBtnList[level].WordListPerLevel[0].wordList;

    /// <summary>The controllers and two levels, both filled in English, level 1 the current one.</summary>
    private LanguagesManager Minimal()
    {
        game.Load(TestScenes.Minimal(game.Engine, 2));
        game.Frame();
        // The manager joins after the scene's first frame, so it takes the second frame below for
        // it to start before a test calls setLang.
        var languages = game.Engine.Scene.Find("Managers")!.AddComponent(new LanguagesManager());
        _GameManager.Instance.initWords(0);
        _GameManager.Instance.initWords(1);
        SaveLoadHandler.Instance.currentlvlindex = 1;
        game.Frame();
        return languages;
    }

    /// <summary>
    /// The index picks from a fixed order: 0 is FR, 1 EN, 2 TR and 3 GER. The rows outside it still
    /// expect the event and the rebuild, with English kept.
    /// </summary>
    [Theory]
    [InlineData(3, "GER", WordLang.Ger, "der Vater")]
    [InlineData(0, "FR", WordLang.Fr, "le père")]
    [InlineData(2, "TR", WordLang.Tr, "baba")]
    [InlineData(1, "EN", WordLang.Eng, "father")] // the language already in force
    [InlineData(7, "EN", WordLang.Eng, "father")] // no such language: nothing changes, but all else happens
    [InlineData(-1, "EN", WordLang.Eng, "father")]
    public void A_choice_stores_the_code_sets_the_learner_language_tells_the_subscribers_then_rebuilds_the_current_level(
        int index, string code, WordLang language, string firstOfLevel1)
    {
        var languages = Minimal();
        var arabic = Words(1)[0];
        var before = Words(1)[1];
        var level0 = Words(0)[1];
        var seen = new List<(string Code, Word Translation)>();
        // Records the state at the moment of the event. Read after setLang returns, the list would
        // already be rebuilt and the order could not be seen.
        LanguagesManager.OnLangChanged += () => seen.Add((Stored, Words(1)[1]));

        languages.setLang(index);

        // Raised once, with the code already stored and the lists not yet rebuilt.
        Assert.Equal([(code, before)], seen);
        Assert.Equal(code, Stored);
        Assert.Equal(language, _GameManager.Instance.GameLanguage);
        Assert.Same(arabic, Words(1)[0]);
        // A new translation entry is made even when the language stays the same, while the Arabic
        // entry above is kept.
        Assert.NotSame(before, Words(1)[1]);
        Assert.Equal(firstOfLevel1, Words(1)[1].wordTxt);
        Assert.Equal(language, Words(1)[1].wordLang);
        Assert.Equal(12, Words(1).Count);
        // Level 0 is not the current level, so it keeps its English entry after the choice.
        Assert.Same(level0, Words(0)[1]);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_as_often_as_subscribed_and_a_failing_one_stops_no_other()
    {
        var languages = Minimal();
        var calls = new List<string>();
        void A() => calls.Add("A");
        void B() => calls.Add("B");
        LanguagesManager.OnLangChanged += A;
        LanguagesManager.OnLangChanged += B;
        LanguagesManager.OnLangChanged += A;

        languages.setLang(3);
        Assert.Equal(["A", "B", "A"], calls);

        calls.Clear();
        // Removing a handler takes away its last subscription: A, B, A becomes A, B. Taking the
        // first would leave B, A and change the order expected below.
        LanguagesManager.OnLangChanged -= A;
        // Looking up an unknown key throws inside the handler. The B added after it must still
        // run, and the level must still be rebuilt.
        LanguagesManager.OnLangChanged += () => LocalizationManager.instance.GetWord("NoSuchKey");
        LanguagesManager.OnLangChanged += B;
        languages.setLang(0);

        Assert.Equal(["A", "B", "B"], calls);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("NoSuchKey", StringComparison.Ordinal));
        Assert.Equal("le père", Words(1)[1].wordTxt);
    }

    [Fact]
    public void A_text_widget_keeps_its_scene_text_until_a_change_and_one_made_after_a_change_waits_for_the_next()
    {
        var languages = Minimal();
        var root = game.Engine.Scene.Find("Root")!;
        var early = root.AddChild(new SceneObject("Early")).AddComponent(new TextLabel { text = "scene" });
        // The key alone does not fill the label: a frame passes and the scene text stays until the
        // change event arrives.
        early.gameObject.AddComponent(new LanguageChanger { key = "Hello" });
        game.Frame();
        Assert.Equal("scene", early.text);

        languages.setLang(3);
        Assert.Equal("Hallo", early.text);

        var late = root.AddChild(new SceneObject("Late")).AddComponent(new TextLabel { text = "late scene" });
        late.gameObject.AddComponent(new LanguageChanger { key = "Hello" });
        // Lets the late widget start while GER is already stored. It still shows its own text,
        // because starting does not count as a change.
        game.Frame();
        Assert.Equal("late scene", late.text);

        languages.setLang(0);
        Assert.Equal("Bonjour", early.text);
        Assert.Equal("Bonjour", late.text);
    }

    /// <summary>
    /// Native size is the pixel size divided by the pixels per unit: the French picture gives 240 /
    /// 2 = 120 by 160 / 2 = 80, and the scene picture 300 / 2 = 150 by 100 / 2 = 50.
    /// </summary>
    public static TheoryData<string?, string, float, float> Images => new()
    {
        // stored code, picture shown, its native size
        { null, "ang", 100, 50 },
        { "EN", "ang", 100, 50 },
        { "FR", "fr", 120, 80 },
        { "TR", "tr", 32, 32 },
        { "GER", "ger", 30, 90 },
        { "ES", "scene", 150, 50 }, // no picture for it: the picture stays, and is still sized
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void An_image_widget_shows_the_picture_of_the_stored_code_at_its_native_size(string? stored, string shown, float w, float h)
    {
        Minimal();
        var obj = game.Engine.Scene.Find("Root")!.AddChild(new SceneObject("Flag", 5, 6, 10, 10));
        var image = obj.AddComponent(new Image { sprite = new Picture("scene", "", 300, 100, pixelsPerUnit: 2) });
        var changer = obj.AddComponent(new LanguageChanger
        {
            TxtType = TextType.Image,
            fr = new Picture("fr", "", 240, 160, pixelsPerUnit: 2),
            ang = new Picture("ang", "", 100, 50),
            tr = new Picture("tr", "", 64, 64, pixelsPerUnit: 2),
            ger = new Picture("ger", "", 30, 90),
        });
        game.Frame();
        // By now the first frame has stored a code, so the case without one needs the key deleted.
        // It has to end with the English picture.
        if (stored == null)
            game.Engine.Preferences.DeleteKey(LocalizationManager.LanguageKey);
        else
            LocalizationManager.instance.SetLang(stored);

        // Called directly, without the event, so only this widget reacts to the stored code.
        changer.OnLangChanged();

        Assert.Equal(shown, image.sprite!.name);
        // The position 5, 6 stays; only the 10 by 10 size gives way to that of the picture.
        Assert.Equal(new RectLayout(5, 6, w, h), obj.Layout);
    }

    /// <summary>Every interface text of the scene that has been shown, against the texts of <paramref name="code"/>.</summary>
    private void AssertEveryTextIn(string code)
    {
        // A part of a screen that has never shown (say one of two sections of a popup) has filled no text yet.
        var texts = game.Engine.Scene.AllObjects().SelectMany(o => o.Components.OfType<InterfaceText>())
            .Where(t => t.language == null && t.Started).ToList();
        // Without a minimum, a scene in which no text had started would pass with nothing
        // compared.
        Assert.True(texts.Count > 30, $"only {texts.Count} interface texts");
        foreach (var text in texts)
            Assert.True(LocalizationManager.instance.GetWord(code, text.key) == text.label!.text,
                $"'{text.gameObject.name}' ({text.key}) shows '{text.label!.text}' in {code}");
    }

    private void ShowEveryScreenAndPopupOnce()
    {
        var ui = game.Engine.UI;
        // Goes over a copy of the names, so showing a screen cannot disturb the loop.
        foreach (var (name, category) in ui.Names.ToArray())
            ui.Show(name, category, instant: true);
        // The frame lets the texts on the screens just shown start, because AssertEveryTextIn
        // skips those that have not. Afterwards only the language menu is shown again, so that its
        // tiles can be pressed.
        game.Frame();
        ui.HideCategory("Popups", instant: true);
        ui.HideCategory("Menu", instant: true);
        ui.Show(GameScene.LanguageMenu, "Menu", instant: true);
        game.Frame();
    }

    [Fact]
    public void On_the_language_screen_a_tile_chooses_its_language_and_every_text_of_every_screen_follows()
    {
        game.StartRealScene(WordLang.Eng);
        var title = game.Engine.UI.Get(GameScene.LanguageMenu, "Menu")!.FindRequired("Header").FindRequired("Title").RequireComponent<TextLabel>();
        Assert.Equal("Choose your language", title.text);
        // A tile is marked when its Chosen child is active; the object is looked up anew on each
        // call.
        bool Marked(string code) => game.Engine.Scene.Find("Language" + code)!.FindRequired("Chosen").activeSelf;
        Assert.True(Marked("EN"));

        // Screens never shown yet catch up with the language when they first show.
        game.Press("LanguageGER");
        Assert.Equal("Wähle deine Sprache", title.text);
        Assert.True(Marked("GER"));
        Assert.False(Marked("EN"));
        ShowEveryScreenAndPopupOnce();
        AssertEveryTextIn("GER");
        var flag = game.Engine.UI.Get(GameScene.LevelMenu, "Menu")!.FindRequired("LanguageBtn");
        Assert.Equal("flag_ger_small", flag.RequireComponent<Image>().sprite!.name);

        // Screens already shown follow the change at once, hidden or not.
        game.Press("LanguageFR");
        AssertEveryTextIn("FR");
        // Filtering all four codes proves that the old mark is gone as well as that the new one is
        // set.
        Assert.Equal(["FR"], new[] { "FR", "EN", "TR", "GER" }.Where(Marked));

        game.ToLevelMenu();
        Assert.Equal("flag_fr_small", flag.RequireComponent<Image>().sprite!.name);
        Assert.Equal((72f, 48f), (flag.Layout.Width, flag.Layout.Height));
        game.Press("LanguageBtn");
        // Time passes between the two presses, as the Turkish tile belongs to the screen that the
        // flag button opens.
        game.Step(0.3);
        game.Press("LanguageTR");
        Assert.Equal("flag_tr_small", flag.RequireComponent<Image>().sprite!.name);

        // Continue leads back to the level menu the flag was pressed on; the level then opens with its words in the new language.
        game.ToLevelMenu();
        Assert.True(game.Engine.UI.IsVisible(GameScene.LevelMenu, "Menu"));
        Assert.False(game.Engine.UI.IsVisible(GameScene.MainMenu, "Menu"));
        game.OpenLevel(0);
        Assert.True(game.Engine.UI.IsVisible(GameScene.MainMenu, "Menu"));
        Assert.Equal("Merhaba", Words(0)[1].wordTxt);
        // Only the start of the title is compared, with the Turkish text for Level; whatever
        // follows it is left open.
        Assert.StartsWith(LocalizationManager.instance.GetWord("TR", "Level"),
            game.Engine.UI.Get(GameScene.MainMenu, "Menu")!.FindRequired("Header").FindRequired("Title").RequireComponent<TextLabel>().text);
        AssertEveryTextIn("TR");
    }
}
