using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>Marks a language tile when its language is the learner language in force: at each show and at each change.</summary>
public sealed class ChosenLanguageTile : Behaviour
{
    public WordLang language;

    public Image? card;

    public Button? button;

    public SceneObject? mark;

    public TextLabel? name;

    protected internal override void Start() => LanguagesManager.OnLangChanged += Show;

    protected internal override void OnEnable() => Show();

    private void Show()
    {
        var chosen = _GameManager.Instance?.GameLanguage == language;
        if (card != null)
            card.color = chosen ? Palette.Card : Palette.Card.WithAlpha(0.7f);
        mark?.SetActive(chosen);
        // The keyboard starts from the language in force, as the pointer's eye does.
        if (button != null)
            button.ArrowsStartHere = chosen;
        if (name != null)
            name.Bold = chosen;
    }
}
