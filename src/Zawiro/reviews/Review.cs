namespace Zawiro.Reviews;

/// <summary>
/// One answer that tested a word's recall, as the log keeps it. <see cref="LocalDay"/> is the
/// learner's calendar day when it was given: the scheduler counts whole days between reviews on
/// it, so a log replayed on another computer (in another zone) gives the same states.
/// </summary>
/// <param name="WordKey">The word's key (its line in Keys.txt).</param>
/// <param name="ResponseMs">From the moment the word could be answered to the answer; 0 when not measured.</param>
/// <param name="PickedInstead">On a wrong answer, the key of the word that was picked.</param>
public sealed record Review(
    string WordKey,
    DateTimeOffset At,
    DateOnly LocalDay,
    ReviewGrade Grade,
    ReviewSource Source,
    int ResponseMs = 0,
    string? PickedInstead = null);
