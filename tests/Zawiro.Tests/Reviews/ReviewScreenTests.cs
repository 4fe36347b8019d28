/*
 * Plays the review session and the statistics through the real scene of a headless game, pressing
 * buttons and reading labels as a learner would. LevelMenuWithAnswers prepares most tests: it
 * starts the scene, records answers some days old and goes to the level menu. AnswerCurrent then
 * answers the question on screen, and Visible and Label read the outcome. The clock stands still
 * at Start except as the game is stepped, so the age of an answer decides whether its word is due.
 * Tests step the game after a press before they look at the next screen.
 */
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Reviews;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Services;
using Zawiro.Services.Notifications;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Reviews;

/// <summary>The review session and the statistics on the real scene, with words answered days before.</summary>
public sealed class ReviewScreenTests : IDisposable
{
    /// <summary>
    /// Close to the end of the year, so a next due day may fall in December 2026 or January 2027;
    /// the date patterns below allow both.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 14, 10, 0, 0);
    private readonly HeadlessGame game = HeadlessGame.Create(o => o with { LocalClock = HeadlessGame.LocalStart(Start) });

    public void Dispose() => game.Dispose();

    private ReviewStore Reviews => game.Services.Reviews;

    private ReviewSessionManager Session => ReviewSessionManager.Instance!;

    /// <summary>
    /// Looks among the menus; the summary is a popup and has to be asked for under "Popups"
    /// instead.
    /// </summary>
    private bool Visible(string name) => game.Engine.UI.IsVisible(name, "Menu");

    /// <summary>
    /// Takes the first label on the object or below it, so a button's name is enough to read its
    /// caption.
    /// </summary>
    private string Label(string name) => game.Engine.Scene.Find(name)!.GetComponentInChildren<TextLabel>()!.text;

    /// <summary>The level menu, with the first <paramref name="words"/> words of level 1 answered right <paramref name="daysAgo"/> days ago.</summary>
    private void LevelMenuWithAnswers(int words, int daysAgo, WordLang language = WordLang.Eng)
    {
        // The order matters: the word keys are read from the running scene, the store has to be
        // loaded before it is compared or added to, and the answers must be in before the menu
        // opens, since the menu shows how many words are due.
        game.StartRealScene(language);
        Assert.True(Reviews.WaitUntilLoaded(TimeSpan.FromSeconds(20)));
        // The tests use 5 or 3 days for words that are due by Start and 0 for words that are known
        // but not yet due.
        var then = new DateTimeOffset(Start.AddDays(-daysAgo), TimeSpan.Zero);
        foreach (var key in _GameManager.Instance.keys.Take(words))
            Reviews.Record(new Review(key, then, DateOnly.FromDateTime(then.DateTime), ReviewGrade.Good, ReviewSource.Quiz));
        game.ToLevelMenu();
        // The level menu, unless a reminder opened the game and the review took its place.
        Assert.True(Visible(GameScene.LevelMenu) || Visible(GameScene.Review));
    }

    /// <summary>
    /// Answers the current question and steps just past the pause that follows, so that the next
    /// question or the summary is up on return. A question must be showing, as Asked is null once
    /// the session is over.
    /// </summary>
    private void AnswerCurrent(bool right)
    {
        var asked = Session.Asked!;
        // Finds the first choice whose match with the translation equals the wish. With "sun",
        // "tree" and "house" on the buttons and "tree" asked, right gives choice 1 and wrong gives
        // choice 0.
        var choice = Enumerable.Range(0, 3).First(i => (Label($"ReviewChoice{i}") == asked.Translation.wordTxt) == right);
        game.Press($"ReviewChoice{choice}");
        game.Step(ReviewSessionManager.AnswerPause + 0.1);
    }

    [Fact]
    public void A_reader_hears_a_review_questions_answers_R_plays_its_word_again_and_an_answer_is_said_with_the_right_translation()
    {
        LevelMenuWithAnswers(words: 6, daysAgo: 5);
        game.Press("ReviewBtn");
        game.Step(0.2);
        var said = game.Services.Announcer.Recent;
        // The three choices are read out as one sentence, numbered from 1 although the buttons
        // count from 0.
        Assert.Equal(string.Join(", ", Enumerable.Range(0, 3).Select(i => $"{i + 1}: {Label($"ReviewChoice{i}")}")), said.Last().Text);

        var word = Session.Asked!.Arabic.sounds[0].name;
        // The question may already have played its word, so the plays are counted before the key
        // and compared with one more after it.
        var plays = game.Audio.Played.Count(p => p.ClipName == word);
        Assert.True(game.Key(GameKey.R));
        Assert.Equal(plays + 1, game.Audio.Played.Count(p => p.ClipName == word));

        var translation = Session.Asked.Translation.wordTxt;
        var choice = Enumerable.Range(0, 3).First(i => Label($"ReviewChoice{i}") != translation);
        game.Press($"ReviewChoice{choice}");
        // said was fetched before the press and still shows the new sentence, so this relies on
        // Recent being a live list. No step lies between, so the verdict has to be spoken at once.
        Assert.Equal($"Wrong. The answer is {translation}", said.Last().Text);
    }

    /// <summary>
    /// The review button takes a place in the tab order only while words are due. The last name,
    /// "0", is the first level tile.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "SettingsBtn", "StatsBtn", "CloudBtn", "LanguageBtn", "0" })]
    [InlineData(6, new[] { "SettingsBtn", "ReviewBtn", "StatsBtn", "CloudBtn", "LanguageBtn", "0" })]
    public void Tab_walks_the_level_menus_header_left_to_right_then_its_tiles(int due, string[] order)
    {
        LevelMenuWithAnswers(words: due, daysAgo: 5);
        game.Frame();

        var visited = new List<string>();
        foreach (var _ in order)
        {
            Assert.True(game.Key(GameKey.Tab));
            visited.Add(((Zawiro.Platform.Objects.Component)game.Engine.Input.Focused!).gameObject.name);
        }
        Assert.Equal(order, visited);
    }

    [Fact]
    public void Due_words_open_a_session_in_which_a_missed_word_returns_and_a_summary_ends_it()
    {
        LevelMenuWithAnswers(words: 6, daysAgo: 5);
        game.Frame();
        Assert.True(game.Engine.Scene.Find("ReviewBtn")!.activeInHierarchy);
        Assert.Equal("Review · 6", Label("ReviewBtn"));

        game.Press("ReviewBtn");
        game.Step(0.2);
        Assert.True(Visible(GameScene.Review));
        Assert.False(Visible(GameScene.LevelMenu));
        Assert.Equal("1 of 6", Label("ReviewCounter"));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(game.Engine.Scene.Find($"ReviewChoice{i}")!.RequireComponent<Button>().interactable));

        // Kept so that the loop below can tell when the missed word returns.
        var missed = Session.Asked!.Key;
        AnswerCurrent(right: false);
        Assert.Equal(1, Reviews.MemoryOf(missed)!.Lapses);
        var asked = new List<string>();
        // Asked becomes null after the last right answer, which ends the session.
        while (Session.Asked != null)
        {
            asked.Add(Session.Asked.Key);
            game.Press("ReviewPlay");
            game.Step(0.1);
            AnswerCurrent(right: true);
        }
        // IndexOf counts from 0, so a word found at index 3 was the fourth question after the
        // miss. The missed word must be the third to the fifth.
        Assert.InRange(asked.IndexOf(missed) + 1, 3, 5);
        // Five words were still open after the miss, and the missed one is asked once more. Its
        // second answer is right, hence 6 right and 1 wrong in the summary.
        Assert.Equal(6, asked.Count);
        Assert.True(game.Engine.UI.IsVisible(ReviewScreen.SummaryPopup, "Popups"));
        Assert.Equal("Right: 6 · Wrong: 1", Label("ReviewSummaryLine"));
        // English weekday names end in "day", which tells a written-out date from a bare number
        // form.
        Assert.Matches(@"^Next words due on \w+day, (December|January) \d+, 202[67]$", Label("ReviewNextDueLine"));

        game.Press("ReviewDone");
        game.Step(0.3);
        Assert.True(Visible(GameScene.LevelMenu));
        // With the missed word answered right in the end, nothing is left for today and the button
        // goes away.
        Assert.False(game.Engine.Scene.Find("ReviewBtn")!.activeInHierarchy);
    }

    [Theory]
    [InlineData(WordLang.Eng, "Still due today: 4", "Next words due on ")]
    [InlineData(WordLang.Fr, "Mots encore à revoir aujourd’hui\u00a0: 4", "Prochains mots à revoir le ")]
    [InlineData(WordLang.Tr, "Bugün hâlâ tekrar edilecek: 4", "Sıradaki kelimeler ")]
    public void The_summary_says_what_is_still_due_today_before_naming_a_later_day_in_the_learners_language(WordLang language, string stillDue, string nextDue)
    {
        // Four more than a session takes, so the first session leaves 4 words due today and the
        // second one clears them.
        LevelMenuWithAnswers(words: ReviewSession.MaxWords + 4, daysAgo: 5, language);
        // Plays one session to its end and returns to the level menu, where the review button can
        // be pressed again.
        void AnswerAll()
        {
            game.Press("ReviewBtn");
            game.Step(0.2);
            while (Session.Asked != null)
                AnswerCurrent(right: true);
            game.Press("ReviewDone");
            game.Step(0.3);
        }

        AnswerAll();
        Assert.Equal(stillDue, Label("ReviewNextDueLine"));
        AnswerAll();
        var line = Label("ReviewNextDueLine");
        Assert.StartsWith(nextDue, line);
        // A date such as 2026-12-20 would show that the learner's own date format was not used.
        Assert.DoesNotContain("2026-", line);
        Assert.Matches("202[67]", line);
    }

    [Fact]
    public void A_hard_word_shows_its_teaching_card_before_it_is_asked_and_closing_keeps_every_answer()
    {
        LevelMenuWithAnswers(words: 2, daysAgo: 3);
        var hard = _GameManager.Instance.keys[0];
        var then = new DateTimeOffset(Start.AddDays(-2), TimeSpan.Zero);
        // Each Again adds a lapse, and this many make the word hard. They are dated a day after
        // the Good answer, so they follow it in the word's history.
        for (var i = 0; i < WordMemory.HardAfterLapses; i++)
            Reviews.Record(new Review(hard, then, DateOnly.FromDateTime(then.DateTime), ReviewGrade.Again, ReviewSource.Quiz));
        game.Frame();
        game.Press("ReviewBtn");
        game.Step(0.2);
        Assert.Equal(hard, Session.Asked!.Key);
        Assert.True(game.Engine.Scene.Find("ReviewCard")!.activeInHierarchy);
        // The label holds the Arabic after shaping, so the expected word has to go through the
        // same shaping.
        Assert.Equal(ArabicTextShaper.Fix(Session.Asked.Arabic.wordTxt), Label("Arabic"));
        // Nothing of the question peeks out from under the card's edge; the play buttons stay clear of it.
        var card = game.Engine.Scene.Find("ReviewCard")!.WorldRect;
        var board = game.Engine.Scene.Find(GameScene.Review)!.FindRequired("Board");
        // Labels without text draw nothing and are passed over, as are inactive objects.
        foreach (var drawn in board.SelfAndDescendants().Where(o => o.activeInHierarchy
                     && (o.GetComponent<Image>() != null || o.GetComponent<TextLabel>() is { text.Length: > 0 })))
        {
            var rect = drawn.WorldRect;
            var covered = rect.Intersect(card);
            // Each drawn part must lie fully outside the card or fully under it. A part 100 wide
            // with 40 of it covered fails; covered 0 or 100, with its whole height, it passes.
            // Comparing the area with 0 also lets edges touch.
            Assert.True(covered.Width * covered.Height == 0 || (covered.Width == rect.Width && covered.Height == rect.Height), $"{drawn.name} {rect} half under the card {card}");
        }
        Assert.True(game.Engine.Scene.Find("ReviewPlay")!.RequireComponent<Button>().CanPress);
        // The card must not run past the height of the screen.
        Assert.True(card.Y + card.Height <= SceneKit.Height);
        game.Press("ReviewCardOk");
        game.Step(0.1);
        Assert.False(game.Engine.Scene.Find("ReviewCard")!.activeInHierarchy);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(game.Engine.Scene.Find($"ReviewChoice{i}")!.RequireComponent<Button>().CanPress));
        // Taken after the card is closed, so the difference comes from the answer alone.
        var before = Reviews.Recorded;
        AnswerCurrent(right: true);
        Assert.Equal(before + 1, Reviews.Recorded);
        game.Press("ReviewClose");
        game.Step(0.3);
        Assert.True(Visible(GameScene.LevelMenu));
        // Closing with a word still open neither drops the answer given nor records one for the
        // word not answered.
        Assert.Equal(before + 1, Reviews.Recorded);
    }

    [Theory]
    [InlineData(WordLang.Eng, "You know about 6 words", "Progress")]
    [InlineData(WordLang.Fr, "Tu connais environ 6 mots", "Progrès")]
    [InlineData(WordLang.Tr, "Yaklaşık 6 kelime biliyorsun", "İlerleme")]
    [InlineData(WordLang.Ger, "Du kennst ungefähr 6 Wörter", "Fortschritt")]
    public void The_statistics_show_the_words_known_the_days_and_the_levels(WordLang language, string known, string button)
    {
        LevelMenuWithAnswers(words: 6, daysAgo: 0, language);
        Assert.Equal(button, Label("StatsBtn"));
        game.Press("StatsBtn");
        game.Step(0.1);
        Assert.True(Visible(GameScene.Stats));
        Assert.Equal(known, Label("StatsKnown"));
        var view = game.Engine.Scene.Find(GameScene.Stats)!.RequireComponent<StatisticsView>();
        // The figures are read in the background; Days stays null until they arrive, so frames are
        // run until then.
        game.RunUntil(() => view.Days != null);
        Assert.Equal(30, view.Days!.Count);
        // The days run from oldest to newest, with today last. All six words were answered today
        // in a quiz, which counts both as answers and as recall, and all were right.
        Assert.Equal(new DayFigures(DateOnly.FromDateTime(Start), 6, 6, 6), view.Days[^1]);
        Assert.All(view.Days.SkipLast(1), d => Assert.Equal(0, d.Reviews));
        // Level 1 has 24 words, so six known ones make a share of 0.25.
        Assert.Equal(6.0 / 24, view.LevelShares[0], 3);
        // Bars are numbered like the days, 0 to 29, so Day29 is today; a day without answers has
        // no bar.
        Assert.True(game.Engine.Scene.Find("Day29")!.activeSelf);
        Assert.False(game.Engine.Scene.Find("Day28")!.activeSelf);
        Assert.All(view.LevelShares.Skip(1), s => Assert.Equal(0, s));
        Assert.False(game.Engine.Scene.Find("PerDayNothingYet")!.activeInHierarchy);
        Assert.False(game.Engine.Scene.Find("RetentionNothingYet")!.activeInHierarchy);
        Assert.Equal("6", game.Engine.Scene.Find("StatsPerDay")!.FindRequired("Max").RequireComponent<TextLabel>().text);
        game.Press("StatsClose");
        game.Step(0.3);
        Assert.True(Visible(GameScene.LevelMenu));
    }

    /// <summary>
    /// English and German use the singular for 1, while the French row holds the other side of the
    /// border: 2 takes the plural.
    /// </summary>
    [Theory]
    [InlineData(1, WordLang.Eng, "You know about 1 word")]
    [InlineData(1, WordLang.Ger, "Du kennst ungefähr 1 Wort")]
    [InlineData(2, WordLang.Fr, "Tu connais environ 2 mots")]
    public void One_word_known_is_said_in_the_singular(int words, WordLang language, string known)
    {
        LevelMenuWithAnswers(words, daysAgo: 0, language);
        game.Press("StatsBtn");
        game.Step(0.1);
        Assert.Equal(known, Label("StatsKnown"));
    }

    [Theory]
    [InlineData(WordLang.Eng, "Nothing here yet: your answers will show up here as you play.", "No words learned yet")]
    [InlineData(WordLang.Tr, "Henüz bir şey yok: cevapların oynadıkça burada görünecek.", "Henüz hiç kelime öğrenmedin")]
    public void On_a_first_run_the_daily_charts_say_there_is_nothing_yet_instead_of_a_bare_axis(WordLang language, string sentence, string known)
    {
        // No answers are recorded here, so the view gets days that hold no reviews.
        game.StartRealScene(language);
        game.ToLevelMenu();
        game.Press("StatsBtn");
        game.Step(0.1);
        var view = game.Engine.Scene.Find(GameScene.Stats)!.RequireComponent<StatisticsView>();
        game.RunUntil(() => view.Days != null);
        game.Frame();

        Assert.All(view.Days!, d => Assert.Equal(0, d.Reviews));
        foreach (var chart in new[] { "PerDayNothingYet", "RetentionNothingYet" })
        {
            Assert.True(game.Engine.Scene.Find(chart)!.activeInHierarchy, chart);
            Assert.Equal(sentence, Label(chart));
        }
        Assert.Equal("", game.Engine.Scene.Find("StatsPerDay")!.FindRequired("Max").RequireComponent<TextLabel>().text);
        Assert.Equal(known, Label("StatsKnown"));
    }

    [Fact]
    public void Levels_passed_before_reviews_were_kept_enter_the_review_once_and_fall_due_two_days_later()
    {
        game.StartRealScene(WordLang.Eng);
        // Has to be set before the level menu opens, because that is when the words of passed
        // levels are entered.
        SaveLoadHandler.Instance.LastUnlockedLevel = 2;
        Assert.True(Reviews.WaitUntilLoaded(TimeSpan.FromSeconds(20)));
        game.ToLevelMenu();
        var keys = _GameManager.Instance.keys;
        // Two passed levels of 24 words each give 48 memories; keys[48], the first word of the
        // third level, must have none.
        Assert.Equal(48, Reviews.Memories.Count);
        Assert.All(keys.Take(48), k => Assert.Equal(DateOnly.FromDateTime(Start).AddDays(2), Reviews.MemoryOf(k)!.DueDay));
        Assert.Null(Reviews.MemoryOf(keys[48]));
        Assert.False(game.Engine.Scene.Find("ReviewBtn")!.activeInHierarchy);
        var recorded = Reviews.Recorded;
        // Opening the menu has already entered these words, so a second call must find nothing to
        // add.
        Session.KeepLearnedLevels();
        Assert.Equal(recorded, Reviews.Recorded);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void Opened_from_a_reminder_the_game_goes_from_the_languages_straight_into_the_review_while_words_are_due(int daysAgo, bool opens)
    {
        // The game is told of the reminder before the scene starts, so that the way to the level
        // menu can lead on to the review.
        GameServices.Of(game.Services).LaunchedFrom(new LocalNotification { Body = "Your Arabic words are waiting for you." });
        LevelMenuWithAnswers(words: 5, daysAgo: daysAgo);
        game.Step(0.2);
        // Answers three days old are due and open the review; answers of today are not, and the
        // level menu stays.
        Assert.Equal(opens, Visible(GameScene.Review));
        Assert.Equal(!opens, Visible(GameScene.LevelMenu));
        // The language button belongs to the level menu, so an open review has to be closed first.
        if (opens)
        {
            Assert.Equal("1 of 5", Label("ReviewCounter"));
            game.Press("ReviewClose");
            game.Step(0.3);
        }
        // Only once: the next way to the level menu stays there.
        game.Press("LanguageBtn");
        game.Step(0.2);
        game.ToLevelMenu();
        Assert.True(Visible(GameScene.LevelMenu));
        Assert.False(Visible(GameScene.Review));
    }
}
