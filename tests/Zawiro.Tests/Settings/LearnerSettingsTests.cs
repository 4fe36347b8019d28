/*
 * Plays the learner's settings through the real scene: the popup and its keyboard use, the shared
 * sound switch, and how vowel marks show in the memory game, the teaching card and the quiz. A
 * test starts with one run at the level menu and may call Start again on the same data directory
 * to see what was kept. The game field and the static Settings property then refer to the newest
 * run, while earlier runs stay open until Dispose. Changes to input or settings are followed by a
 * frame or a step before the screen is checked.
 */
using System.Globalization;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Reviews;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Settings;
using Zawiro.SoundSwitch;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Settings;

/// <summary>
/// xUnit makes a new instance of the class for each test case, so the constructor and Dispose frame
/// one case and the fields are not shared between cases.
/// </summary>
public sealed class LearnerSettingsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the path and the list are ready when
    /// the constructor calls Start.
    /// </summary>
    private readonly string dataPath = HeadlessGame.NewDataPath();
    private readonly List<HeadlessGame> games = [];
    private HeadlessGame game;

    public LearnerSettingsTests() => game = Start();

    public void Dispose()
    {
        foreach (var run in games)
            run.Dispose();
    }

    /// <summary>The review history of a test: the words of these keys are strong.</summary>
    private sealed class StrongWords(params string[] keys) : IWordStrength
    {
        public bool IsStrong(string wordKey) => keys.Contains(wordKey);
    }

    /// <summary>
    /// Looked up again at each use, so after a second Start it gives the settings of the new run
    /// and not those of the first.
    /// </summary>
    private static LearnerSettings Settings => LearnerSettings.Instance!;

    /// <summary>A run of the game on this test's data directory, at the level menu.</summary>
    private HeadlessGame Start()
    {
        // The path is the same for the runs of one test, which is how a later run finds the
        // choices an earlier one saved.
        var run = HeadlessGame.Create(o => o with { DataPath = dataPath });
        games.Add(run);
        game = run;
        run.StartRealScene(WordLang.Eng);
        SaveLoadHandler.Instance.LastUnlockedLevel = 2;
        run.ToLevelMenu();
        return run;
    }

    /// <summary>
    /// Goes from the level menu into the first level and presses the named button, then runs half a
    /// second so that the screen is up before the test looks at it.
    /// </summary>
    private void OpenLevel(string screen)
    {
        game.OpenLevel(0);
        game.Press(screen);
        game.Step(0.5);
    }

    /// <summary>
    /// Gives the review key of a word of level 1 from its index: word 0 is "101" and word 2 is
    /// "103". The invariant culture keeps the key independent of the machine's language.
    /// </summary>
    private static string Key(int word) => (101 + word).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The query runs anew each time it is enumerated, so it reads the cards and their texts as
    /// they are at that moment.
    /// </summary>
    private static IEnumerable<WordBtn> ArabicCards => MemoryGameManager.Instance.WordBtnList.Where(c => c.Word!.wordLang == WordLang.Ar);

    /// <summary>
    /// Labels hold shaped text, so the expected word has to pass through the same shaper before it
    /// is compared.
    /// </summary>
    private static string Full(Word word) => ArabicTextShaper.Fix(word.wordTxt);

    /// <summary>
    /// Marks are stripped from the plain word first and the rest is shaped afterwards, giving the
    /// text a label shows without marks.
    /// </summary>
    private static string Bare(Word word) => ArabicTextShaper.Fix(ArabicMarks.Strip(word.wordTxt));

    [Fact]
    public void The_settings_popup_opens_from_the_level_menu_and_every_choice_is_kept_for_the_next_start()
    {
        game.Press("SettingsBtn");
        Assert.True(game.Engine.UI.IsVisible(SettingsPopup.Name, "Popups"));

        game.Press("Slow050");
        game.Press("MarksFade");
        game.Press("ArabicSize150");
        game.Press("ReduceMotion");
        game.Press("RemindersToggle");
        // The 150 percent choice reaches the scene as a factor of 1.5 at once, without closing the
        // popup or starting again.
        Assert.Equal(1.5f, game.Engine.Scene.ArabicTextScale);
        game.Frame();
        var card = game.Engine.UI.Get(SettingsPopup.Name, "Popups")!;
        // Choices of one group exclude each other: picking MarksFade must also take the check off
        // MarksAll.
        Assert.True(card.FindRequired("MarksFade").FindRequired("Picked").activeSelf);
        Assert.False(card.FindRequired("MarksAll").FindRequired("Picked").activeSelf);
        game.Key(GameKey.Escape);
        game.Step(0.5);
        Assert.False(game.Engine.UI.IsVisible(SettingsPopup.Name, "Popups"));

        Start();
        // The two switches were pressed once each, so they end opposite to their defaults:
        // ReduceMotion on, Reminders off. A value that was not saved would therefore show here.
        Assert.Equal((VowelMarks.Fade, 150, true, false), (Settings.Marks, Settings.ArabicSizePercent, Settings.ReduceMotion, Settings.Reminders));
        Assert.Equal(50, SlowPlayback.Instance!.SpeedPercent);
        Assert.Equal(1.5f, game.Engine.Scene.ArabicTextScale);
        game.Press("SettingsBtn");
        game.Frame();
        // The popup is fetched again because the earlier card belongs to the first run.
        card = game.Engine.UI.Get(SettingsPopup.Name, "Popups")!;
        Assert.True(card.FindRequired("ArabicSize150").FindRequired("Picked").activeSelf);
        Assert.True(card.FindRequired("ReduceMotion").RequireComponent<Toggle>().isOn);
        Assert.False(card.FindRequired("RemindersToggle").RequireComponent<Toggle>().isOn);
    }

    [Theory]
    [InlineData("Slow075")]
    [InlineData("Slow050")]
    [InlineData("MarksAll")]
    [InlineData("MarksFade")]
    [InlineData("MarksNone")]
    [InlineData("ArabicSize100")]
    [InlineData("ArabicSize125")]
    [InlineData("ArabicSize150")]
    public void A_picked_choice_shows_its_check_beside_its_label_never_over_it(string choice)
    {
        game.Press("SettingsBtn");
        game.Press(choice);
        game.Frame();
        var button = game.Engine.UI.Get(SettingsPopup.Name, "Popups")!.FindRequired(choice);
        var check = button.FindRequired("Picked");
        Assert.True(check.activeSelf);
        var overlap = button.FindRequired("Label").Layout.Intersect(check.Layout);
        // Tests the area, so edges that only touch pass: an overlap of 12 x 0 has area 0, while 12
        // x 3 fails.
        Assert.True(overlap.Width * overlap.Height == 0, $"{choice}: its label meets its check by {overlap.Width} x {overlap.Height}");
    }

    [Fact]
    public void The_popup_is_played_from_the_keyboard_alone()
    {
        Assert.True(game.Key(GameKey.Tab));
        // With nothing focused the pattern does not match either, so Tab is pressed again until
        // the button has the focus.
        while (game.Engine.Input.Focused is not Button { gameObject.name: "SettingsBtn" })
            game.Key(GameKey.Tab);
        game.Key(GameKey.Enter);
        game.Step(0.5);
        // Counts the presses so that a button Tab cannot reach fails the test after 30 presses and
        // does not hang it.
        for (var presses = 0; game.Engine.Input.Focused is not Button { gameObject.name: "MarksNone" }; presses++)
        {
            Assert.True(presses < 30, "Tab never reached MarksNone");
            game.Key(GameKey.Tab);
        }
        game.Key(GameKey.Enter);

        Assert.Equal(VowelMarks.None, Settings.Marks);
    }

    [Fact]
    public void The_popups_sound_switch_is_the_one_feedback_sound_setting_of_both_games()
    {
        game.Press("SettingsBtn");
        var popupSwitch = game.Engine.UI.Get(SettingsPopup.Name, "Popups")!.FindRequired(SettingsPopup.SoundSwitchName).RequireComponent<Toggle>();
        // Single also checks that the scene has exactly one ToggleScript, the object whose two
        // toggles must follow the popup's switch.
        var sounds = game.Engine.Scene.AllObjects().Select(o => o.GetComponent<ToggleScript>()).OfType<ToggleScript>().Single();
        Assert.True(popupSwitch.isOn);

        game.Press(SettingsPopup.SoundSwitchName);

        Assert.False(SaveLoadHandler.Instance.SoundOn);
        Assert.False(sounds.MG_Toggle!.isOn);
        Assert.False(sounds.ST_Toggle!.isOn);
        // Now the other way round: a change made on a game's own toggle must reach both the
        // popup's switch and the save.
        sounds.ST_Toggle.isOn = true;
        Assert.True(popupSwitch.isOn);
        Assert.True(SaveLoadHandler.Instance.SoundOn);
    }

    /// <summary>Word 0 and word 2 of level 1 are strong; a card's marks follow the learner's level, H and the pointer.</summary>
    [Theory]
    [InlineData(VowelMarks.All)]
    [InlineData(VowelMarks.Fade)]
    [InlineData(VowelMarks.None)]
    public void Memory_cards_show_marks_at_the_learners_level_and_H_or_the_pointer_shows_them_all(VowelMarks marks)
    {
        // Replaces the review history with fixed answers before the level opens, so the cards are
        // set up with known strong words.
        Settings.Strength = new StrongWords(Key(0), Key(2));
        Settings.Marks = marks;
        OpenLevel("MemoryGame");
        game.Frame();

        foreach (var card in ArabicCards)
        {
            var strong = card.Word!.index is 0 or 2;
            // None strips the marks from every word and Fade only from strong ones: under Fade
            // word 0 is bare and word 1 keeps its marks. Under All no word is bare.
            var bare = marks == VowelMarks.None || (marks == VowelMarks.Fade && strong);
            Assert.Equal(bare ? Bare(card.Word) : Full(card.Word), card.txt!.text);
        }

        game.Engine.Input.Hold(GameKey.H, true);
        game.Frame();
        Assert.All(ArabicCards, c => Assert.Equal(Full(c.Word!), c.txt!.text));
        // No frame runs between letting go of H and moving the pointer, so the next frame handles
        // both, and marks seen after it come from the pointer.
        game.Engine.Input.Hold(GameKey.H, false);

        var pointed = ArabicCards.First();
        var at = pointed.gameObject.WorldRect;
        // Aims at the middle of the card without pressing, since hovering alone must show the
        // marks.
        game.Engine.Input.Pointer(at.X + at.Width / 2, at.Y + at.Height / 2, down: false);
        game.Frame();
        Assert.Equal(Full(pointed.Word!), pointed.txt!.text);
        // Only under None are the other cards bare whatever their strength, so this is the case
        // where one plain check shows that the pointer affects a single card.
        if (marks == VowelMarks.None)
            Assert.All(ArabicCards.Skip(1), c => Assert.Equal(Bare(c.Word!), c.txt!.text));
    }

    /// <summary>Word 1 answered right again and again over three months, last yesterday: the review history holds it strongly.</summary>
    [Fact]
    public void Under_fade_as_I_learn_a_word_the_review_history_holds_strongly_shows_without_marks()
    {
        var reviews = game.Services.Reviews;
        // The history has to be loaded before reviews are recorded into it.
        game.RunUntil(() => reviews.IsLoaded);
        var now = game.Services.LocalClock.UtcNow;
        // Runs from oldest to newest, as the answers would have been given, with gaps of 20, 30,
        // 30 and 19 days.
        foreach (var daysAgo in new[] { 100, 80, 50, 20, 1 })
        {
            var at = now.AddDays(-daysAgo);
            reviews.Record(new Review(Key(1), at, DateOnly.FromDateTime(at.UtcDateTime), ReviewGrade.Easy, ReviewSource.Quiz));
        }
        Settings.Marks = VowelMarks.Fade;
        OpenLevel("MemoryGame");
        game.Frame();

        // Checks the premise first: if these reviews no longer made the word strong, the failure
        // would show here and not in the card texts.
        Assert.True(reviews.IsStrong(Key(1), now));
        Assert.All(ArabicCards, c => Assert.Equal(c.Word!.index == 1 ? Bare(c.Word) : Full(c.Word), c.txt!.text));
    }

    [Fact]
    public void Without_marks_the_teaching_card_still_shows_every_mark_and_the_quizs_played_word_none()
    {
        Settings.Marks = VowelMarks.None;
        OpenLevel("WordReco");
        var word = game.Engine.UI.Get(GameScene.WordTeaching, "Menu")!.FindRequired("Word").RequireComponent<TextLabel>();
        Assert.Equal(Full(WordTeachingManager.Instance.ArabicWords[0]), word.text);

        game.OpenScreen("Homebtn");
        game.OpenScreen("SoundReco");
        game.Press("Play");
        var quiz = SoundRecoManager.Instance;
        // Any answer will do, right or wrong, as the test is about the line that shows the played
        // word afterwards.
        quiz.Choices[0].Press();
        game.Frame();
        var line = game.Engine.UI.Get(GameScene.SoundReco, "Menu")!.FindRequired("PlayedWord").RequireComponent<TextLabel>();
        Assert.Equal(Bare(quiz.AskedWord!), line.text);

        // Holding H brings the marks back in the quiz too, as it does on the memory cards.
        game.Engine.Input.Hold(GameKey.H, true);
        game.Frame();
        Assert.Equal(Full(quiz.AskedWord!), line.text);
    }
}
