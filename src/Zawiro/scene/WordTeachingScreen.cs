using System.Globalization;
using Zawiro.Modes;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>
/// The word-teaching screen: the level as title, a card with the Arabic word large above its
/// translation and the word's place in the level, then Previous, Loop and Next. The controller and
/// the screen's one audio source live on the panel, so hiding the screen ends its playbacks too.
/// </summary>
public static class WordTeachingScreen
{
    public const string Name = "Word Teaching";

    private const float ArabicSize = 100;
    private const float TranslationSize = 38;
    private const float UnpressableAlpha = 0.45f;
    private static readonly Box WordCard = new(140, 130, 1000, 390);
    private static readonly Box Speaker = new(18, 10, 60, 60);
    private static readonly Box Slow = new(90, 10, 60, 60);
    private static readonly Box Position = new(WordCard.W - 240, 18, 212, 50);
    private static readonly Box Word = new(20, 62, WordCard.W - 40, 230);
    private static readonly Box Translation = new(20, 300, WordCard.W - 40, 70);
    private static readonly Grid Controls = Grid.Row((SceneKit.Width - 3 * 280 - 2 * 50) / 2, 570, 3, 280, 84, 50);
    private static readonly ButtonStyle Control = ButtonStyle.Card(26) with { FontSize = 28, TextColour = Palette.Teal };

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, Name, Palette.Sand);
        var title = kit.Header(panel, null, "Level");
        // Leaving ends the loop and silences the word before the menu shows.
        SceneActions.OnClick(kit.HomeButton(panel), () => WordTeachingManager.Instance.Stop());

        var card = kit.Card(panel, "WordCard", WordCard);
        // The speaker is where a learner looks to hear the word: it plays it, as the word does, with the turtle's face.
        SceneActions.OnClick(kit.IconButton(card, "Speaker", Speaker, "icon_sound_on", "Play"), () => WordTeachingManager.Instance.PlaySound());
        // The turtle beside the speaker comes next in Tab's order, as it stands.
        var slow = kit.SlowButton(card, Slow);
        var position = kit.Label(card, "Position", Position, "", 28, Palette.Muted, bold: true, align: TextAlign.Right);
        var word = kit.Label(card, "Word", Word, "", ArabicSize, Palette.Ink);
        // The whole word is the replay button; Space presses it too.
        word.gameObject.AddComponent(new Button { Shortcut = GameKey.Space, RepeatsWord = true });
        var translation = kit.Label(card, "Traduction", Translation, "", TranslationSize, Palette.Teal, bold: true);

        var prev = ControlButton(kit, panel, "Prev", 0, "Previous", "icon_prev", GameKey.Left);
        var loop = ControlButton(kit, panel, "Loop", 1, "Loop", "icon_loop", GameKey.L);
        var next = ControlButton(kit, panel, "Next", 2, "Next", "icon_next", GameKey.Right);
        // At the last word the way on is the level's memory game (its row in the navigation table).
        var onward = kit.Button(panel, OnwardName, Controls.Cell(2), Control with { FontSize = 24 }, "MemoryGame", "icon_next");
        onward.Shortcut = GameKey.Right;
        SceneActions.OnClick(onward, () => WordTeachingManager.Instance.Stop());
        onward.gameObject.SetActive(false);

        panel.AddComponent(new AudioSource());
        var manager = panel.AddComponent(new WordTeachingManager
        {
            Prev = prev,
            Next = next,
            Loop = loop,
            SlowBtn = slow,
            LevelNbr = title,
            Word = word,
            Traduction = translation,
        });
        var loopLabel = loop.gameObject.GetComponentInChildren<TextLabel>();
        manager.Changed += () =>
        {
            position.text = (manager.WordIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " +
                            (WordTeachingManager.LastWordIndex + 1).ToString(CultureInfo.InvariantCulture);
            // A control with no word its way fades whole, icon and label too; after the last word Next gives way to the memory game.
            prev.gameObject.Alpha = prev.interactable ? 1f : UnpressableAlpha;
            next.gameObject.Alpha = next.interactable ? 1f : UnpressableAlpha;
            var last = manager.WordIndex == WordTeachingManager.LastWordIndex;
            next.gameObject.SetActive(!last);
            onward.gameObject.SetActive(last);
            // The loop reads as switched on only while its run plays.
            loop.image!.color = manager.IsPlayingAll ? Palette.Coral : Palette.Card;
            if (loopLabel != null)
                loopLabel.color = manager.IsPlayingAll ? Rgba.White : Palette.Teal;
        };
        return panel;
    }

    /// <summary>The button that leads from the last word to the memory game; the game's state follows its name.</summary>
    public const string OnwardName = "MemoryGame";

    private static Button ControlButton(SceneKit kit, SceneObject panel, string name, int cell, string textKey, string icon, GameKey key)
    {
        var button = kit.Button(panel, name, Controls.Cell(cell), Control, textKey, icon);
        button.Shortcut = key;
        return button;
    }
}
