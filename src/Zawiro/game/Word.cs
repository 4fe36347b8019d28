namespace Zawiro.Game;

/// <summary>One vocabulary entry: the word's number in its level, its text and its language.</summary>
public class Word
{
    public int index;

    public string wordTxt = null!;

    public WordLang wordLang;

    public override string ToString() => $"{index} {wordLang} {wordTxt}";
}
