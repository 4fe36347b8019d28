namespace Zawiro.Settings;

/// <summary>How many of a word's vowel marks the quiz and the memory game show.</summary>
public enum VowelMarks
{
    /// <summary>Every mark, as the course is written.</summary>
    All,

    /// <summary>None on a word the learner's memory holds strongly, every mark on the others.</summary>
    Fade,

    /// <summary>None on any word.</summary>
    None,
}
