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
    private const float CardX = 140;
    private const float CardY = 130;
    private const float CardWidth = 1000;
    private const float CardHeight = 390;
    private const float ArabicSize = 100;
    private const float TranslationSize = 38;
    private const float ControlY = 570;
    private const float ControlWidth = 280;
    private const float ControlHeight = 84;
    private const float ControlGap = 50;
    private const float UnpressableAlpha = 0.45f;

    public static SceneObject Build(SceneKit kit, SceneObject canvas)
    {
        var panel = kit.Panel(canvas, GameScene.WordTeaching, Palette.Sand);
        var title = kit.Header(panel, null, "Level");
        // Leaving ends the loop and silences the word before the menu shows.
        GameScene.HomeButton(kit, panel, GameScene.WordTeaching, first: () => WordTeachingManager.Instance.Stop());

        var card = kit.Card(panel, "WordCard", CardX, CardY, CardWidth, CardHeight);
        if (kit.Picture("icon_sound_on") is { } speaker)
            card.AddChild(new SceneObject("Speaker", 28, 22, 44, 44)).AddComponent(new Image { sprite = speaker, color = Rgba.White.WithAlpha(0.6f) });
        var position = kit.Label(card, "Position", CardWidth - 240, 18, 212, 50, "", 28, Palette.Muted, bold: true, align: TextAlign.Right);
        var word = kit.Label(card, "Word", 20, 62, CardWidth - 40, 230, "", ArabicSize, Palette.Ink);
        // The whole word is the replay button; Space presses it too.
        word.gameObject.AddComponent(new Button { Shortcut = GameKey.Space });
        var translation = kit.Label(card, "Traduction", 20, 300, CardWidth - 40, 70, "", TranslationSize, Palette.Teal, bold: true);

        var left = (SceneKit.Width - 3 * ControlWidth - 2 * ControlGap) / 2;
        var prev = Control(kit, panel, "Prev", left, "Previous", "icon_prev", GameKey.Left);
        var loop = Control(kit, panel, "Loop", left + ControlWidth + ControlGap, "Loop", "icon_loop", GameKey.L);
        var next = Control(kit, panel, "Next", left + 2 * (ControlWidth + ControlGap), "Next", "icon_next", GameKey.Right);

        panel.AddComponent(new AudioSource());
        var manager = panel.AddComponent(new WordTeachingManager
        {
            Prev = prev,
            Next = next,
            Loop = loop,
            LevelNbr = title,
            Word = word,
            Traduction = translation,
        });
        var loopLabel = loop.gameObject.GetComponentInChildren<TextLabel>();
        manager.Changed += () =>
        {
            position.text = (manager.WordIndex + 1).ToString(CultureInfo.InvariantCulture) + " / " +
                            (WordTeachingManager.LastWordIndex + 1).ToString(CultureInfo.InvariantCulture);
            // A control with no word its way fades whole, icon and label too.
            prev.gameObject.Alpha = prev.interactable ? 1f : UnpressableAlpha;
            next.gameObject.Alpha = next.interactable ? 1f : UnpressableAlpha;
            // The loop reads as switched on while it is set, also after a run has ended by itself at the last word.
            loop.image!.color = manager.IsLooping ? Palette.Coral : Palette.Card;
            if (loopLabel != null)
                loopLabel.color = manager.IsLooping ? Rgba.White : Palette.Teal;
        };
        return panel;
    }

    private static Button Control(SceneKit kit, SceneObject panel, string name, float x, string textKey, string icon, GameKey key)
    {
        var button = kit.Button(panel, name, x, ControlY, ControlWidth, ControlHeight, Palette.Card, textKey, Palette.Teal, fontSize: 28, icon: icon);
        button.Shortcut = key;
        return button;
    }
}
