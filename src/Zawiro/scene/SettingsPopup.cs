using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Settings;

namespace Zawiro.Scenes;

/// <summary>
/// The learner's settings, from the gear in the level menu's header: slow speed, vowel marks, Arabic
/// size, reduced motion, weekly reminders and the feedback sounds, one row each, all reachable with
/// Tab and Enter. A picked choice is filled and carries a check, so it never reads by colour alone.
/// </summary>
public static class SettingsPopup
{
    public const string Name = "Settings popup";
    public const string SoundSwitchName = "SoundToggle";
    private const float CardWidth = 1000;
    private const float CardHeight = 656;
    private const float LabelX = 36;
    private const float LabelWidth = 330;
    private const float ControlsX = 380;
    private const float ControlsWidth = CardWidth - ControlsX - 36;
    private const float RowHeight = 60;
    private const float ChoiceGap = 12;
    private static readonly Box Title = new(20, 10, CardWidth - 40, 60);
    private static readonly Box Switch = new(ControlsX, 8, 96, 44);
    private static readonly Box Hint = new(ControlsX, RowHeight, CardWidth - ControlsX - 20, 42);
    private static readonly Box Close = new((CardWidth - 260) / 2, CardHeight - 84, 260, 64);

    /// <summary>The rows from the top, each with the height it takes (a hint line under a row adds to it).</summary>
    private static readonly float[] RowTops = [76, 146, 252, 322, 392, 498];

    public static SceneObject Build(ScreenParts parts, SceneObject levelMenu)
    {
        var kit = parts.Kit;
        var open = kit.IconButton(levelMenu, "SettingsBtn", SceneKit.TopLeftIcon, "icon_settings", "Settings");
        UIButtonActions.Wire(open, show: [(Name, Popups.Category)]);

        var popup = kit.Popup(parts.Popups, Name, out var card, CardWidth, CardHeight);
        var title = kit.Text(card, "Title", Title, "Settings", 36, Palette.Teal, bold: true);
        SceneKit.ReadAs(popup, title);
        popup.AddComponent(new PopupAnnouncement { lines = [title] });

        var check = kit.Picture("icon_check");
        var slow = Choices(kit, Row(kit, card, "SlowRow", RowTops[0], "SlowSpeed"), check,
            ("Slow075", "Speed75"), ("Slow050", "Speed50"));
        var marksRow = Row(kit, card, "MarksRow", RowTops[1], "VowelMarks");
        var marks = Choices(kit, marksRow, check, ("MarksAll", "MarksAll"), ("MarksFade", "MarksFade"), ("MarksNone", "MarksNone"));
        kit.Text(marksRow, "Hint", Hint, "MarksHint", 20, Palette.Muted, align: TextAlign.Left);
        var sizes = Choices(kit, Row(kit, card, "SizeRow", RowTops[2], "ArabicSize"), check,
            ("ArabicSize100", null), ("ArabicSize125", null), ("ArabicSize150", null));
        for (var i = 0; i < sizes.Length; i++)
            sizes[i].gameObject.FindRequired("Label").RequireComponent<TextLabel>().text = LearnerSettings.ArabicSizes[i] + " %";
        var motion = PlainSwitch(Row(kit, card, "MotionRow", RowTops[3], "ReduceMotion"), "ReduceMotion");
        var remindersRow = Row(kit, card, "RemindersRow", RowTops[4], "Reminders");
        var reminders = PlainSwitch(remindersRow, "RemindersToggle");
        kit.Text(remindersRow, "Hint", Hint, "RemindersHint", 20, Palette.Muted, align: TextAlign.Left);
        // On, as the game's other sound switches start, until the save says otherwise.
        PlainSwitch(Row(kit, card, "SoundRow", RowTops[5], "FeedbackSounds"), SoundSwitchName).SetIsOnWithoutNotify(true);

        var close = kit.Button(card, "SettingsClose", Close, ButtonStyle.Primary(28), "Close");
        close.Shortcut = GameKey.Escape;
        UIButtonActions.Wire(close, hide: [(Name, Popups.Category)]);

        // Wired here, not on the popup's first frame: a press can come in the frame that opens it.
        for (var i = 0; i < slow.Length; i++)
        {
            var speed = SlowPlayback.Speeds[i];
            SceneActions.OnClick(slow[i], () =>
            {
                if (SlowPlayback.Instance is { } playback)
                    playback.SpeedPercent = speed;
            });
        }
        for (var i = 0; i < marks.Length; i++)
        {
            var level = SettingsView.MarksOrder[i];
            SceneActions.OnClick(marks[i], () => Settings().Marks = level);
        }
        for (var i = 0; i < sizes.Length; i++)
        {
            var size = LearnerSettings.ArabicSizes[i];
            SceneActions.OnClick(sizes[i], () => Settings().ArabicSizePercent = size);
        }
        motion.AddListener(on => Settings().ReduceMotion = on);
        reminders.AddListener(on => Settings().Reminders = on);
        var view = popup.AddComponent(new SettingsView
        {
            SlowChoices = slow,
            MarksChoices = marks,
            SizeChoices = sizes,
            ReduceMotion = motion,
            Reminders = reminders,
        });
        // The popup shows the settings from the press that opens it, before its first frame.
        SceneActions.OnClick(open, view.Show);
        return popup;
    }

    private static LearnerSettings Settings() =>
        LearnerSettings.Instance ?? throw new InvalidOperationException("The scene has no learner settings");

    private static SceneObject Row(SceneKit kit, SceneObject card, string name, float top, string labelKey)
    {
        var row = SceneKit.Add(card, name, new Box(0, top, CardWidth, RowHeight));
        kit.Text(row, "RowLabel", new Box(LabelX, 0, LabelWidth, RowHeight), labelKey, 26, Palette.Ink, bold: true, align: TextAlign.Left);
        return row;
    }

    private const float CheckSize = 24;
    private const float CheckOffset = SceneKit.LabelPadding - CheckSize;

    /// <summary>A row of choices, each with a check that shows when it is the one picked.</summary>
    private static Button[] Choices(SceneKit kit, SceneObject row, Picture? check, params (string Name, string? Key)[] choices)
    {
        var width = (ControlsWidth - (choices.Length - 1) * ChoiceGap) / choices.Length;
        var buttons = new Button[choices.Length];
        for (var i = 0; i < choices.Length; i++)
        {
            var box = new Box(ControlsX + i * (width + ChoiceGap), 0, width, RowHeight);
            buttons[i] = kit.Button(row, choices[i].Name, box, ButtonStyle.Card(18) with { FontSize = 22, TextColour = Palette.Teal }, choices[i].Key);
            if (choices[i].Key == null)
                kit.Label(buttons[i].gameObject, "Label", new Box(SceneKit.LabelPadding, 0, width - 2 * SceneKit.LabelPadding, RowHeight), "", 22, Palette.Teal, bold: true);
            // The check sits on the choice's corner, out of the label's way, so a long choice
            // ("Fade as I learn") keeps its width and is never covered by it.
            var mark = SceneKit.Add(buttons[i].gameObject, "Picked", new Box(CheckOffset, CheckOffset, CheckSize, CheckSize));
            mark.AddComponent(new Image { sprite = check, color = check == null ? Palette.Green : Rgba.White, CornerRadius = CheckSize / 2 });
            mark.SetActive(false);
            // To a reader the picked choice is the checked one.
            buttons[i].gameObject.AddComponent(new ReaderInfo { Checked = o => o.Find("Picked")?.activeSelf == true });
        }
        return buttons;
    }

    /// <summary>A switch, named for a reader by its row's label, which is then not read again on its own.</summary>
    private static Toggle PlainSwitch(SceneObject row, string name)
    {
        var label = row.FindRequired("RowLabel").RequireComponent<TextLabel>();
        label.gameObject.AddComponent(new ReaderInfo { Role = ReaderRole.Caption });
        var obj = SceneKit.Add(row, name, Switch);
        obj.AddComponent(new ReaderInfo { Name = _ => label.text });
        return obj.AddComponent(new Toggle());
    }

    /// <summary>Shows the settings as they are and passes each press on to them.</summary>
    public sealed class SettingsView : Behaviour
    {
        public Button[] SlowChoices = [];
        public Button[] MarksChoices = [];
        public Button[] SizeChoices = [];
        public Toggle? ReduceMotion;
        public Toggle? Reminders;

        public static readonly VowelMarks[] MarksOrder = [VowelMarks.All, VowelMarks.Fade, VowelMarks.None];

        /// <summary>Drawn from the settings every frame it shows, so a change from anywhere reads at once.</summary>
        protected internal override void Update() => Show();

        public void Show()
        {
            if (LearnerSettings.Instance is not { } settings)
                return;
            var speed = SlowPlayback.Instance?.SpeedPercent;
            for (var i = 0; i < SlowChoices.Length; i++)
                Picked(SlowChoices[i], SlowPlayback.Speeds[i] == speed);
            for (var i = 0; i < MarksChoices.Length; i++)
                Picked(MarksChoices[i], MarksOrder[i] == settings.Marks);
            for (var i = 0; i < SizeChoices.Length; i++)
                Picked(SizeChoices[i], LearnerSettings.ArabicSizes[i] == settings.ArabicSizePercent);
            ReduceMotion?.SetIsOnWithoutNotify(settings.ReduceMotion);
            Reminders?.SetIsOnWithoutNotify(settings.Reminders);
        }

        /// <summary>The picked choice: teal with a white label and its check; the others: card-coloured, no check.</summary>
        private static void Picked(Button choice, bool picked)
        {
            if (choice.image != null)
                choice.image.color = picked ? Palette.Teal : Palette.Card;
            if (choice.gameObject.Find("Label")?.GetComponent<TextLabel>() is { } label)
                label.color = picked ? Rgba.White : Palette.Teal;
            choice.gameObject.Find("Picked")?.SetActive(picked);
        }
    }
}
