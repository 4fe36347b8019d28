using Zawiro.Desktop.Text;

namespace Zawiro.Tests.Text;

public sealed class BidiRunsTests
{
    // Expected runs in visual order, leftmost first, each written face + direction + ":" + text:
    // A Arabic face, L Latin face; "<" right to left, ">" left to right.
    public static TheoryData<string, bool, string[]> Lines => new()
    {
        { "كِتَابْ", true, ["A<:كِتَابْ"] },
        { "Hello, world!", false, ["L>:Hello, world!"] },
        { "The word كتاب means book", false, ["L>:The word ", "A<:كتاب", "L>: means book"] },
        { "Hello كتاب جديد!", false, ["L>:Hello ", "A<:كتاب جديد", "L>:!"] },
        { "Level ٣", false, ["L>:Level ", "A>:٣"] },
        { "Page 12 كتاب", false, ["L>:Page 12 ", "A<:كتاب"] },
        { "صفحة 3", true, ["L>:3", "A<:صفحة "] },
        { "كِتَابْ ٣", true, ["A>:٣", "A<:كِتَابْ "] },
        { "درس 12 من 30", true, ["L>:30", "A<: من ", "L>:12", "A<:درس "] },
        { "سعر 3.50", true, ["L>:3.50", "A<:سعر "] },
        { "كتب ١٢٣", true, ["A>:١٢٣", "A<:كتب "] },
        { "قلم Pen", true, ["L>:Pen", "A<:قلم "] },
        { "قلم Blue pen.", true, ["A<:.", "L>:Blue pen", "A<:قلم "] },
        { "", false, [] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_split_into_runs_in_visual_order(string line, bool rightToLeft, string[] expected)
    {
        Assert.Equal(rightToLeft, BidiRuns.IsRightToLeft(line));

        var runs = BidiRuns.Visual(line);

        Assert.Equal(expected, runs.Select(r => $"{(r.IsArabic ? 'A' : 'L')}{(r.IsRightToLeft ? '<' : '>')}:{r.Text}"));
        // Reordering only moves runs: every character is still there exactly once.
        Assert.Equal(line.Length, runs.Sum(r => r.Text.Length));
    }
}
