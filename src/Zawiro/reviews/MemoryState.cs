namespace Zawiro.Reviews;

/// <summary>
/// What the scheduler knows of one word's memory: its difficulty (1 to 10) and its stability, the
/// days after which the chance of recalling it has fallen to 90 %.
/// </summary>
public readonly record struct MemoryState(double Difficulty, double Stability);
