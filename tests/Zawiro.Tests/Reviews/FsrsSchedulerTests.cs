/*
 * Compares FsrsScheduler with a table of results kept as JSON in the repository. Cases lists the
 * sequences in the table, and one test replays each of them answer by answer, feeding every new
 * state into the next step. Parameters and intervals must match exactly, while recall, difficulty
 * and stability may differ by a tiny rounding error. A last test covers target retentions that the
 * constructor must refuse.
 */
using System.Text.Json;
using Zawiro.Reviews;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Reviews;

/// <summary>The scheduler against the table that the reference implementation wrote (tools/fsrs-reference).</summary>
public sealed class FsrsSchedulerTests
{
    /// <summary>
    /// Read once for all tests of the class. The path starts at the repository root, so it does not
    /// depend on the folder the tests run in.
    /// </summary>
    private static readonly JsonElement Table = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Root, "tools", "fsrs-reference", "fsrs-reference.json"))).RootElement;

    public static TheoryData<string, double> Cases()
    {
        // Only name and retention are passed on, and together they must identify a case.
        var data = new TheoryData<string, double>();
        foreach (var c in Table.GetProperty("cases").EnumerateArray())
            data.Add(c.GetProperty("name").GetString()!, c.GetProperty("retention").GetDouble());
        return data;
    }

    [Fact]
    public void Uses_the_reference_default_parameters()
    {
        var reference = Table.GetProperty("parameters").EnumerateArray().Select(p => p.GetDouble()).ToArray();
        // The order counts as well as the values, and no tolerance is given.
        Assert.Equal(reference, FsrsScheduler.DefaultParameters);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_step_of_a_sequence_matches_the_reference(string name, double retention)
    {
        // Single throws if no case or more than one fits. Comparing the doubles with == works
        // because both come from the same number in the table.
        var sequence = Table.GetProperty("cases").EnumerateArray()
            .Single(c => c.GetProperty("name").GetString() == name && c.GetProperty("retention").GetDouble() == retention);
        var scheduler = new FsrsScheduler(retention);
        // Null stands for a word without any review, which is how each sequence begins.
        MemoryState? state = null;
        var n = 0;
        foreach (var step in sequence.GetProperty("steps").EnumerateArray())
        {
            n++;
            var elapsed = step.GetProperty("elapsedDays").GetInt32();
            // Recall depends on the stability before this answer, so it is checked before Next
            // replaces the state. The first step has no earlier state and is skipped.
            if (state is { } before && step.GetProperty("recallBefore").ValueKind == JsonValueKind.Number)
                Assert.Equal(step.GetProperty("recallBefore").GetDouble(), scheduler.Retrievability(elapsed, before.Stability), 1e-8);
            state = scheduler.Next(state, elapsed, (ReviewGrade)step.GetProperty("grade").GetInt32());
            var expectedD = step.GetProperty("difficulty").GetDouble();
            var expectedS = step.GetProperty("stability").GetDouble();
            Assert.True(Math.Abs(expectedD - state.Value.Difficulty) < 1e-7, $"{name}, review {n}: difficulty {state.Value.Difficulty}, reference {expectedD}");
            // The tolerance grows with the value: a stability of 50 may be off by 5e-6, one below
            // 1 by 1e-7.
            Assert.True(Math.Abs(expectedS - state.Value.Stability) < 1e-7 * Math.Max(1, expectedS), $"{name}, review {n}: stability {state.Value.Stability}, reference {expectedS}");
            Assert.Equal(step.GetProperty("intervalDays").GetInt32(), scheduler.IntervalDays(state.Value.Stability));
        }
    }

    /// <summary>
    /// Zero itself is refused, as are values below it and above 1. NaN needs its own row because
    /// every ordered comparison with it is false, so a check for "too small or too large" would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-0.1)]
    [InlineData(1.01)]
    [InlineData(double.NaN)]
    public void A_target_retention_outside_its_range_is_refused(double retention) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FsrsScheduler(retention));
}
