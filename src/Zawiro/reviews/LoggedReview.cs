namespace Zawiro.Reviews;

/// <summary>A review as the log names it across computers: the computer that made it and its count there.</summary>
public sealed record LoggedReview(string Device, long Seq, Review Review);
