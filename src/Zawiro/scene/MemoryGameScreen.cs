using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Modes;
using Zawiro.Settings;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>
/// The memory game's screen: the level and section in the header, a 4 x 3 board of cards below
/// it, the section arrows on either side, and the checkmark and replay control under the board.
/// </summary>
public static class MemoryGameScreen
{
    public const string Name = "Memory Game";

    public const string Category = "MemoryGame";
    public const string SectionPopup = "Section popup";
    public const int Columns = 4;
    public const int Rows = 3;
    private static readonly Box Board = new(150, SceneKit.HeaderHeight + 20, SceneKit.Width - 300, 518);
    // Wide enough for "Level 15 · Karten 4 von 4" beside the centred title.
    private static readonly Box LevelText = new(SceneKit.Width - 470, 0, 440, SceneKit.HeaderHeight);
    private static readonly Grid Arrows = Grid.Row(30, Board.Y + (Board.H - 90) / 2, 2, 90, 90, SceneKit.Width - 2 * 30 - 2 * 90);
    private static readonly Box Checkmark = new(430, Board.Y + Board.H + 8, 64, 64);

    // Wide enough for every language's "Replay" on one line at its full size, beside its icon.
    private static readonly Box Replay = new(510, Board.Y + Board.H + 10, 340, 60);
    private static readonly Box SoundSwitch = new(SceneKit.Width - 30 - 64, Board.Y + Board.H + 8, 64, 64);
    private static readonly Box PopupLevelText = new(0, 200, 600, 40);
    private const float CardGapX = 18;
    private const float CardGapY = 16;
    private const float CardTextSize = 28;
    private const float MarkSize = 30;

    /// <summary>Arabic on a card is drawn this much larger than the translations beside it.</summary>
    public const float ArabicScale = 1.75f;

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, Name, Palette.Sand);
        kit.Header(panel, "MemoryGame");
        var levelText = kit.Label(panel.FindRequired("Header"), "levelText", LevelText, "", 28, Rgba.White, bold: true, align: TextAlign.Right);
        // Built in the order they stand, left to right and top to bottom, which is the order Tab visits them.
        kit.HomeButton(panel);
        var arrow = new ButtonStyle(Palette.Card, Radius: 45);
        var prev = kit.Button(panel, "Prev", Arrows.Cell(0), arrow, null, icon: "icon_prev");

        var grid = SceneKit.Add(panel, "WordsGrid", Board);
        var normal = kit.Picture("card_back") ?? new Picture("card_back", "", 1, 1);
        var pressed = kit.Picture("card_front") ?? new Picture("card_front", "", 1, 1);
        var template = CardTemplate(panel, normal);

        var next = kit.Button(panel, "Next", Arrows.Cell(1), arrow, null, icon: "icon_next");
        prev.SpokenName = () => LocalizationManager.instance.GetWord("Previous");
        next.SpokenName = () => LocalizationManager.instance.GetWord("Next");

        var check = SceneKit.Add(panel, "checkmark", Checkmark);
        check.AddComponent(new Image { sprite = kit.Picture("icon_check") });
        var checkmark = UIElement.On(check, "checkmark", Category);
        check.SetActive(false);
        var replay = kit.Button(panel, "replay", Replay, ButtonStyle.Action(26), "Replay", icon: "icon_loop");
        UIElement.On(replay.gameObject, "replay", Category);
        kit.SoundToggle(panel, "MG_Toggle", SoundSwitch);

        var popup = Popups.Build(parts, SectionPopup, "SectionTitle", "NextSection",
            ("ConfirmNextSectionBtn", "Yes", Palette.Coral), ("CancelSectionBtn", "No", Palette.Teal));
        var popupLevelText = kit.Label(popup.FindRequired("Card"), "LvlpopupText", PopupLevelText, "", 26, Palette.Muted);
        var confirm = popup.FindRequired("ConfirmNextSectionBtn").RequireComponent<Button>();
        var cancel = popup.FindRequired("CancelSectionBtn").RequireComponent<Button>();

        var host = parts.Managers.AddChild(new SceneObject("MemoryGameManager"));
        var manager = host.AddComponent(new MemoryGameManager
        {
            SectionPopup = new(SectionPopup, Popups.Category),
            Pressed = pressed,
            Normal = normal,
            replay = replay,
            Prev = prev,
            Next = next,
            ConfirmNextSectionBtn = confirm,
            Right = kit.Sound("match"),
            Wrong = kit.Sound("wrong"),
            Win = kit.Sound("complete"),
            Audio = host.AddComponent(new AudioSource()),
            WordsGrid = grid,
            CardBtn = template,
            checkmark = checkmark,
            levelText = levelText,
            QuestionText = popup.FindRequired("Text").RequireComponent<TextLabel>(),
            LvlpopupText = popupLevelText,
        });
        // Dismissing the popup gives the section arrows back.
        SceneActions.OnClick(cancel, manager.SetPrevNextBtnListeners);
        grid.AddComponent(new BoardView
        {
            manager = manager,
            pressed = pressed,
            turnedIcon = kit.Picture("icon_turned"),
            wrongIcon = kit.Picture("icon_cross"),
            matchedIcon = kit.Picture("icon_check"),
        });
        return panel;
    }

    /// <summary>A face-down card: its back, a hidden label, and the Arabic face for the words it will show.</summary>
    private static SceneObject CardTemplate(SceneObject panel, Picture back)
    {
        var card = SceneKit.Add(panel, "CardBtn", new Box(0, 0, 200, 140));
        // The corners are the card picture's, so an outline follows them.
        var image = card.AddComponent(new Image { sprite = back, PreserveAspect = false, CornerRadius = 18 });
        // The arrow keys start on the cards: the board is what a learner plays.
        var button = card.AddComponent(new Button { image = image, FirstFocus = true });
        var label = SceneKit.Add(card, "Text", new Box(0, 0, 200, 140)).AddComponent(new TextLabel
        {
            fontSize = CardTextSize,
            color = Palette.Ink,
            Bold = true,
            enabled = false,
        });
        card.AddComponent(new WordBtn { f = new Font("Noto Naskh Arabic", ArabicScale), txt = label, btn = button });
        // Each copy answers for itself: its place on the board, and its word once it shows.
        card.AddComponent(new ReaderInfo { Name = BoardView.SpokenCard, Checked = BoardView.ShowsFace });
        // The icon of a turned, wrong or matched card, beside its colour and outline.
        SceneKit.Add(card, "Mark", new Box(0, 0, MarkSize, MarkSize)).AddComponent(new Image()).gameObject.SetActive(false);
        card.SetActive(false);
        return card;
    }

    /// <summary>
    /// Lays the cards out in board order and draws what the game state means: a card turns in a short
    /// flip when its face changes (a cut with reduced motion). A turned card, a wrong pair and a matched
    /// pair differ by their tint and also by an outline and an icon, so none of them reads by colour alone.
    /// </summary>
    public sealed class BoardView : Behaviour
    {
        public const double FlipSeconds = 0.15;
        private const float LabelInset = 12;

        /// <summary>Above and below the word: a two-line Arabic word's marks stay off the card's border.</summary>
        public const float LabelInsetY = 8;
        // The icon sits on the card's corner, half out in the gap between cards, so the word keeps its width.
        private const float MarkOverhang = MarkSize / 2;
        private static readonly Rgba Matched = Mix(Palette.Green, 0.45f);
        private static readonly Rgba Mismatched = Mix(Palette.Rose, 0.35f);
        private readonly Dictionary<SceneObject, (Picture? Face, double Since)> faces = [];

        public MemoryGameManager? manager;

        public Picture? pressed;

        public Picture? turnedIcon;

        public Picture? wrongIcon;

        public Picture? matchedIcon;

        /// <summary>How a card reads: face down, turned up and waiting, part of a wrong pair, matched.</summary>
        public enum Look
        {
            FaceDown,
            Turned,
            Wrong,
            Matched,
        }

        protected internal override void Update()
        {
            var board = gameObject.Layout;
            var cellW = board.Width / Columns;
            var cellH = board.Height / Rows;
            var now = engine.Clock.RealTime;
            var cuts = LearnerSettings.Instance?.ReduceMotion == true;
            var cards = gameObject.Children;
            for (var i = 0; i < cards.Count; i++)
            {
                var card = cards[i];
                if (card.GetComponent<WordBtn>() is not { btn.image: { } image } word)
                    continue;
                var face = image.sprite;
                if (!faces.TryGetValue(card, out var seen))
                    faces[card] = seen = (face, double.NegativeInfinity);
                else if (seen.Face != face)
                    faces[card] = seen = (face, now);
                var turned = cuts ? 1 : Math.Clamp((now - seen.Since) / FlipSeconds, 0, 1);
                if (turned < 1)
                    engine.WantNextFrame();
                var width = (cellW - CardGapX) * (float)Math.Max(0.08, Math.Sin(turned * Math.PI / 2));
                var height = cellH - CardGapY;
                var x = i % Columns * cellW + (cellW - width) / 2;
                var y = i / Columns * cellH + CardGapY / 2;
                card.Layout = new RectLayout(x, y, width, height);
                if (word.txt != null)
                {
                    word.txt.gameObject.Layout = new RectLayout(LabelInset, LabelInsetY, Math.Max(0, width - LabelInset - (MarkSize - MarkOverhang)), height - 2 * LabelInsetY);
                    ShowMarks(word, card);
                }
                Show(card, image, LookOf(word, face), turned >= 1);
            }
        }

        /// <summary>What a reader hears for a card: its place on the board ("Card 5"), and its word once turned or matched ("Card 5: مَرْحَبًا").</summary>
        public static string SpokenCard(SceneObject card)
        {
            var cards = card.Parent?.Children ?? [];
            var at = 0;
            while (at < cards.Count && cards[at] != card)
                at++;
            var place = (at + 1).ToString(CultureInfo.InvariantCulture);
            var words = LocalizationManager.instance;
            return ShowsFace(card) && card.GetComponent<WordBtn>()?.txt?.text is { Length: > 0 } text
                ? string.Format(CultureInfo.InvariantCulture, words.GetWord("ReaderCardFace"), place, text)
                : string.Format(CultureInfo.InvariantCulture, words.GetWord("ReaderCard"), place);
        }

        /// <summary>Whether the card shows its word: turned and waiting, part of a wrong pair, or matched.</summary>
        public static bool ShowsFace(SceneObject card) =>
            card.GetComponent<WordBtn>() is { btn.image: { } image } word && card.Parent?.GetComponent<BoardView>() is { } board
            && board.LookOf(word, image.sprite) != Look.FaceDown;

        /// <summary>An Arabic card at the learner's level of marks; H held or the pointer on the card shows them all.</summary>
        private void ShowMarks(WordBtn word, SceneObject card)
        {
            if (manager == null || word.Word is not { wordLang: WordLang.Ar } arabic || word.txt is not { } label)
                return;
            var shown = LearnerSettings.Shown(manager.lvlindex, arabic, engine.Input.IsHeld(GameKey.H) || engine.Input.PointerOver(card));
            if (label.text != shown)
                label.text = shown;
        }

        public Look LookOf(WordBtn card, Picture? face)
        {
            if (manager == null || face != pressed)
                return Look.FaceDown;
            if (manager.selectedWords.Contains(card))
                return manager.waitingForSelectorWordToBeCleared ? Look.Wrong : Look.Turned;
            return card.btn is { interactable: false } ? Look.Matched : Look.FaceDown;
        }

        /// <summary>Tint, outline and icon of a look; the icon waits until the card has turned, so it never squeezes.</summary>
        private void Show(SceneObject card, Image image, Look look, bool turned)
        {
            (image.color, image.Outline, image.OutlineWidth) = look switch
            {
                // In grey, too: turned is white with a thin dark edge, wrong shaded with a thin dark
                // edge and a cross, matched shaded with a broad edge and a check.
                Look.Turned => (Rgba.White, Palette.Ink, 4f),
                Look.Wrong => (Mismatched, Palette.Ink, 4f),
                Look.Matched => (Matched, Palette.Green, 9f),
                _ => (Rgba.White, (Rgba?)null, 4f),
            };
            if (card.Find("Mark") is not { } mark)
                return;
            var icon = look switch
            {
                Look.Turned => turnedIcon,
                Look.Wrong => wrongIcon,
                Look.Matched => matchedIcon,
                _ => null,
            };
            mark.SetActive(icon != null && turned);
            if (icon == null)
                return;
            mark.RequireComponent<Image>().sprite = icon;
            mark.Layout = new RectLayout(card.Layout.Width - MarkSize + MarkOverhang, -MarkOverhang, MarkSize, MarkSize);
        }

        private static Rgba Mix(Rgba colour, float amount) => new(
            (byte)(255 + (colour.R - 255) * amount),
            (byte)(255 + (colour.G - 255) * amount),
            (byte)(255 + (colour.B - 255) * amount),
            255);
    }
}
