using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Settings;

namespace Zawiro.Scenes;

/// <summary>
/// Keeps a label's Arabic word at the learner's level of marks while it shows one; H held or the
/// pointer on the label shows every mark.
/// </summary>
public sealed class MarkedWord : Behaviour
{
    public TextLabel? label;

    /// <summary>The word the label shows now and its level, or null while it shows none of its own.</summary>
    public Func<(int Level, Word Word)?>? word;

    protected internal override void Update()
    {
        if (label == null || word?.Invoke() is not var (level, shown))
            return;
        var text = LearnerSettings.Shown(level, shown, engine.Input.IsHeld(GameKey.H) || engine.Input.PointerOver(label.gameObject));
        if (label.text != text)
            label.text = text;
    }
}
