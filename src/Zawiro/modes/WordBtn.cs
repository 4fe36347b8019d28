using Zawiro.Game;
using Zawiro.Platform;

namespace Zawiro.Modes;

/// <summary>One card of the memory board: the word it shows, its label and its button.</summary>
public sealed class WordBtn : Component
{
    private Word? word;

    /// <summary>The face Arabic words are drawn in; the card keeps it for the translations of later deals.</summary>
    public Font? f;

    public TextLabel? txt;

    public Button? btn;

    public Word? Word
    {
        get => word;
        set
        {
            word = value;
            DisplayText();
        }
    }

    public void DisplayText()
    {
        if (txt == null || word == null)
            return;
        if (word.wordLang != WordLang.Ar)
        {
            txt.text = word.wordTxt;
            return;
        }
        txt.text = ArabicTextShaper.Fix(word.wordTxt);
        txt.font = f;
    }
}
