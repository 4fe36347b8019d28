/*
 * Checks shaped Arabic and Latin text glyph by glyph. The expected Arabic forms are not written
 * down as glyph numbers but come from the same shaper: a letter next to a tatweel on one side, on
 * both or on none shows the form it must take in the word. Clusters tie each glyph back to a
 * character index, and the helpers at the end use them to pick out the glyphs of one letter. The
 * tests share the shaper of one TextFixture.
 */
using System.Globalization;
using Zawiro.Desktop.Text;

namespace Zawiro.Tests.Text;

public sealed class ArabicShapingTests(TextFixture text) : IClassFixture<TextFixture>
{
    private const float Size = 48f;
    /// <summary>
    /// Joins on both sides, so a letter beside it takes the form it would have beside a joining
    /// letter.
    /// </summary>
    private const string Tatweel = "\u0640";

    // The form each letter of the word must take, in logical order:
    // i initial, m medial, f final, s isolated, l part of a lam-alef.
    private static readonly (string Word, string Forms)[] Words =
    [
        ("كِتَابْ", "imfs"),
        ("سَلَامْ", "ills"),
        ("مُعَلِّمْ", "immf"),
        ("لَا", "ll"),
        ("بَيْتٌ", "imf"),
        ("وَرْدَةٌ", "ssss"),
    ];

    /// <summary>
    /// Gives each word once per weight, twelve cases from six words, as the weights have separate
    /// font files.
    /// </summary>
    public static TheoryData<string, string, FontWeight> Cases()
    {
        var data = new TheoryData<string, string, FontWeight>();
        foreach (var (word, forms) in Words)
        {
            data.Add(word, forms, FontWeight.Regular);
            data.Add(word, forms, FontWeight.Bold);
        }
        return data;
    }

    public static TheoryData<string, FontWeight> MarkedWords()
    {
        var data = new TheoryData<string, FontWeight>();
        foreach (var (word, _) in Words)
        {
            data.Add(word, FontWeight.Regular);
            data.Add(word, FontWeight.Bold);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Letters_take_their_joining_forms(string word, string forms, FontWeight weight)
    {
        var run = text.Shaper.Shape(word, arabic: true, weight, Size);

        // Glyph 0 is what a font gives for a character it lacks.
        Assert.DoesNotContain((ushort)0, run.Glyphs);
        // Right to left: glyphs come out in visual order, so clusters run backwards.
        Assert.True(run.Clusters.Zip(run.Clusters.Skip(1)).All(p => p.First >= p.Second), "clusters not in RTL visual order");

        // Skipping the marks makes forms[k] belong to letters[k]: in "لَا" the lam is at 0, its
        // mark at 1 and the alef at 2, so the indexes 0 and 2 match "ll".
        var letters = Enumerable.Range(0, word.Length).Where(i => !IsMark(word[i])).ToArray();
        Assert.Equal(forms.Length, letters.Length);

        for (var k = 0; k < letters.Length; k++)
        {
            var letter = word[letters[k]].ToString();
            var inWord = GlyphsAt(run, letters[k]);
            var isolated = SoleGlyph(letter, 0, weight);

            if (forms[k] == 'l')
            {
                // Lam-alef: either one ligature glyph (the alef has none of its own) or
                // distinct forms drawn as one unit, never the plain joining forms.
                if (inWord.Length == 0)
                    continue;
                var glyph = Assert.Single(inWord);
                // A glyph equal to one of the four plain forms would mean the pair was merely
                // joined and not drawn as a lam-alef.
                Assert.NotEqual(isolated, glyph);
                Assert.NotEqual(SoleGlyph(letter + Tatweel, 0, weight), glyph);
                Assert.NotEqual(SoleGlyph(Tatweel + letter, 1, weight), glyph);
                Assert.NotEqual(SoleGlyph(Tatweel + letter + Tatweel, 1, weight), glyph);
                continue;
            }

            // The second argument is the letter's index in the probe: 0 when it comes first, 1
            // when a tatweel stands before it.
            var expected = forms[k] switch
            {
                'i' => SoleGlyph(letter + Tatweel, 0, weight),
                'm' => SoleGlyph(Tatweel + letter + Tatweel, 1, weight),
                'f' => SoleGlyph(Tatweel + letter, 1, weight),
                _ => isolated,
            };
            // If the font drew the joined form like the isolated one, the comparison below would
            // prove nothing about joining.
            if (forms[k] != 's')
                Assert.NotEqual(isolated, expected);
            Assert.Equal(expected, Assert.Single(inWord));
        }
    }

    [Theory]
    [MemberData(nameof(MarkedWords))]
    public void Every_mark_is_drawn_and_attached_to_its_letter(string word, FontWeight weight)
    {
        var run = text.Shaper.Shape(word, arabic: true, weight, Size);

        var markCount = 0;
        // Each round handles one letter with its marks, end being the index after the last mark.
        // In "مُعَلِّمْ" the lam at 4 has two marks, so end is 7 and markCount grows by 7 - 4 - 1
        // = 2.
        for (var start = 0; start < word.Length;)
        {
            var end = start + 1;
            while (end < word.Length && IsMark(word[end]))
                end++;
            if (end > start + 1)
            {
                // The letter shaped alone with its marks gives the mark glyphs the word must hold
                // (a pair like shadda with kasra may become one glyph) within this letter's clusters.
                var alone = text.Shaper.Shape(word[start..end], arabic: true, weight, Size);
                // The letter is character 0 of this short text, so glyphs with a higher cluster
                // come from its marks.
                var marks = alone.Glyphs.Where((_, i) => alone.Clusters[i] > 0).ToArray();
                Assert.NotEmpty(marks);
                Assert.DoesNotContain((ushort)0, marks);
                // Gives -1 when no glyph carries the letter's own index, as can happen to the
                // second letter of a ligature; there is then no base position to compare with.
                var baseIndex = Array.FindIndex(run.Clusters, c => c == start);
                // Both bounds are strict: start is the letter itself and end is already the next
                // letter.
                var letterGlyphs = Enumerable.Range(0, run.Glyphs.Length)
                    .Where(i => run.Clusters[i] > start && run.Clusters[i] < end).ToArray();
                foreach (var mark in marks)
                {
                    var at = letterGlyphs.Where(i => run.Glyphs[i] == mark).ToArray();
                    Assert.True(at.Length > 0, $"mark glyph {mark} of letter {start} missing in {word}");
                    // Mark positioning moved it off the pen position it would have without attachment.
                    if (baseIndex >= 0)
                        Assert.All(at, i => Assert.NotEqual(run.Positions[baseIndex], run.Positions[i]));
                }
                markCount += end - start - 1;
            }
            start = end;
        }
        // Keeps a word without marks from passing with nothing checked.
        Assert.True(markCount > 0, "case has no marks");
    }

    [Fact]
    public void Lam_alef_pair_takes_the_room_of_one_letter()
    {
        // The pair has no marks, so the lam is cluster 0 and the alef cluster 1.
        var run = text.Shaper.Shape("لا", arabic: true, FontWeight.Regular, Size);
        var alef = GlyphsIndicesAt(run, 1);
        var lam = Assert.Single(GlyphsIndicesAt(run, 0));
        // A true ligature leaves no glyph for the alef; otherwise it sits on the lam's pen position.
        Assert.All(alef, i => Assert.Equal(run.Positions[lam].X, run.Positions[i].X, 0.01f));

        // The zero-width non-joiner between the letters stops them from joining, which gives the
        // width to compare with.
        var apart = text.Shaper.Shape("ل" + "\u200C" + "ا", arabic: true, FontWeight.Regular, Size);
        Assert.True(run.Advance < apart.Advance, "lam-alef should be narrower than lam and alef side by side");
    }

    [Theory]
    [InlineData(FontWeight.Regular)]
    [InlineData(FontWeight.Bold)]
    public void Latin_letters_of_french_turkish_and_german_all_have_glyphs(FontWeight weight)
    {
        // Letters are precomposed, so each character, spaces included, must give one glyph.
        const string line = "é è ê ç à ğ ş ı İ ö ü ä ß É Ç Ğ Ş Ö Ü Ä œ";
        var run = text.Shaper.Shape(line, arabic: false, weight, Size);

        Assert.Equal(line.Length, run.Glyphs.Length);
        Assert.DoesNotContain((ushort)0, run.Glyphs);
        Assert.True(run.Positions.Zip(run.Positions.Skip(1)).All(p => p.Second.X > p.First.X), "Latin must run left to right");
        // The last position is where the last glyph starts, so the advance differs from it by
        // about that glyph's width; the tolerance of 96 leaves room for it.
        Assert.Equal(run.Positions[^1].X, run.Advance, 2 * Size);
    }

    /// <summary>
    /// Vowel signs, shadda and sukun are in this category; letters and the tatweel are not.
    /// </summary>
    private static bool IsMark(char c) => CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark;

    private static ushort[] GlyphsAt(ShapedRun run, int cluster) =>
        GlyphsIndicesAt(run, cluster).Select(i => run.Glyphs[i]).ToArray();

    /// <summary>
    /// Indexes are in visual order. The result is empty when the character was merged into another
    /// cluster, as the alef of a ligature is.
    /// </summary>
    private static int[] GlyphsIndicesAt(ShapedRun run, int cluster) =>
        Enumerable.Range(0, run.Glyphs.Length).Where(i => run.Clusters[i] == cluster).ToArray();

    /// <summary>
    /// Fails unless the character at that index gives exactly one glyph, so a probe is never
    /// ambiguous.
    /// </summary>
    private ushort SoleGlyph(string probe, int cluster, FontWeight weight)
    {
        var run = text.Shaper.Shape(probe, arabic: true, weight, Size);
        return Assert.Single(GlyphsAt(run, cluster));
    }
}
