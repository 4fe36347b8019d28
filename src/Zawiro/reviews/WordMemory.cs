namespace Zawiro.Reviews;

/// <summary>
/// A word's memory after all its reviews so far: the scheduler's state, when it was last reviewed
/// and the day it falls due. Made only by replaying reviews in time order (<see cref="After"/>),
/// so the states can always be rebuilt from the log alone.
/// </summary>
public sealed record WordMemory(
    string WordKey,
    MemoryState State,
    DateTimeOffset LastAt,
    DateOnly LastDay,
    DateOnly DueDay,
    int Reviews,
    int Lapses)
{
    /// <summary>Wrong answers after which a word is hard: the review shows its teaching card again.</summary>
    public const int HardAfterLapses = 8;

    public bool IsHard => Lapses >= HardAfterLapses;

    /// <summary>The memory after one more review; <paramref name="before"/> is null for the word's first one.</summary>
    public static WordMemory After(WordMemory? before, Review review, FsrsScheduler scheduler)
    {
        if (before != null && review.Source == ReviewSource.Match && before.LastDay >= review.LocalDay)
            return before;
        var elapsed = before == null ? 0 : Math.Max(0, review.LocalDay.DayNumber - before.LastDay.DayNumber);
        var state = scheduler.Next(before?.State, elapsed, review.Grade);
        var day = before != null && before.LastDay > review.LocalDay ? before.LastDay : review.LocalDay;
        return new WordMemory(
            review.WordKey,
            state,
            before != null && before.LastAt > review.At ? before.LastAt : review.At,
            day,
            day.AddDays(scheduler.IntervalDays(state.Stability)),
            (before?.Reviews ?? 0) + 1,
            (before?.Lapses ?? 0) + (review.Grade == ReviewGrade.Again ? 1 : 0));
    }

    /// <summary>The chance of recalling the word at <paramref name="now"/>.</summary>
    public double RecallAt(DateTimeOffset now, FsrsScheduler scheduler) =>
        scheduler.Retrievability(Math.Max(0, (now - LastAt).TotalDays), State.Stability);

    public bool IsDueOn(DateOnly today) => DueDay <= today;
}
