namespace Zawiro.Reviews;

/// <summary>One learner's day of the log: every answer, the recall answers among them and those that were right.</summary>
public readonly record struct DayFigures(DateOnly Day, int Reviews, int RecallAnswers, int RightAnswers);
