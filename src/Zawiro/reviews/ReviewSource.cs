namespace Zawiro.Reviews;

/// <summary>Which activity asked the word; the number is what the review log stores.</summary>
public enum ReviewSource
{
    Quiz = 1,
    Session = 2,
    /// <summary>A matched pair of the memory game: a light Good, counted only as a word's first review of its day.</summary>
    Match = 3,
    /// <summary>A word of a level whose quiz was passed before reviews were kept: its one right answer of then.</summary>
    EarlierQuiz = 4,
}
