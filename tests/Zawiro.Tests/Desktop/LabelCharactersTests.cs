using Zawiro.Desktop;

namespace Zawiro.Tests.Desktop;

/// <summary>A label's characters found again in the text its fitting draws.</summary>
public sealed class LabelCharactersTests
{
    [Theory]
    [InlineData("Thank you,Thanks", "Thank you,\nThanks", "0 1 2 3 4 5 6 7 8 9 11 12 13 14 15 16")]
    [InlineData("Thank you,Thanks", "Thank you, Thanks", "0 1 2 3 4 5 6 7 8 9 11 12 13 14 15 16")]
    [InlineData("أَبْ,وَالِدْ", "أَبْ، وَالِدْ", "0 1 2 3 4 6 7 8 9 10 11 12")]
    [InlineData("aa bb cc", "aa bb\ncc", "0 1 2 3 4 5 6 7")]
    [InlineData("abc", "ab", "0 1 -")]
    public void Each_character_takes_the_box_of_the_same_character_where_it_is_drawn(string text, string drawn, string expected)
    {
        // Each drawn character's box says where it is in the drawn text.
        var boxes = Enumerable.Range(0, drawn.Length).Select(j => ((float)j + 1, 0f, 1f, 1f)).ToArray();

        var found = LabelCharacters.OfText(text, drawn, boxes);

        Assert.Equal(expected, string.Join(' ', found.Select(b => b == default ? "-" : (b.X - 1).ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }
}
