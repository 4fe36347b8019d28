/*
 * Checks what the rasterizer draws by reading the finished pixels back, so the tests need no
 * reference images. Most tests rasterize a short Latin, Arabic or mixed text, collect its inked
 * pixels through Ink and Alpha, and compare their rows or columns with the image's size, its
 * baseline or a second image. Others hold Measure, CharacterBoxes and ShapeRuns to the same
 * results. The fixture's one rasterizer serves every case, so no test may depend on what an
 * earlier one drew.
 */
using Zawiro.Desktop.Text;

namespace Zawiro.Tests.Text;

public sealed class TextRasterizerTests(TextFixture text) : IClassFixture<TextFixture>
{
    /// <summary>
    /// The list mixes stacked marks, accented capitals, both directions in one line and a two-line
    /// text, the shapes likeliest to reach past a line's usual height or width.
    /// </summary>
    private static readonly string[] Texts =
    [
        "كِتَابْ",
        "مُعَلِّمْ",
        "إِنَّ",
        "لُّ",
        "لََََ",
        "ŞİĞ̃",
        "مَرْحَبًا بِكَ فِي زَاوِيرُو",
        "ÇİĞ Ößé ğş",
        "Level ٣",
        "The word كِتَابْ means book",
        "مُعَلِّمْ\nteacher — öğretmen",
    ];

    /// <summary>
    /// Crosses each text with two sizes and two weights: 11 texts give 44 cases, and a text added
    /// above brings four more.
    /// </summary>
    public static TheoryData<string, float, FontWeight> Cases()
    {
        var data = new TheoryData<string, float, FontWeight>();
        foreach (var t in Texts)
        {
            foreach (var size in new[] { 14f, 48f })
            {
                data.Add(t, size, FontWeight.Regular);
                data.Add(t, size, FontWeight.Bold);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ink_never_touches_the_image_border(string line, float size, FontWeight weight)
    {
        // The colour is not zero and alpha is full, so a border pixel passes only if no coverage
        // fell on it.
        var image = text.Rasterizer.Rasterize(line, weight, size, 10, 20, 30, 255);

        // Measure returns fractional types, so the cast lets it be compared with the whole-pixel
        // image size; the two must agree for a caller to lay out a text before drawing it.
        Assert.Equal((image.Width, image.Height), ((int, int))text.Rasterizer.Measure(line, weight, size));
        Assert.Equal(image.Width * image.Height * 4, image.Pixels.Length);
        // A blank image would pass every border check below, so ink has to be proved first.
        Assert.True(Ink(image).Any(), "nothing drawn");
        for (var x = 0; x < image.Width; x++)
        {
            Assert.Equal(0, Alpha(image, x, 0));
            Assert.Equal(0, Alpha(image, x, image.Height - 1));
        }
        for (var y = 0; y < image.Height; y++)
        {
            Assert.Equal(0, Alpha(image, 0, y));
            Assert.Equal(0, Alpha(image, image.Width - 1, y));
        }
    }

    [Theory]
    [InlineData("بَ", "ب", true, false)]
    [InlineData("بِ", "ب", false, true)]
    [InlineData("لُّ", "ل", true, false)]
    [InlineData("مُعَلِّمْ", "معلم", true, false)]
    [InlineData("إِنَّ", "إن", false, true)]
    public void Marks_add_ink_above_or_below_the_bare_word(string vocalised, string bare, bool above, bool below)
    {
        // Rows count from each image's own top and are not adjusted by its baseline, so the
        // comparison relies on the marked and the bare word being placed at the same height.
        var marked = InkRows(text.Rasterizer.Rasterize(vocalised, FontWeight.Regular, 48, 0, 0, 0, 255));
        var plain = InkRows(text.Rasterizer.Rasterize(bare, FontWeight.Regular, 48, 0, 0, 0, 255));

        if (above)
            Assert.True(marked.Top < plain.Top, $"no mark above: top row {marked.Top} vs {plain.Top}");
        if (below)
            Assert.True(marked.Bottom > plain.Bottom, $"no mark below: bottom row {marked.Bottom} vs {plain.Bottom}");
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void The_lines_of_a_text_line_up_at_the_side_their_label_is_aligned_to(TextAlign side)
    {
        var image = text.Rasterizer.Rasterize("MMMMMMMMMM\nMM", FontWeight.Bold, 32, 0, 0, 0, 255, side);
        var ink = Ink(image).ToArray();
        // Cutting the image at half its height separates the lines only because there are exactly
        // two of them in one size and weight.
        var (first, second) = (Span(ink.Where(p => p.Y < image.Height / 2)), Span(ink.Where(p => p.Y >= image.Height / 2)));

        // Centres are whole-number midpoints, so a span of 10 to 21 gives 15; that lost half pixel
        // and the uneven side space of a glyph are why two pixels of difference are allowed.
        var (expected, actual) = side switch
        {
            TextAlign.Left => (first.Left, second.Left),
            TextAlign.Right => (first.Right, second.Right),
            _ => ((first.Left + first.Right) / 2, (second.Left + second.Right) / 2),
        };
        Assert.True(Math.Abs(expected - actual) <= 2, $"{side}: the long line spans {first}, the short one {second}");
    }

    [Theory]
    [InlineData("Level ab\nMM", TextAlign.Left)]
    [InlineData("Level ab\nMM", TextAlign.Right)]
    [InlineData("مَرْحَبًا", TextAlign.Center)]
    [InlineData("The word كِتَابْ means book", TextAlign.Center)]
    public void Each_character_has_a_box_over_its_own_ink_in_reading_order(string line, TextAlign side)
    {
        var image = text.Rasterizer.Rasterize(line, FontWeight.Regular, 32, 0, 0, 0, 255, side);
        var boxes = text.Rasterizer.CharacterBoxes(line, FontWeight.Regular, 32, side);

        Assert.Equal(line.Length, boxes.Length);
        for (var i = 0; i < line.Length; i++)
        {
            var (x, y, w, h) = boxes[i];
            // Boxes are fractional while the image is whole pixels, hence the half pixel of slack
            // on the right and bottom edges only.
            Assert.True(x >= 0 && y >= 0 && x + w <= image.Width + 0.5f && y + h <= image.Height + 0.5f, $"'{line[i]}' at {boxes[i]} outside {image.Width}x{image.Height}");
            Assert.True(h > 0, $"'{line[i]}' has no height");
            // A letter's box covers ink of its own; a line break is an empty box at its line's end.
            if (char.IsLetter(line[i]) && !char.IsWhiteSpace(line[i]))
                Assert.True(w > 0 && Ink(image).Any(p => p.X >= x && p.X < x + w && p.Y >= y && p.Y < y + h), $"'{line[i]}' at {boxes[i]} covers no ink");
        }
        // Latin letters read left to right, Arabic right to left, and a second line lies below the first.
        if (ArabicLetters(line) is [var firstLetter, .., var lastLetter])
            Assert.True(boxes[firstLetter].X > boxes[lastLetter].X, "the first Arabic letter stands left of the last");
        if (line.StartsWith("Level", StringComparison.Ordinal) || line.StartsWith("The", StringComparison.Ordinal))
            Assert.True(boxes[0].X < boxes[1].X && boxes[1].X < boxes[2].X, "Latin letters stand left to right");
        if (line.Contains('\n'))
        {
            // In "Level ab\nMM" the break is at index 8, so the second line starts at 9. Left
            // alignment compares the left edges of characters 0 and 9, right alignment the right
            // edges of characters 7 and 10.
            var second = line.IndexOf('\n') + 1;
            Assert.True(boxes[second].Y >= boxes[0].Y + boxes[0].H - 1);
            var (first, last) = side == TextAlign.Left ? (boxes[0].X, boxes[second].X) : (boxes[line.IndexOf('\n') - 1].X + boxes[line.IndexOf('\n') - 1].W, boxes[^1].X + boxes[^1].W);
            Assert.True(Math.Abs(first - last) <= 3, $"{side}: the lines start at {first} and {last}");
        }
    }

    /// <summary>The indices of a text's Arabic letters, in reading order.</summary>
    private static int[] ArabicLetters(string line) =>
        [.. Enumerable.Range(0, line.Length).Where(i => line[i] is >= '\u0621' and <= '\u064A')];

    /// <summary>
    /// Both ends are inclusive ink columns. Min throws on an empty sequence, so a line without ink
    /// fails the test with an exception instead of a message.
    /// </summary>
    private static (int Left, int Right) Span(IEnumerable<(int X, int Y)> ink)
    {
        var xs = ink.Select(p => p.X).ToArray();
        return (xs.Min(), xs.Max());
    }

    [Fact]
    public void Vocalised_word_has_ink_in_the_upper_and_lower_thirds()
    {
        var image = text.Rasterizer.Rasterize("كِتَابْ", FontWeight.Regular, 32, 0, 0, 0, 255);
        var rows = Ink(image).Select(p => p.Y).ToArray();

        Assert.Contains(rows, y => y < image.Height / 3);
        Assert.Contains(rows, y => y >= image.Height * 2 / 3);
        // Ink more than two rows under the baseline shows that something is really drawn below the
        // line, not just an antialiased edge resting on it.
        Assert.Contains(rows, y => y > image.Baseline + 2);
    }

    [Theory]
    [InlineData(255)]
    [InlineData(128)]
    public void Pixels_are_the_colour_with_coverage_in_alpha(byte alpha)
    {
        var image = text.Rasterizer.Rasterize("Hello كِتَابْ", FontWeight.Bold, 48, 200, 100, 50, alpha);

        // The colour must be exact even where alpha is 0, which means it is not multiplied by
        // coverage: a half-covered pixel still holds 200, 100, 50 and only its alpha drops.
        for (var i = 0; i < image.Pixels.Length; i += 4)
            Assert.Equal((200, 100, 50), (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]));
        var alphas = Enumerable.Range(0, image.Width * image.Height).Select(i => image.Pixels[i * 4 + 3]).ToArray();
        // A fully covered pixel carries the requested alpha itself, so 128 must peak at 128 and
        // not at 255.
        Assert.Equal(alpha, alphas.Max());
        // Antialiased edges, not a hard mask.
        Assert.Contains(alphas, a => a > 0 && a < alpha);
    }

    [Theory]
    [InlineData("صفحة 12 (من 30)؟")]
    [InlineData("«كِتَابْ» - book!")]
    [InlineData("ما اسمك؟ What's your name?")]
    [InlineData("Level ٣: كِتَابْ & قَلَمْ")]
    [InlineData("(١٢٣) كتاب")]
    public void Punctuation_the_Naskh_face_lacks_still_gets_a_glyph(string line)
    {
        var runs = text.Rasterizer.ShapeRuns(line, FontWeight.Regular, 24);

        // Assert.All passes on an empty list, so a text that yields no runs has to be caught here.
        Assert.NotEmpty(runs);
        // Glyph 0 is the font's missing-glyph entry; finding it in a run means no face was found
        // for that character.
        Assert.All(runs, r => Assert.DoesNotContain((ushort)0, r.Glyphs));
    }

    [Theory]
    [InlineData("Pen قلم")]
    [InlineData("قلم Pen")]
    public void Runs_are_drawn_in_visual_order(string line)
    {
        // "Pen" has no descenders and "قلم" descends deep, so deep ink shows where the
        // Arabic word went: right of "Pen" in both directions.
        var image = text.Rasterizer.Rasterize(line, FontWeight.Regular, 48, 0, 0, 0, 255);
        // At size 48 the threshold is 7.2 pixels below the baseline, deep enough to leave out the
        // edges of letters that stand on it.
        var deep = Ink(image).Where(p => p.Y > image.Baseline + 48 * 0.15f).ToArray();

        Assert.NotEmpty(deep);
        Assert.True(deep.Min(p => p.X) > image.Width / 2, "Arabic word drawn on the left");
    }

    [Fact]
    public void Arabic_beside_Latin_is_drawn_larger_than_Arabic_alone()
    {
        // The trailing space belongs to the Latin part, so the two advances add up to the mixed
        // text. Advance widths are fractional, which allows a tolerance far finer than the
        // whole-pixel image width would.
        var latin = text.Rasterizer.Rasterize("x ", FontWeight.Regular, 30, 0, 0, 0, 255).AdvanceWidth;
        var arabic = text.Rasterizer.Rasterize("كتاب", FontWeight.Regular, 30, 0, 0, 0, 255).AdvanceWidth;
        var mixed = text.Rasterizer.Rasterize("x كتاب", FontWeight.Regular, 30, 0, 0, 0, 255).AdvanceWidth;

        Assert.Equal(latin + arabic * TextShaper.ArabicScale, mixed, 0.05f);
    }

    [Fact]
    public void Lines_are_stacked_and_centred()
    {
        var one = text.Rasterizer.Rasterize("abcdefgh", FontWeight.Regular, 32, 0, 0, 0, 255);
        var two = text.Rasterizer.Rasterize("ab\nabcdefgh", FontWeight.Regular, 32, 0, 0, 0, 255);

        // The widest line alone sets the width, so adding a shorter line must not change it.
        Assert.Equal(one.Width, two.Width);
        // If one line is 50 high, two must be 90 to 100: stacking may save a little height but
        // never costs more than two separate images.
        Assert.InRange(two.Height, one.Height * 1.8, one.Height * 2);
        var firstLine = Ink(two).Where(p => p.Y < two.Height / 2).ToArray();
        Assert.NotEmpty(firstLine);
        // The added 1 turns the last ink column into its right edge: columns 10 to 19 cover 10 to
        // 20, with their centre at 15.
        var centre = (firstLine.Min(p => p.X) + firstLine.Max(p => p.X) + 1) / 2f;
        Assert.Equal(two.Width / 2f, centre, 2f);
    }

    [Fact]
    public void Empty_text_is_a_single_transparent_pixel()
    {
        var image = text.Rasterizer.Rasterize("", FontWeight.Regular, 20, 255, 255, 255, 255);

        Assert.Equal((1, 1), (image.Width, image.Height));
        // Index 3 is the alpha of the only pixel; its colour bytes are left unchecked.
        Assert.Equal(0, image.Pixels[3]);
        Assert.Equal((1f, 1f), text.Rasterizer.Measure("", FontWeight.Regular, 20));
    }

    /// <summary>
    /// Pixels lie row by row, four bytes each with alpha last: in an image 10 wide, x 2 and y 1
    /// gives (10 + 2) * 4 + 3 = 51.
    /// </summary>
    private static byte Alpha(RasterizedText image, int x, int y) => image.Pixels[(y * image.Width + x) * 4 + 3];

    /// <summary>
    /// Lazy, so each enumeration scans the image again; callers that need the ink more than once
    /// copy it to an array. Any alpha above 0 counts, faint edges included.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Ink(RasterizedText image)
    {
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (Alpha(image, x, y) > 0)
                    yield return (x, y);
            }
        }
    }

    /// <summary>
    /// The first and last inked rows, both inclusive; an image without ink throws.
    /// </summary>
    private static (int Top, int Bottom) InkRows(RasterizedText image)
    {
        var rows = Ink(image).Select(p => p.Y).ToArray();
        return (rows.Min(), rows.Max());
    }
}
