namespace Zawiro.Game;

/// <summary>One word list of a level: pairs of an Arabic entry and its translation.</summary>
public class MyMultiList
{
    public List<Word> wordList;

    /// <summary>Keeps the given list itself, not a copy.</summary>
    public MyMultiList(List<Word> wordList) => this.wordList = wordList;
}
