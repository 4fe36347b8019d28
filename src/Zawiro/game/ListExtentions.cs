namespace Zawiro.Game;

/// <summary>Finds entries by word number and language, never by text or identity.</summary>
public static class ListExtentions
{
    public static bool ContainsWord(this List<Word> list, Word word) => list.indexOfReference(word) >= 0;

    public static int indexOfReference(this List<Word> list, Word word)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].index == word.index && list[i].wordLang == word.wordLang)
                return i;
        return -1;
    }
}
