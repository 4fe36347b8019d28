/*
 * Checks what GameLog holds in memory against what it writes to its file. Two tests give it no
 * path and overfill it, one by text and one by number of lines, then read Lines. The third turns
 * keeping off and reads the file after the log is disposed.
 */
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

public sealed class GameLogTests
{
    // The save is logged whole each time the progress is written: what memory keeps is bounded by its text, not only by its count.
    [Theory]
    [InlineData(10, 10)]
    [InlineData(220_000, 4)]
    [InlineData(2_000_000, 1)]
    public void The_lines_kept_in_memory_are_the_newest_within_a_bound_of_text(int lineLength, int kept)
    {
        using var log = new GameLog(null, echoToConsole: false);
        var line = new string('x', lineLength);
        for (var i = 0; i < 10; i++)
            log.Detail($"{i}{line}");

        var lines = log.Lines;
        // With 220,000, four lines of 220,001 characters come to 880,004 and fit, so Range(6, 4)
        // expects the lines that start with 6 to 9.
        Assert.Equal(Enumerable.Range(10 - kept, kept).Select(i => $"{i}{line}"), lines.Select(l => l.Text));
        // The newest line stays even when it alone exceeds the bound, hence the Max: a single line
        // of 2,000,001 characters is allowed.
        Assert.InRange(lines.Sum(l => (long)l.Text.Length), 0, Math.Max(GameLog.MaxCharsKept, lineLength + 1));
    }

    [Fact]
    public void Short_lines_are_kept_up_to_their_count()
    {
        using var log = new GameLog(null, echoToConsole: false);
        // The numbers run from 0 to MaxLinesKept + 6, so the seven oldest, 0 to 6, must go.
        for (var i = 0; i < GameLog.MaxLinesKept + 7; i++)
            log.Info($"line {i}");

        var lines = log.Lines;
        Assert.Equal(GameLog.MaxLinesKept, lines.Count);
        Assert.Equal("line 7", lines[0].Text);
        Assert.Equal($"line {GameLog.MaxLinesKept + 6}", lines[^1].Text);
    }

    [Fact]
    public void A_log_that_keeps_no_lines_still_writes_every_one_to_its_file()
    {
        var folder = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "Zawiro.log");
        using (var log = new GameLog(path, echoToConsole: false))
        {
            log.Info("before");
            // Switching this off also empties what was already kept: "before" leaves Lines but
            // stays in the file.
            log.KeepsLines = false;
            Assert.Empty(log.Lines);
            for (var i = 0; i < 3; i++)
                log.Detail($"Saving ...{new string('x', 100_000)}");
            log.Warning("after");
            Assert.Empty(log.Lines);
            Assert.False(log.Contains("after"));
        }
        var written = File.ReadAllLines(path);
        Assert.Equal(5, written.Length);
        Assert.EndsWith("before", written[0]);
        Assert.EndsWith("after", written[^1]);
        Directory.Delete(folder, true);
    }
}
