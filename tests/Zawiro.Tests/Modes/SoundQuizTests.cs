/*
 * Drives the sound quiz through the headless game, from the level menu to the popups that end a
 * walk. A level's 24 words are asked from index 23 down to 0, skipping those already in its list
 * of completed words, and the tests seed that list to start the walk where they need it. The
 * helpers load the scene, set the progress and open the level; the quiz screen is opened
 * separately, since some checks concern the state before it. After an answer about one second of
 * game time must pass before the next word comes, so most tests step 1.1 s. Several tests also
 * read Save.json to prove that progress reached the disk.
 */
using Zawiro.Game;
using Zawiro.Levels;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Modes;

public sealed class SoundQuizTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test with a longer level menu swaps in a game that has other
    /// assets.
    /// </summary>
    private HeadlessGame game = HeadlessGame.Create();
    private LongerLevelMenu? longerMenu;

    public void Dispose()
    {
        // The game goes first, as it may still be using the assets folder that the longer menu
        // owns.
        game.Dispose();
        longerMenu?.Dispose();
    }

    private SoundRecoManager Quiz => SoundRecoManager.Instance;

    private SaveLoadHandler Handler => SaveLoadHandler.Instance;

    private LvlSection Level(int i) => Handler.CurrentSectionPerLevel[i];

    private Button[] Choices => Quiz.Choices;

    private string Label(string name) => game.Engine.Scene.Find(name)!.RequireComponent<TextLabel>().text;

    private bool Shown(string popup) => game.Engine.UI.IsVisible(popup, "Popups");

    /// <summary>The real scene with level <paramref name="level"/> chosen and its menu open.</summary>
    private void OpenLevel(int level = 0, IEnumerable<int>? answered = null, int seed = 7, WordLang language = WordLang.Eng)
    {
        LoadAndUnlock(level, answered, seed, language);
        // The level buttons are named by their index, so level 0 is pressed as "0".
        game.Press(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        game.Step(0.3);
    }

    /// <summary>The real scene on the level menu, the progress up to <paramref name="level"/>, its recordings arrived.</summary>
    private void LoadAndUnlock(int level, IEnumerable<int>? answered, int seed, WordLang language = WordLang.Eng)
    {
        game.StartRealScene(language);
        // A fixed seed makes the draw of the offered answers repeatable. It can be set only once
        // the scene has started and the quiz exists.
        Quiz.random = new Random(seed);
        Level(level).SR_completedWord.AddRange(answered ?? []);
        // Has to be set before the frame below, because the unlocking pass decides from this value
        // which level buttons open.
        Handler.LastUnlockedLevel = level;
        game.Press("Lang");
        // The sign-in with no cloud chosen ends a frame later, with the unlocking pass.
        game.Frame();
        game.FinishDownloads();
        game.Step(0.3);
    }

    private void OpenQuiz()
    {
        game.OpenScreen("SoundReco");
    }

    /// <summary>
    /// Read afresh at each use, so it changes as soon as the quiz moves to another word.
    /// </summary>
    private string RightAnswer => Quiz.wordList[Quiz.CurrentWordIndex].wordTxt;

    private void Answer(bool right)
    {
        // Comparing the match with the flag serves both cases: true finds the right button, false
        // the first wrong one.
        var target = Choices.First(c => (c.LabelText == RightAnswer) == right);
        // A press on a locked button returns false, so a test that answers before the word was
        // heard fails here and not at some later check.
        Assert.True(target.Press(), "the answer could not be pressed");
    }

    /// <summary>
    /// Clips are named by level and word: (level + 1) * 100 + 1 + word. In level 0, word 23 is
    /// "124" and word 22 is "123".
    /// </summary>
    private IEnumerable<PlayedSound> Played(string name) => game.Audio.Played.Where(p => p.ClipName == name);

    /// <summary>
    /// Four rows fall exactly on a half and show the rounding: 3/24 is 12.5 and gives 12, 9/24 is
    /// 37.5 and gives 38, 15/24 is 62.5 and gives 62, 21/24 is 87.5 and gives 88. The row of 23
    /// gives 95.83, shown as 96.
    /// </summary>
    [Theory]
    [InlineData(0, "0%")]
    [InlineData(3, "12%")]
    [InlineData(9, "38%")]
    [InlineData(15, "62%")]
    [InlineData(21, "88%")]
    [InlineData(23, "96%")]
    public void The_percentage_is_the_share_of_answered_words_rounded_half_to_even(int answered, string shown)
    {
        // Marks the highest indices as answered, for example 21, 22 and 23 when three are asked
        // for.
        OpenLevel(answered: Enumerable.Range(24 - answered, answered));

        Assert.Equal(shown, Label("PercentageText"));
        // The quiz screen is not open yet, so the walk has skipped nothing and still stands at its
        // first position, whatever the percentage.
        Assert.Equal("1 / 24", Label("WordIndexText"));
    }

    [Fact]
    public void A_fresh_level_asks_word_23_silent_and_locked_until_play_is_pressed()
    {
        OpenLevel();
        OpenQuiz();

        Assert.Equal(23, Quiz.CurrentWordIndex);
        // The position counts upwards while the index falls: it is 24 minus the index, so 23 shows
        // as 1.
        Assert.Equal("1 / 24", Label("WordIndexText"));
        Assert.Equal("0%", Label("PercentageText"));
        Assert.Empty(Played("124"));
        Assert.All(Choices, c => Assert.False(c.interactable));
        Assert.Contains(Choices, c => c.LabelText == RightAnswer);

        game.Press("Play");

        var play = Assert.Single(Played("124"));
        Assert.Equal(1f, play.Volume);
        Assert.All(Choices, c => Assert.True(c.interactable));
    }

    [Fact]
    public void Until_play_the_answers_look_locked_under_a_prompt_and_after_an_answer_the_pick_is_ringed_and_the_word_shown()
    {
        OpenLevel();
        OpenQuiz();
        var line = game.Engine.Scene.Find("PlayedWord")!.RequireComponent<TextLabel>();
        bool Ringed(int i) => game.Engine.Scene.Find($"Pick{i}")!.activeSelf;

        game.Frame();
        Assert.Equal("Press the play button (or Space) to hear the word.", line.text);
        Assert.All(Choices, c => Assert.Equal(QuizFeedback.Waiting, c.image!.color));

        game.Press("Play");
        game.Frame();
        Assert.Equal("", line.text);
        Assert.All(Choices, c => Assert.Equal(Rgba.White, c.image!.color));

        // Kept as an index, because the ring objects are named by the place of the answer and not
        // by its text.
        var wrong = Array.FindIndex(Choices, c => c.LabelText != RightAnswer);
        Assert.True(Choices[wrong].Press());
        game.Frame();
        Assert.Equal([wrong], Enumerable.Range(0, 3).Where(Ringed));
        Assert.Equal(ArabicTextShaper.Fix(Quiz.ArabicWordList[23].wordTxt), line.text);
        Assert.Equal(Palette.Ink, line.color);

        // Just past the one-second pause, so the next word is up and the line and ring of the last
        // one are cleared.
        game.Step(1.1);
        Assert.Equal(22, Quiz.CurrentWordIndex);
        Assert.Equal("", line.text);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(Ringed(i)));
    }

    [Theory]
    [InlineData(WordLang.Fr)]
    [InlineData(WordLang.Eng)]
    [InlineData(WordLang.Tr)]
    [InlineData(WordLang.Ger)]
    public void The_prompt_before_play_quotes_no_button_name_that_the_quiz_does_not_show(WordLang language)
    {
        OpenLevel(language: language);
        OpenQuiz();
        game.Frame();
        var prompt = Label("PlayedWord");
        // Only buttons that can be reached now count as shown, so a name that stands on a hidden
        // screen would not satisfy the check.
        var shown = game.Engine.Input.Reachable().OfType<Button>().Select(b => b.LabelText).OfType<string>().ToList();

        Assert.NotEqual("", prompt);
        // One alternative for each quoting style of the languages: «x», “x”, „x“ and "x". Each has
        // its own group, so the query skips group 0, the whole match, and takes the one that
        // succeeded.
        var quoted = System.Text.RegularExpressions.Regex.Matches(prompt, "«\\s*(.+?)\\s*»|“(.+?)”|„(.+?)“|\"(.+?)\"")
            .Select(m => m.Groups.Values.Skip(1).First(g => g.Success).Value);
        // A prompt that quotes nothing passes too, since the rule covers just the names it does
        // quote.
        Assert.All(quoted, name => Assert.Contains(name, shown));
    }

    [Fact]
    public void Words_answered_in_an_earlier_run_are_skipped()
    {
        OpenLevel(answered: [23, 22]);
        OpenQuiz();

        Assert.Equal(21, Quiz.CurrentWordIndex);
        // Words 23 and 22 are skipped, so the walk starts at 21: 24 - 21 = 3, and 2/24 is 8.33
        // percent.
        Assert.Equal("3 / 24", Label("WordIndexText"));
        Assert.Equal("8%", Label("PercentageText"));
    }

    [Theory]
    [InlineData(5, 9)]
    [InlineData(9, 5)]
    public void A_translation_equal_to_the_answer_once_lower_cased_without_blanks_is_never_offered(int asked, int lookalike)
    {
        // With one word missing, the walk has to land on it, and each replay returns to it.
        OpenLevel(answered: Enumerable.Range(0, 24).Where(i => i != asked));
        // The two differ by a capital and a trailing blank, so they are equal once normalised but
        // still distinct to the exact comparisons below. They are set before the quiz opens and
        // draws its answers.
        Quiz.wordList[5].wordTxt = "Book";
        Quiz.wordList[9].wordTxt = "book ";
        OpenQuiz();
        Assert.Equal(asked, Quiz.CurrentWordIndex);

        // The wrong answers are drawn at random, so one draw proves little; sixty give the
        // lookalike ample chance to turn up.
        for (var draw = 0; draw < 60; draw++)
        {
            Quiz.replayGame();
            // Exactly one button carries the answer, so it is not drawn a second time as a wrong
            // choice.
            Assert.Single(Choices, c => c.LabelText == Quiz.wordList[asked].wordTxt);
            Assert.DoesNotContain(Choices, c => c.LabelText == Quiz.wordList[lookalike].wordTxt);
            Assert.Equal(3, Choices.Select(c => c.LabelText).Count(t => t != null));
        }
    }

    [Fact]
    public void A_wrong_answer_shows_the_right_one_records_nothing_and_the_next_word_comes_after_one_second()
    {
        OpenLevel();
        OpenQuiz();
        game.Press("Play");
        // The button itself is held, so the picture can be checked on it after the answer.
        var right = Choices.Single(c => c.LabelText == RightAnswer);

        Answer(right: false);

        Assert.Equal(TestPictures.Correct, right.image!.sprite!.name);
        // Both wrong buttons get the picture, not just the one pressed.
        Assert.All(Choices.Where(c => c != right), c => Assert.Equal(TestPictures.Wrong, c.image!.sprite!.name));
        Assert.All(Choices, c => Assert.False(c.interactable));
        Assert.Empty(Level(0).SR_completedWord);
        Assert.Single(Played("wrong"), p => p.Volume == 0.5f);
        // 0.9 s is still inside the pause; the 0.15 s that follow make 1.05 s and bring the next
        // word.
        game.Step(0.9);
        Assert.Equal(23, Quiz.CurrentWordIndex);
        game.Step(0.15);
        Assert.Equal(22, Quiz.CurrentWordIndex);
        // The next word sounds by itself, as Play was pressed for the first word only.
        Assert.Single(Played("123"));
        Assert.Contains("\"currentWordIndex\": 22", File.ReadAllText(Path.Combine(game.DataPath, "Save.json")));
    }

    [Fact]
    public void Answering_word_0_with_words_missing_shows_the_lose_popup_and_a_new_walk_asks_only_the_missing_words()
    {
        // Leaves 0, 21, 22 and 23 missing. The walk asks 23 (right), 22 (wrong), 21 (wrong) and 0
        // (right), jumping over 20 to 1.
        OpenLevel(answered: Enumerable.Range(1, 20));
        OpenQuiz();
        Assert.Equal(23, Quiz.CurrentWordIndex);
        game.Press("Play");
        Answer(right: true);
        game.Step(1.1);
        Answer(right: false);
        game.Step(1.1);
        Assert.Equal(21, Quiz.CurrentWordIndex);
        Answer(right: false);
        game.Step(1.1);
        Assert.Equal(0, Quiz.CurrentWordIndex);
        Answer(right: true);
        game.Step(1.1);

        Assert.True(Shown("Lose popup"));
        Assert.Equal(0, Quiz.CurrentWordIndex);
        // Twenty seeded words plus the right answers to 23 and 0.
        Assert.Equal(22, Level(0).SR_completedWord.Count);
        // The answer that ended the pass is on disk, not only in memory.
        Assert.Contains("\n        0\n      ]", File.ReadAllText(Path.Combine(game.DataPath, "Save.json")));

        game.Press("replayBtn");
        // Words 22 and 21 are still missing, and the new walk starts from the higher one.
        Assert.Equal(22, Quiz.CurrentWordIndex);
        // This clip also sounded during the first walk, so the time filter counts just the one
        // started by the replay. The tiny margin absorbs floating-point error.
        Assert.Single(Played("123"), p => p.GameTime >= game.Clock.Time - 1e-9);
        Assert.All(Choices, c => Assert.True(c.interactable));
    }

    [Fact]
    public void The_24th_right_answer_completes_the_level_unlocks_the_next_and_writes_it_at_once()
    {
        // With 1 to 23 answered, word 0 is the 24th and its right answer completes the level.
        OpenLevel(level: 2, answered: Enumerable.Range(1, 23));
        var save = Path.Combine(game.DataPath, "Save.json");
        OpenQuiz();
        Assert.Equal(0, Quiz.CurrentWordIndex);
        game.Press("Play");

        Answer(right: true);

        Assert.True(Shown("Unlocked popup"));
        // Completion empties the list of answered words, and the flag alone then records that the
        // level is done.
        Assert.Empty(Level(2).SR_completedWord);
        Assert.True(Level(2).isSRCompleted);
        // The level it opens is the one reached, which is what the cloud carries to another computer.
        Assert.Equal(3, Handler.LastUnlockedLevel);
        Assert.True(_GameManager.Instance.LevelBtnList[3].Unlocked);
        var written = File.ReadAllText(save);
        Assert.Contains("\"LastUnlockedLevel\": 3,", written);
        Assert.Contains("\"isSRCompleted\": true", written);
        // The score behind the popup is the one the last answer made.
        Assert.Equal("100%", Label("PercentageText"));
        Assert.Single(Played("right"));

        // Looked up before the press, so the same button can be pressed again after it has done
        // its work.
        var next = game.Engine.Scene.Find("goToNextLevelBtn")!.RequireComponent<Button>();
        game.Press("goToNextLevelBtn");
        // A second press is refused; otherwise a double click would move on by two levels.
        Assert.False(next.Press());
        game.Step(0.3);

        Assert.Equal(3, Handler.currentlvlindex);
        Assert.Equal(3, Handler.LastUnlockedLevel);
        Assert.Contains("\"LastUnlockedLevel\": 3", File.ReadAllText(save));
        Assert.Equal(3, Quiz.LoadedLevel);
        Assert.True(game.Engine.UI.IsVisible(GameScene.MainMenu, "Menu"));
        Assert.False(Shown("Unlocked popup"));
    }

    [Fact]
    public void The_next_level_button_moves_on_from_the_level_loaded_when_it_is_pressed_not_the_one_completed()
    {
        OpenLevel(level: 1, answered: Enumerable.Range(1, 23));
        OpenQuiz();
        game.Press("Play");
        Answer(right: true);
        Assert.True(Shown("Unlocked popup"));

        // Level 2 is loaded while the popup of level 1 still shows.
        Handler.LastUnlockedLevel = 2;
        // Applies the raised progress to the level buttons, so that level 2 counts as unlocked
        // when it is opened on the next line.
        _GameManager.Instance.CheckUnlock();
        Assert.True(GameLevelInformations.Instance.OpenLevel(2));
        Assert.Equal(2, Quiz.LoadedLevel);
        Assert.True(Shown("Unlocked popup"));
        game.Press("goToNextLevelBtn");
        game.Step(0.3);

        // Loaded level 2 plus one. Counting from the completed level 1 would have given 2.
        Assert.Equal(3, Handler.currentlvlindex);
        Assert.Equal(3, Handler.LastUnlockedLevel);
        Assert.Equal(3, Quiz.LoadedLevel);
    }

    [Fact]
    public void A_level_completed_then_left_for_the_level_menu_is_still_completed_after_quitting_and_starting_again()
    {
        OpenLevel(level: 0, answered: Enumerable.Range(1, 23));
        OpenQuiz();
        game.Press("Play");
        Answer(right: true);
        game.Step(0.3);
        game.PressText(Zawiro.Lang.LocalizationManager.instance.GetWord("LevelMenu"));
        game.Step(0.3);
        // Choosing a level changes the progress in memory only; quitting writes it.
        game.OpenLevel(1);
        game.Engine.Quit();

        // A second run on the same data directory can know about the completion only from what the
        // first one wrote.
        using var again = HeadlessGame.Create(o => o with { DataPath = game.DataPath });
        again.StartRealScene(WordLang.Eng);
        again.ToLevelMenu();

        Assert.True(SaveLoadHandler.Instance.CurrentSectionPerLevel[0].isSRCompleted);
        // The level chosen last, which was in memory until the quit wrote it.
        Assert.Equal(1, SaveLoadHandler.Instance.currentlvlindex);
        Assert.True(_GameManager.Instance.LevelBtnList[1].Unlocked);
    }

    [Fact]
    public void A_completion_whose_popup_text_cannot_be_found_still_unlocks_and_writes_the_next_level()
    {
        OpenLevel(level: 1, answered: Enumerable.Range(1, 23));
        OpenQuiz();
        game.Press("Play");
        // Changed after the level has loaded, so that the lookup of the popup text meets a
        // language that does not exist.
        game.Engine.Preferences.SetString(Zawiro.Lang.LocalizationManager.LanguageKey, "XX");

        Answer(right: true);

        // Unlocking and saving must not depend on the popup: the failed lookup ends as an error in
        // the log while the progress stands.
        Assert.True(_GameManager.Instance.LevelBtnList[2].Unlocked);
        Assert.Contains("\"isSRCompleted\": true", File.ReadAllText(Path.Combine(game.DataPath, "Save.json")));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("'XX'"));
    }

    // 20 tiles: the level menu has more levels than the word files fill; the last level of words is still the last.
    [Theory]
    [InlineData(15)]
    [InlineData(20)]
    public void The_last_levels_popup_offers_the_level_menu_instead_of_a_next_level(int tiles)
    {
        if (tiles > 15)
        {
            // The game made with the test instance uses the normal assets, so it is ended before
            // another is started on the longer menu.
            game.Dispose();
            longerMenu = new LongerLevelMenu(tiles);
            game = HeadlessGame.Create(o => o with { AssetsPath = longerMenu.Assets });
        }
        // Index 14 is the fifteenth level, the last one that has words, whichever number of tiles
        // the menu shows.
        OpenLevel(level: 14, answered: Enumerable.Range(1, 23));
        OpenQuiz();
        game.Press("Play");

        Answer(right: true);

        Assert.True(Shown("Unlocked popup"));
        Assert.False(game.Engine.Scene.Find("goToNextLevelBtn")!.activeSelf);
        Assert.Equal(Zawiro.Lang.LocalizationManager.instance.GetWord("LastLevelText"), game.Engine.UI.Get("Unlocked popup", "Popups")!.FindRequired("Text").RequireComponent<TextLabel>().text);
        game.OpenScreen("Homebtn");
        Assert.True(game.Engine.UI.IsVisible(GameScene.LevelMenu, "Menu"));
    }

    /// <summary>
    /// Progress rises but does not fall: from 4, moving to level 6 gives 6; from 9, it stays 9.
    /// </summary>
    [Theory]
    [InlineData(4, 6)]
    [InlineData(9, 9)]
    public void Moving_to_the_next_level_raises_the_progress_and_writes_it(int lastUnlocked, int expected)
    {
        OpenLevel();
        Handler.LastUnlockedLevel = lastUnlocked;
        // A value other than 0, so the check below shows that moving to the level resets its
        // section.
        Level(6).sectionIndex = 2;

        Quiz.goToNextLevel(6, _GameManager.Instance.LevelBtnList[6]);

        Assert.Equal((expected, 6, 0), (Handler.LastUnlockedLevel, Handler.currentlvlindex, Level(6).sectionIndex));
        var written = File.ReadAllText(Path.Combine(game.DataPath, "Save.json"));
        Assert.Contains($"\"LastUnlockedLevel\": {expected}", written);
        Assert.Contains("\"currentlvlindex\": 6", written);
    }

    /// <summary>
    /// With 6 to 23 answered the walk stands at 5, with words left below, and stays there. With 1
    /// to 23 answered it stands at 0, the end, so leaving sets it back to 23.
    /// </summary>
    [Theory]
    [InlineData(6, 5, 5)]
    [InlineData(1, 0, 23)]
    public void Leaving_in_the_middle_of_a_walk_keeps_the_word_and_leaving_at_its_end_starts_again_from_the_top(int firstAnswered, int asked, int afterLeaving)
    {
        OpenLevel(answered: Enumerable.Range(firstAnswered, 24 - firstAnswered));
        OpenQuiz();
        Assert.Equal(asked, Quiz.CurrentWordIndex);

        game.OpenScreen("Homebtn");

        Assert.Equal(afterLeaving, Quiz.CurrentWordIndex);
        Assert.Equal(gameState.MainMenu, _GameManager.Instance.state);
        Assert.All(Choices, c => Assert.Equal("", c.LabelText));
    }

    [Fact]
    public void Leaving_during_the_pause_after_an_answer_plays_nothing_more()
    {
        OpenLevel();
        OpenQuiz();
        game.Press("Play");
        Answer(right: true);
        // Stops inside the one-second pause, with the step to the next word still pending.
        game.Step(0.9);

        game.Press("Homebtn");
        game.Step(2);

        Assert.Empty(Played("123"));
        // The pending step was dropped on leaving, so the index has not moved, although the answer
        // itself was recorded at once.
        Assert.Equal(23, Quiz.CurrentWordIndex);
        Assert.Equal([23], Level(0).SR_completedWord);
        OpenQuiz();
        // Reopening the quiz skips word 23, because it is now among the answered ones.
        Assert.Equal(22, Quiz.CurrentWordIndex);
    }

    [Fact]
    public void With_the_sound_off_every_answer_vibrates_instead_of_a_jingle_and_play_still_plays_the_word()
    {
        OpenLevel();
        Handler.SoundOn = false;
        OpenQuiz();
        game.Press("Play");

        Answer(right: true);
        game.Step(1.1);
        Answer(right: false);

        // One vibration for the right answer and one for the wrong one.
        Assert.Equal(2, game.Services.Vibration.Count);
        Assert.Empty(Played("right"));
        Assert.Empty(Played("wrong"));
        // The setting silences the jingles but not the words: "124" comes from the press on Play,
        // "123" follows by itself.
        Assert.Single(Played("124"));
        Assert.Single(Played("123"));
    }
}
