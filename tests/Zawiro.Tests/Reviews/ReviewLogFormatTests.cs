/*
 * Checks the text form of the review log by writing lines from one sample review, changing them
 * and parsing the result. Parse gives back the reviews, the number of bytes it used up and a
 * message for each line it skipped. BadLines spoils the sample's line in one way per case, and the
 * theory sets each between two good lines to show that a bad one costs only itself. The last test
 * reads a computer's identity out of a file name.
 */
using System.Text;
using Zawiro.Reviews;

namespace Zawiro.Tests.Reviews;

/// <summary>A computer's review log line by line: what is written reads back the same, and what another computer sends is checked field by field.</summary>
public sealed class ReviewLogFormatTests
{
    /// <summary>
    /// Thirty-two lowercase hexadecimal digits; BadLines shows that the same digits in capitals are
    /// refused.
    /// </summary>
    private const string Device = "0123456789abcdef0123456789abcdef";
    private static readonly DateTimeOffset At = new(2026, 5, 4, 23, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// The time is 23:30 UTC on 4 May while the day is 5 May, as for a learner east of Greenwich.
    /// Such a pair must be accepted, so the day cannot simply be compared with the UTC date.
    /// </summary>
    private static readonly LoggedReview Sample = new(Device, 7, new Review("142", At, new DateOnly(2026, 5, 5), ReviewGrade.Again, ReviewSource.Session, 1830, "143"));

    [Fact]
    public void A_line_reads_back_as_the_review_it_was_written_from()
    {
        // The second review has no word picked instead, so the missing value is tried along with
        // the present one.
        var lines = ReviewLogFormat.Lines([Sample, Sample with { Seq = 8, Review = Sample.Review with { PickedInstead = null } }]);
        var parsed = ReviewLogFormat.Parse(lines);
        Assert.Equal([Sample, Sample with { Seq = 8, Review = Sample.Review with { PickedInstead = null } }], parsed.Reviews);
        Assert.Equal(lines.Length, parsed.Consumed);
        Assert.Empty(parsed.Skipped);
    }

    [Fact]
    public void A_last_line_without_its_end_waits_for_the_next_read()
    {
        var whole = ReviewLogFormat.Line(Sample) + "\n";
        // One whole line, an empty line and the first 20 characters of another line that has no
        // end yet.
        var data = Encoding.UTF8.GetBytes(whole + "\n" + whole[..20]);
        var parsed = ReviewLogFormat.Parse(data);
        Assert.Single(parsed.Reviews);
        // The empty line's single byte is used up without being reported as skipped. The 20 bytes
        // after it stay unconsumed, so the caller can offer them again once the line is complete.
        Assert.Equal(whole.Length + 1, parsed.Consumed);
        Assert.Empty(parsed.Skipped);
    }

    public static TheoryData<string, string> BadLines()
    {
        var good = ReviewLogFormat.Line(Sample);
        // Puts a raw JSON value in place of the field's string or whole number. The value brings
        // its own quotes: With("seq", "\"7\"") turns the number 7 into a string, which is then
        // refused.
        string With(string field, string value) => System.Text.RegularExpressions.Regex.Replace(good, $"\"{field}\":(\"[^\"]*\"|-?[0-9]+)", $"\"{field}\":{value}");
        // Some cases are well formed and fail on a limit: a word of 65 characters, objects nested
        // three deep, or 1100 spaces that push the line past 1024 bytes. The day 740000 is a plain
        // number too and fails only when held against the line's own time.
        return new()
        {
            { good[..(good.Length / 2)], "not JSON" },
            { "[1,2,3]", "not a JSON object" },
            { With("v", "2"), "not of version 1" },
            { With("device", "\"../../etc\""), "no computer's identity" },
            { With("device", "\"0123456789ABCDEF0123456789ABCDEF\""), "no computer's identity" },
            { With("seq", "0"), "no count" },
            { With("seq", "\"7\""), "no count" },
            { With("word", "\"\""), "no word" },
            { With("word", $"\"{new string('x', 65)}\""), "no word" },
            { With("word", "\"a\\nb\""), "no word" },
            { With("at", "99999999999999999"), "no time" },
            { With("at", "-5"), "no time" },
            { With("day", "740000"), "a day that is not the time's" },
            { With("grade", "9"), "no grade" },
            { With("source", "0"), "no source" },
            { With("ms", "-1"), "no response time" },
            { With("picked", "\" 143\""), "no word picked instead" },
            { "{\"v\":1,\"nested\":{\"deep\":{\"deeper\":1}}}", "not JSON" },
            { good[..^1] + new string(' ', 1100) + "}", "bytes, more than a review's 1024" },
        };
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_line_that_is_no_review_is_skipped_and_named(string line, string problem)
    {
        var parsed = ReviewLogFormat.Parse(Encoding.UTF8.GetBytes(ReviewLogFormat.Line(Sample) + "\n" + line + "\n" + ReviewLogFormat.Line(Sample with { Seq = 9 }) + "\n"));
        // The spoiled line stands between numbers 7 and 9, and both neighbours must survive it.
        Assert.Equal([7L, 9L], parsed.Reviews.Select(r => r.Seq));
        Assert.Contains(problem, Assert.Single(parsed.Skipped));
        Assert.StartsWith("line 2:", parsed.Skipped[0]);
    }

    /// <summary>
    /// The whole name has to fit: a further ending, a path inside the name or a sync program's
    /// conflict note gives null instead of an identity.
    /// </summary>
    [Theory]
    [InlineData("zawiro-reviews-0123456789abcdef0123456789abcdef.jsonl", Device)]
    [InlineData("zawiro-reviews-0123456789abcdef0123456789abcdef.jsonl.tmp", null)]
    [InlineData("zawiro-reviews-../0123456789abcdef0123456789abcdef.jsonl", null)]
    [InlineData("zawiro-reviews-0123456789abcdef0123456789abcdef (conflicted copy).jsonl", null)]
    [InlineData("zawiro-progress.txt", null)]
    public void Only_a_computers_log_is_named_as_one(string name, string? computer) =>
        Assert.Equal(computer, ReviewLogFormat.ComputerOf(name));
}
