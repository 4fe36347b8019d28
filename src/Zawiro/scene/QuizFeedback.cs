using Zawiro.Lang;
using Zawiro.Modes;
using Zawiro.Settings;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>
/// What the quiz screen tells the learner besides right and wrong: until play is pressed the answers
/// look locked under a prompt; after an answer the pressed one is ringed and the Arabic word that
/// was played shows under play until the next word.
/// </summary>
public sealed class QuizFeedback : Behaviour
{
    /// <summary>How an answer that cannot be pressed yet is drawn: faded, so it reads as waiting.</summary>
    public static readonly Rgba Waiting = Rgba.White.WithAlpha(0.45f);

    public SoundRecoManager? quiz;

    public TextLabel? line;

    /// <summary>One ring a choice, in the order of the quiz's choices.</summary>
    public SceneObject[] rings = [];

    private string? shownWord;
    private string shownText = "";

    protected internal override void Update()
    {
        if (quiz == null || line == null)
            return;
        var asked = quiz.Choices.Any(c => c.LabelText is { Length: > 0 });
        var waiting = asked && !quiz.hasAnswerd && quiz.Choices.All(c => !c.interactable);
        for (var i = 0; i < quiz.Choices.Length; i++)
        {
            if (quiz.Choices[i].image is { } image)
                image.color = waiting ? Waiting : Rgba.White;
            if (i < rings.Length)
                rings[i].SetActive(quiz.hasAnswerd && quiz.PickedChoice == i);
        }
        // The played word at the learner's level of marks; H held or the pointer on it shows them all.
        var played = quiz.hasAnswerd ? quiz.AskedWord : null;
        var word = played == null ? null
            : LearnerSettings.Shown(quiz.LoadedLevel, played, engine.Input.IsHeld(GameKey.H) || engine.Input.PointerOver(line.gameObject));
        if (word != shownWord)
            (shownWord, shownText) = (word, word ?? "");
        var (text, size, colour) = word != null ? (shownText, ArabicSize, Palette.Ink)
            : waiting ? (Prompt(), PromptSize, Palette.Muted)
            : ("", PromptSize, Palette.Muted);
        if (line.text != text)
            (line.text, line.fontSize, line.color) = (text, size, colour);
    }

    public const float PromptSize = 28;

    /// <summary>Arabic at 1.6 times the Latin size beside it.</summary>
    public const float ArabicSize = 48;

    private static string Prompt()
    {
        try
        {
            return LocalizationManager.instance.GetWord("PressPlayHint");
        }
        catch (KeyNotFoundException)
        {
            return "";
        }
    }
}
