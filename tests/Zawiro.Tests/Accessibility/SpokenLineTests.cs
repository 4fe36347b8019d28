/*
 * Drives the scene of a headless game and compares what its announcer last said, and its status
 * line, with the expected sentences. A test starts the scene, passes through the level menu to a
 * quiz, board or popup, presses buttons and then reads the newest entry of Said; the popup title
 * test calls its function directly instead. xUnit builds a new instance of the class for each test
 * case, so no two cases share a game. The managers are reached through static Instance members,
 * which is why the scene has to be started before they are used.
 */
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Accessibility;

/// <summary>What the quiz says to a learner who plays by ear: heard through the engine's announcer, the clock stepped.</summary>
public sealed class SpokenLineTests : IDisposable
{
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    private SoundRecoManager Quiz => SoundRecoManager.Instance;

    private Announcer Announcer => game.Services.Announcer;

    /// <summary>
    /// Rebuilt from Recent at each read, newest last, so Said[^1] is the latest announcement at
    /// that moment.
    /// </summary>
    private List<string> Said => Announcer.Recent.Select(a => a.Text).ToList();

    /// <summary>
    /// Follows CurrentWordIndex, so its value changes when the quiz moves on; a test that needs the
    /// word just asked keeps a copy first.
    /// </summary>
    private string RightAnswer => Quiz.wordList[Quiz.CurrentWordIndex].wordTxt;

    private string[] Shown => Quiz.Choices.Select(c => c.LabelText ?? "").ToArray();

    private void OpenQuiz(WordLang language)
    {
        game.StartRealScene(language);
        // The seed is set after the scene has started, since the manager comes from it, and before
        // the quiz opens, so that the first question is already drawn repeatably.
        Quiz.random = new Random(5);
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.OpenScreen("SoundReco");
    }

    /// <summary>
    /// Picks the first choice whose match with the right answer equals the argument: true finds the
    /// right label, false the first label that differs. First throws if no choice qualifies.
    /// </summary>
    private void Answer(bool right) =>
        Assert.True(Quiz.Choices.First(c => (c.LabelText == RightAnswer) == right).Press(), "the answer could not be pressed");

    /// <summary>
    /// The formats are filled by string.Format: in English, choice 1 with the label "house" becomes
    /// "1: house". French puts a no-break space before the colon, and the comparison is exact, so
    /// an ordinary space would fail.
    /// </summary>
    public static TheoryData<WordLang, string, string, string> Languages => new()
    {
        { WordLang.Eng, "{0}: {1}", "Right: {0}", "Wrong. The answer is {0}" },
        { WordLang.Fr, "{0}\u00a0: {1}", "Juste\u00a0: {0}", "Faux. La bonne réponse\u00a0: {0}" },
        { WordLang.Ger, "{0}: {1}", "Richtig: {0}", "Falsch. Richtig ist {0}" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_question_reads_its_answers_by_number_and_each_answer_says_right_or_wrong_with_the_right_translation(
        WordLang language, string choice, string right, string wrong)
    {
        OpenQuiz(language);
        // A local function rather than a stored string, because Shown changes with the question:
        // the second call describes the new choices.
        string Choices() => string.Join(", ", Shown.Select((s, i) => string.Format(choice, i + 1, s)));

        // Opened from the menu, the question is read at once, though its word waits for Play.
        Assert.Equal(Choices(), Said[^1]);
        // The three labels must differ, or pressing a "wrong" choice could not be told from
        // pressing the right one.
        Assert.Equal(3, Shown.Distinct().Count());
        game.Press("Play");
        var asked = RightAnswer;
        Answer(right: false);
        Assert.Equal(string.Format(wrong, asked), Said[^1]);
        Assert.Equal(Politeness.Assertive, Announcer.Recent.Last().Politeness);

        game.Step(1.1);
        // The word index counts down: the level has 24 words, the first question is at 23, and one
        // answer plus the pause leads to 22, even though that answer was wrong.
        Assert.Equal(22, Quiz.CurrentWordIndex);
        Assert.Equal(Choices(), Said[^1]);
        asked = RightAnswer;
        Answer(right: true);
        Assert.Equal(string.Format(right, asked), Said[^1]);
    }

    [Theory]
    [InlineData(WordLang.Eng, "Pair found: {0}", "Not a pair")]
    [InlineData(WordLang.Fr, "Paire trouvée\u00a0: {0}", "Ce n’est pas une paire")]
    public void Two_turned_memory_cards_say_whether_they_make_a_pair_with_the_pairs_translation(WordLang language, string pair, string noPair)
    {
        game.StartRealScene(language, seed: 11);
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.OpenScreen("MemoryGame");
        var board = MemoryGameManager.Instance.WordBtnList;
        var arabic = board.First(w => w.Word!.wordLang == WordLang.Ar);
        // Single also checks the deal: exactly one other card carries the Arabic card's index.
        var partner = board.Single(w => w != arabic && w.Word!.index == arabic.Word!.index);
        var stranger = board.First(w => w.Word!.wordLang != WordLang.Ar && w.Word!.index != arabic.Word!.index);

        Assert.True(arabic.btn!.Press());
        Assert.True(stranger.btn!.Press());
        Assert.Equal(noPair, Said[^1]);
        Assert.Equal(Politeness.Assertive, Announcer.Recent.Last().Politeness);
        // Gives the mismatched cards time to turn back; the Arabic card has to be pressable again
        // for the second half.
        game.Step(3);

        var count = Announcer.Count;
        Assert.True(arabic.btn.Press());
        // The first card of a turn says nothing, so the count stays put until the second card
        // settles whether there is a pair.
        Assert.Equal(count, Announcer.Count);
        Assert.True(partner.btn!.Press());
        Assert.Equal(string.Format(pair, partner.Word!.wordTxt), Said[^1]);
    }

    /// <summary>
    /// Levels are stored from 0 and spoken from 1, so LastUnlockedLevel = 1 means level 2 is
    /// already open. The popup sentence is the same in both cases; only the status line shows
    /// whether the win changed anything.
    /// </summary>
    [Theory]
    [InlineData(false, "Level 2 unlocked")]
    [InlineData(true, "")]
    public void A_won_quiz_says_its_popup_and_puts_a_level_it_newly_unlocked_on_the_status_line(bool nextAlreadyOpen, string status)
    {
        game.StartRealScene(WordLang.Eng);
        Quiz.random = new Random(5);
        if (nextAlreadyOpen)
            SaveLoadHandler.Instance.LastUnlockedLevel = 1;
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.OpenScreen("SoundReco");
        game.Press("Play");
        // Runs 24 times, once for each word from index 23 down to 0; the step after each answer
        // brings the next question, and after the last one the popup.
        for (var word = 23; word >= 0; word--)
        {
            Answer(right: true);
            game.Step(1.1);
        }
        Assert.Equal("Well done, level complete! The next level is now unlocked.", Said[^1]);
        Assert.Equal(status, Announcer.Status);
    }

    [Theory]
    [InlineData("SettingsBtn", "Settings.")]
    [InlineData("CloudBtn", "Cloud. Sign in to keep your progress on all your devices.")]
    [InlineData("2", "Level locked. Finish the listening quiz of level 1 to unlock the next ones.")]
    public void A_popup_opened_from_the_level_menu_says_its_title_and_message(string button, string said)
    {
        game.StartRealScene(WordLang.Eng);
        game.ToLevelMenu();
        game.Press("RemindersOk");
        game.OpenScreen(button);
        Assert.Equal(said, Said[^1]);
    }

    /// <summary>
    /// "Level locked" gains a full stop, while titles ending in "!" or "…" stay as they are. A
    /// blank title becomes empty, so no lone stop is spoken.
    /// </summary>
    [Theory]
    [InlineData("Level locked", "Level locked.")]
    [InlineData("Keep going!", "Keep going!")]
    [InlineData("Continue\u00a0!", "Continue\u00a0!")]
    [InlineData("Loading…", "Loading…")]
    [InlineData("  ", "")]
    public void A_popup_title_without_a_stop_of_its_own_gets_one_before_the_message(string title, string said) =>
        Assert.Equal(said, Zawiro.Scenes.PopupAnnouncement.Sentence(title));

    [Fact]
    public void A_walk_that_ends_with_words_missing_says_the_lose_popup()
    {
        OpenQuiz(WordLang.Eng);
        game.Press("Play");
        Answer(right: false);
        game.Step(1.1);
        // One wrong answer and 23 right ones make up the 24 words, so a single miss is enough for
        // the lose popup, and no level is unlocked.
        for (var word = 22; word >= 0; word--)
        {
            Answer(right: true);
            game.Step(1.1);
        }
        Assert.Equal("Keep going! Some words still need a right answer: play again to get them all.", Said[^1]);
        Assert.Equal("", Announcer.Status);
    }
}
