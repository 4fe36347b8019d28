using Zawiro.Lang;
using Zawiro.Modes;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>The listening quiz: play, three answers, word number and score, and its lose and unlocked popups.</summary>
public static class SoundRecoScreen
{
    public const string Name = "Sound Reco";

    public const string LosePopup = "Lose popup";
    public const string UnlockedPopup = "Unlocked popup";
    private static readonly Box WordLabel = new(140, 20, 140, 64);
    private static readonly Box WordNumber = new(290, 20, 170, 64);
    private static readonly Box ScoreLabel = new(800, 20, 200, 64);
    private static readonly Box Percentage = new(1010, 20, 130, 64);
    private static readonly Box PlayButton = new(580, 16, 120, 120);
    private static readonly Box SlowButton = new(716, 40, 72, 72);
    private static readonly Box PlayedWord = new(290, 142, 700, 80);
    private static readonly Grid Answers = new(360, 232, 1, 560, 114, 0, 12);

    /// <summary>
    /// An answer's label keeps a gap before the check or cross drawn at its right end (from 83 % of its
    /// width), so the longest translation never touches it, and keeps clear of the rim along its top and
    /// bottom, so a translation on two lines never sits on it; it keeps as clear of the left end, so the
    /// label sits in the middle of its button. The review's answers are the same buttons.
    /// </summary>
    internal static readonly Box AnswerLabel = new(107, 8, 346, 98);

    private const float RingWidth = 5;

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, Name, Palette.Sand);
        var title = kit.Header(panel, null, "Level");
        panel.AddComponent(new CurrentLevelTitle { label = title });
        SceneActions.OnClick(kit.HomeButton(panel), LeaveQuiz);
        kit.SoundToggle(panel, "ST_Toggle", captionColour: Rgba.White);

        // The board shakes when the device is asked to vibrate, where a phone would buzz.
        var board = panel.AddChild(new SceneObject("Board", 0, SceneKit.HeaderHeight, SceneKit.Width, SceneKit.Height - SceneKit.HeaderHeight));
        board.AddComponent(new ScreenShake());
        kit.Text(board, "WordLabel", WordLabel, "Word", 28, Palette.Muted, align: TextAlign.Left);
        var number = kit.Label(board, "WordIndexText", WordNumber, "24", 32, Palette.Teal, bold: true, align: TextAlign.Left);
        kit.Text(board, "ScoreLabel", ScoreLabel, "Score", 28, Palette.Muted, align: TextAlign.Right);
        var percentage = kit.Label(board, "PercentageText", Percentage, "0%", 32, Palette.Teal, bold: true, align: TextAlign.Right);
        // The picture is the whole button: a fill under it would show its edge as a faint ring.
        var play = PlayButtonOf(kit, board);
        play.Shortcut = GameKey.Space;
        play.AlternateShortcut = GameKey.P;
        play.RepeatsWord = true;
        var slow = kit.SlowButton(board, SlowButton);
        var normal = kit.Picture("answer_normal");
        var choices = new Button[3];
        var rings = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var cell = Answers.Cell(i);
            // The learner's own pick is ringed in ink, drawn just under its answer.
            rings[i] = SceneKit.Add(board, $"Pick{i}", new Box(cell.X - RingWidth, cell.Y - RingWidth, cell.W + 2 * RingWidth, cell.H + 2 * RingWidth));
            rings[i].AddComponent(new Image { color = Palette.Ink, CornerRadius = 57 + RingWidth });
            rings[i].SetActive(false);
            var obj = SceneKit.Add(board, $"Choice{i}", cell);
            var image = obj.AddComponent(new Image { sprite = normal, PreserveAspect = false, color = normal == null ? Palette.Card : Rgba.White, CornerRadius = 57 });
            choices[i] = obj.AddComponent(new Button { image = image, interactable = false, Shortcut = GameKey.Digit1 + i });
            kit.Label(obj, "Label", AnswerLabel, "", 30, Palette.Ink, bold: true);
        }
        var line = kit.Label(board, "PlayedWord", PlayedWord, "", QuizFeedback.PromptSize, Palette.Muted);

        // The quiz lives on its screen, so leaving the screen also ends the pause before the next word.
        panel.AddComponent(new AudioSource());
        var quiz = panel.AddComponent(new SoundRecoManager
        {
            Screen = new(Name, GameScene.ScreenCategory),
            LosePopup = new(LosePopup, Popups.Category),
            UnlockedPopup = new(UnlockedPopup, Popups.Category),
            Choices = choices,
            Play = play,
            Right = kit.Sound("right"),
            wrong = kit.Sound("wrong"),
            Normal = normal,
            Correct = kit.Picture("answer_correct"),
            Wrong = kit.Picture("answer_wrong"),
            WordIndexText = number,
            PercentageText = percentage,
        });
        SceneActions.OnClick(slow, () => quiz.PlaySlowly());
        slow.onLongPress = () => quiz.PlaySlowly(slower: true);
        panel.AddComponent(new QuizFeedback { quiz = quiz, line = line, rings = rings });
        BuildPopups(parts, quiz);
        return panel;
    }

    private static Button PlayButtonOf(SceneKit kit, SceneObject board)
    {
        var obj = SceneKit.Add(board, "Play", PlayButton);
        var picture = kit.Picture("icon_play");
        var image = obj.AddComponent(new Image { sprite = picture, color = picture == null ? Palette.Coral : Rgba.White, CornerRadius = PlayButton.W / 2 });
        return obj.AddComponent(new Button { image = image, SpokenName = () => LocalizationManager.instance.GetWord("Play") });
    }

    /// <summary>A new walk or the way home after a lost walk; the next level or the level menu after a completed one.</summary>
    private static void BuildPopups(ScreenParts parts, SoundRecoManager quiz)
    {
        var lose = Popups.Build(parts, LosePopup, "LoseTitle", "LoseText", ("replayBtn", "Replay", Palette.Coral), ("Homebtn", "Home", Palette.Teal));
        SceneActions.OnClick(lose.FindRequired("replayBtn").RequireComponent<Button>(), () =>
        {
            SoundRecoManager.Instance.ResetFromBegining();
            SoundRecoManager.Instance.replayGame();
        });
        SceneActions.OnClick(lose.FindRequired("Homebtn").RequireComponent<Button>(), LeaveQuiz);

        var unlocked = Popups.Build(parts, UnlockedPopup, "UnlockedTitle", "UnlockedText",
            ("goToNextLevelBtn", "NextLevel", Palette.Coral), ("Homebtn", "LevelMenu", Palette.Teal));
        // The quiz gives the next-level button its one handler at each completion.
        quiz.goToNextLevelBtn = unlocked.FindRequired("goToNextLevelBtn").RequireComponent<Button>();
        quiz.UnlockedText = unlocked.FindRequired("Text").RequireComponent<TextLabel>();
        SceneActions.OnClick(unlocked.FindRequired("Homebtn").RequireComponent<Button>(), LeaveQuiz);
    }

    /// <summary>Leaving the quiz ends the pause before its next word, then keeps or resets the position.</summary>
    private static void LeaveQuiz()
    {
        SoundRecoManager.Instance.StopAllCoroutines();
        SoundRecoManager.Instance.checkHomeBtn();
    }
}
