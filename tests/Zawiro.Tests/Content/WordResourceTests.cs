/*
 * Checks the two shipped word lists as ShippedContent loads them: they must pair up line by line,
 * fill whole levels and hold keys that are unique strings of digits.
 */
namespace Zawiro.Tests.Content;

public class WordResourceTests
{
    [Fact]
    public void Both_word_resources_hold_the_same_whole_number_of_levels()
    {
        var words = ShippedContent.ArabicWords.Length;
        var keys = ShippedContent.Keys.Length;

        Assert.True(words == keys, $"ArabicWords.txt has {words} entries, Keys.txt {keys}: line n of one must belong to line n of the other");
        Assert.True(keys % ShippedContent.WordsPerLevel == 0, $"{keys} entries is not a whole number of {ShippedContent.WordsPerLevel}-word levels");
        // Needed beside the remainder check, which two empty lists would pass, since zero is a
        // multiple of any level size.
        Assert.True(keys >= 15 * ShippedContent.WordsPerLevel, $"{keys} entries, fewer than the 15 levels the game offers");
    }

    [Fact]
    public void Keys_are_decimal_digits_and_unique()
    {
        var keys = ShippedContent.Keys;

        // Lines count from 1, as an editor shows them. The length is tested separately because All
        // is true for an empty string.
        var notDigits = keys.Select((k, i) => (k, line: i + 1))
            .Where(e => e.k.Length == 0 || !e.k.All(char.IsAsciiDigit))
            .Select(e => $"line {e.line}: '{e.k}'");
        Assert.True(!notDigits.Any(), "keys that are not decimal digits, so no recording can match them: " + string.Join(", ", notDigits));

        var repeated = keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.True(!repeated.Any(), "repeated keys: " + string.Join(", ", repeated));
    }
}
