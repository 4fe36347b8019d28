namespace Zawiro.Reviews;

/// <summary>How well a word was recalled, on the scheduler's four-step scale.</summary>
public enum ReviewGrade
{
    Again = 1,
    Hard = 2,
    Good = 3,
    Easy = 4,
}
