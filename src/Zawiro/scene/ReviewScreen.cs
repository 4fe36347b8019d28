/*
 * Builds the review screen's object tree and hands its live pieces to one ReviewSessionManager,
 * which runs the session. Build makes the header and close button, then a board with the play
 * buttons, counter and answers, then the hard-word card and the summary popup, and creates the
 * manager last because it takes references to all of these. Only the slow, seen and close buttons
 * get handlers here; play and the answers are passed to the manager without one. Moving between
 * this screen and the level menu is left to Navigation, which finds the buttons by name.
 */
using Zawiro.Modes;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>The review session: play, three answers, how far it has come, a hard word's card, and its summary popup.</summary>
public static class ReviewScreen
{
    public const string Name = "Review Screen";

    /// <summary>
    /// Navigation.Apply looks the popup up by this name in Popups.Category and throws if it finds
    /// none, so Build must have run before it.
    /// </summary>
    public const string SummaryPopup = "Review summary";

    private static readonly Box CounterBox = new(140, 20, 300, 64);
    private static readonly Box PlayButton = new(580, 16, 120, 120);
    private static readonly Box SlowButton = new(716, 40, 72, 72);
    private static readonly Box PlayedWord = new(290, 142, 700, 80);
    /// <summary>
    /// One column of three: the tops fall at 232, 358 and 484 (114 high plus a gap of 12). The
    /// played word above ends at 142 + 80 = 222, which leaves 10 free.
    /// </summary>
    private static readonly Grid Answers = new(360, 232, 1, 560, 114, 0, 12);
    // Below the counter and the play buttons, which stay in sight and at hand above it.
    private static readonly Box CardBox = new(240, 140, 800, 440);
    private static readonly Box CardHint = new(40, 24, 720, 56);
    private static readonly Box CardArabic = new(40, 90, 720, 130);
    private static readonly Box CardTranslation = new(40, 222, 720, 70);
    private static readonly Box CardOk = new(280, 316, 240, 90);
    /// <summary>
    /// This line and the next fill 100 to 210 on the popup's card, clear of its button, which
    /// starts at 240.
    /// </summary>
    private static readonly Box SummaryLine = new(40, 100, 520, 50);
    private static readonly Box NextDueLine = new(40, 150, 520, 60);

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, Name, Palette.Sand);
        kit.Header(panel, "ReviewTitle", "Review");
        var close = kit.IconButton(panel, "ReviewClose", SceneKit.TopLeftIcon, "icon_home", "Home");
        close.Shortcut = GameKey.Escape;

        // Boxes on the board are measured from below the header. The hard-word card hangs on the
        // panel instead, so its Y has the header height added.
        var board = panel.AddChild(new SceneObject("Board", 0, SceneKit.HeaderHeight, SceneKit.Width, SceneKit.Height - SceneKit.HeaderHeight));
        board.AddComponent(new ScreenShake());
        var counter = kit.Label(board, "ReviewCounter", CounterBox, "", 30, Palette.Teal, bold: true, align: TextAlign.Left);
        var playObj = SceneKit.Add(board, "ReviewPlay", PlayButton);
        var playPicture = kit.Picture("icon_play");
        // With no picture the button is a plain coral disc, its radius half its width; with one
        // the tint is white, which leaves the picture's own colours.
        var play = playObj.AddComponent(new Button
        {
            image = playObj.AddComponent(new Image { sprite = playPicture, color = playPicture == null ? Palette.Coral : Rgba.White, CornerRadius = PlayButton.W / 2 }),
            Shortcut = GameKey.Space,
            AlternateShortcut = GameKey.P,
            RepeatsWord = true,
        });
        var slow = kit.SlowButton(board, SlowButton);
        var normal = kit.Picture("answer_normal");
        var choices = new Button[3];
        for (var i = 0; i < 3; i++)
        {
            var obj = SceneKit.Add(board, $"ReviewChoice{i}", Answers.Cell(i));
            // The picture stretches to the wide cell; 57 is half the cell's height of 114, so the
            // ends are round.
            var image = obj.AddComponent(new Image { sprite = normal, PreserveAspect = false, color = normal == null ? Palette.Card : Rgba.White, CornerRadius = 57 });
            // Starts disabled, so no answer can be pressed until other code enables it. The keys
            // follow the index: choice 0 takes Digit1, choice 2 takes Digit3.
            choices[i] = obj.AddComponent(new Button { image = image, interactable = false, Shortcut = GameKey.Digit1 + i });
            kit.Label(obj, "Label", SoundRecoScreen.AnswerLabel, "", 30, Palette.Ink, bold: true);
        }
        var played = kit.Label(board, "ReviewWord", PlayedWord, "", QuizFeedback.ArabicSize, Palette.Ink);

        // A hard word's teaching card takes the answers' place until the learner has seen it; closing stays at hand.
        var card = kit.Card(panel, "ReviewCard", CardBox with { Y = CardBox.Y + SceneKit.HeaderHeight });
        kit.Text(card, "Hint", CardHint, "ReviewHardWord", 26, Palette.Rose, bold: true);
        var arabic = kit.Label(card, "Arabic", CardArabic, "", 72, Palette.Ink);
        var translation = kit.Label(card, "Translation", CardTranslation, "", 36, Palette.Teal, bold: true);
        var seen = kit.Button(card, "ReviewCardOk", CardOk, ButtonStyle.Action(30), "ReviewSeen");
        seen.Shortcut = GameKey.Enter;
        card.SetActive(false);

        var audio = panel.AddComponent(new AudioSource());
        var summary = Popups.Build(parts, SummaryPopup, "ReviewSummaryTitle", "ReviewNoneDue", ("ReviewDone", "Ok", Palette.Teal));
        var summaryCard = summary.FindRequired("Card");
        // The popup's single text gives way to the two summary labels made below. Being inactive,
        // it is also skipped by PopupAnnouncement, which reads active labels only.
        summaryCard.FindRequired("Text").SetActive(false);
        var manager = panel.AddComponent(new ReviewSessionManager
        {
            SummaryPopup = new(SummaryPopup, Popups.Category),
            Choices = choices,
            Play = play,
            Counter = counter,
            PlayedWord = played,
            HardCard = card,
            HardArabic = arabic,
            HardTranslation = translation,
            SummaryText = kit.Label(summaryCard, "ReviewSummaryLine", SummaryLine, "", 30, Palette.Ink, bold: true),
            NextDueText = kit.Label(summaryCard, "ReviewNextDueLine", NextDueLine, "", 24, Palette.Muted),
            Right = kit.Sound("right"),
            Wrong = kit.Sound("wrong"),
            Normal = normal,
            Correct = kit.Picture("answer_correct"),
            WrongPicture = kit.Picture("answer_wrong"),
            Audio = audio,
        });
        SceneActions.OnClick(slow, () => manager.PlaySlowly());
        // A long press asks for the slower playback, a plain click for the ordinary slow one.
        slow.onLongPress = () => manager.PlaySlowly(slower: true);
        // The answered word at the learner's level of marks; the hard word's card, a teaching card, shows them all.
        played.gameObject.AddComponent(new MarkedWord
        {
            label = played,
            word = () => manager is { HasAnswered: true, Asked: { } asked } ? (asked.Level, asked.Arabic) : null,
        });
        SceneActions.OnClick(seen, manager.CardSeen);
        // Added while the screen is built, so the session closes before Navigation's handler on
        // the same button hides the screen.
        SceneActions.OnClick(close, manager.Close);
        return panel;
    }
}
