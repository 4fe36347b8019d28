/*
 * Checks three small helpers on literal input: finding a word entry by number and language, taking
 * the digits out of a name, and deciding whether a recording's name belongs to a key. No engine is
 * started, and the only shared state is a list that the tests just read.
 */
using Zawiro.Game;

namespace Zawiro.Tests.Game;

public sealed class VocabularyTests
{
    /// <summary>
    /// The two English entries share number 5, so a search that took the last match would give
    /// position 2 where 1 is expected.
    /// </summary>
    private static readonly List<Word> Pair =
    [
        new ArabicWord { index = 5, wordTxt = "بَيْتْ", wordLang = WordLang.Ar },
        new Word { index = 5, wordTxt = "house", wordLang = WordLang.Eng },
        new Word { index = 5, wordTxt = "home", wordLang = WordLang.Eng },
    ];

    [Theory]
    [InlineData(5, WordLang.Eng, 1)]
    [InlineData(5, WordLang.Ar, 0)]
    [InlineData(5, WordLang.Tr, -1)]
    [InlineData(6, WordLang.Eng, -1)]
    public void Entries_are_found_by_number_and_language_first_match_first(int index, WordLang lang, int position)
    {
        var probe = new Word { index = index, wordLang = lang, wordTxt = "never compared" };

        Assert.Equal(position, Pair.indexOfReference(probe));
        Assert.Equal(position >= 0, Pair.ContainsWord(probe));
        Assert.False(new List<Word>().ContainsWord(probe));
        Assert.True(Pair.ContainsWord(Pair[1]));
    }

    [Theory]
    [InlineData("12", "12")]
    [InlineData("12a", "12")]
    [InlineData("a12", "12")]
    [InlineData("1a2", "12")]
    [InlineData("abc", "")]
    [InlineData("", "")]
    [InlineData("٣x٤", "٣٤")]
    public void Digits_of_a_name_are_kept_in_order_in_any_script(string text, string digits) =>
        Assert.Equal(digits, text.GetNumericStringFromString());

    /// <summary>
    /// One extra character that is neither a digit nor a space is accepted in any place, two are
    /// not. The digits must be exactly 12, so 012 and 123 fail.
    /// </summary>
    [Theory]
    [InlineData("12", true)]
    [InlineData("12a", true)]
    [InlineData("a12", true)]
    [InlineData("1a2", true)]
    [InlineData("12b", true)]
    [InlineData("12 ", false)]
    [InlineData(" 12", false)]
    [InlineData("123", false)]
    [InlineData("012", false)]
    [InlineData("12ab", false)]
    [InlineData("-12", true)]
    [InlineData("17", false)]
    public void A_recording_belongs_to_key_12_by_its_name(string name, bool matches) =>
        Assert.Equal(matches, _GameManager.RecordingMatches(name, "12"));
}
