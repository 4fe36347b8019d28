using System.Globalization;
using Zawiro.Desktop.Text;
using Zawiro.Settings;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Text;

public sealed class UnvowelledShapingTests(TextFixture text) : IClassFixture<TextFixture>
{
    private const float Size = 48f;

    private static IEnumerable<string> Entries() =>
        File.ReadAllText(Path.Combine(RepoPaths.Assets, "ArabicWords.txt")).Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(line => line.Split(','));

    /// <summary>What a shaper draws under a mark left without a letter to sit on, where it draws one.</summary>
    private ushort DottedCircle(FontWeight weight) => Assert.Single(text.Shaper.Shape("\u25CC", arabic: true, weight, Size).Glyphs);

    [Theory]
    [InlineData("كِتَابٌ", "كتاب")]
    [InlineData("مُعَلِّمْ", "معلم")]
    [InlineData("سُؤَالٌ", "سؤال")]
    [InlineData("إِسْلَامْ", "إسلام")]
    [InlineData("آمَنَ", "آمن")]
    [InlineData("هٰذَا", "هذا")]
    [InlineData("مَسْأَلَةٌ", "مسألة")]
    [InlineData("شُكْرًا", "شكرا")]
    public void Stripping_takes_out_vowels_tanwin_shadda_sukun_and_the_dagger_alif_and_nothing_else(string vowelled, string bare)
    {
        Assert.Equal(bare, ArabicMarks.Strip(vowelled));
    }

    /// <summary>
    /// Every entry: its unvowelled form is its vowelled form with only non-spacing marks taken out
    /// (hamza above and below and the madda are seats, not vowels, and stay), and both forms shape
    /// with every glyph in the font, every kept mark on a letter and no dotted circle.
    /// </summary>
    [Fact]
    public void Every_entry_without_its_marks_keeps_its_letters_and_shapes_without_a_dotted_circle()
    {
        var faults = new List<string>();
        foreach (var entry in Entries())
        {
            var bare = ArabicMarks.Strip(entry);
            var expected = string.Concat(entry.Where(c =>
                CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.NonSpacingMark || c is >= '\u0653' and <= '\u0655'));
            if (bare != expected)
                faults.Add($"{entry} -> {bare}, not {expected}");
            // A mark kept (a hamza seat) still sits on its letter, where the shaper attaches it.
            for (var i = 0; i < bare.Length; i++)
                if (CharUnicodeInfo.GetUnicodeCategory(bare[i]) == UnicodeCategory.NonSpacingMark &&
                    (i == 0 || CharUnicodeInfo.GetUnicodeCategory(bare[i - 1]) != UnicodeCategory.OtherLetter))
                    faults.Add($"{bare}: the mark at {i} has no letter to sit on");
            foreach (var weight in new[] { FontWeight.Regular, FontWeight.Bold })
            {
                var circle = DottedCircle(weight);
                foreach (var form in new[] { entry, bare })
                {
                    var glyphs = text.Shaper.Shape(form, arabic: true, weight, Size).Glyphs;
                    if (glyphs.Contains((ushort)0) || glyphs.Contains(circle))
                        faults.Add($"{form} ({weight}) shapes with a missing glyph or a dotted circle");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
