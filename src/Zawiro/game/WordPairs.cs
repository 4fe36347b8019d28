namespace Zawiro.Game;

/// <summary>The walk every activity makes over a level's lists: each Arabic entry with the translation after it.</summary>
public static class WordPairs
{
    public static IEnumerable<(ArabicWord Arabic, Word Translation)> Of(IEnumerable<MyMultiList> lists)
    {
        foreach (var list in lists)
            for (var i = 0; i + 1 < list.wordList.Count; i += 2)
                yield return ((ArabicWord)list.wordList[i], list.wordList[i + 1]);
    }
}
