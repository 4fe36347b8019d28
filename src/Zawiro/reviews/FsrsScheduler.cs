namespace Zawiro.Reviews;

/// <summary>
/// The FSRS-6 memory model with its published default parameters: how a review moves a word's
/// difficulty and stability, how recall fades with time, and the interval that meets the target
/// retention. Same-day reviews take the short-term formula. Values are rounded to 8 decimals at
/// the same steps as the reference implementation, so replaying a log gives the same states anywhere.
/// </summary>
public sealed class FsrsScheduler
{
    public static readonly IReadOnlyList<double> DefaultParameters =
    [
        0.212, 1.2931, 2.3065, 8.2956, 6.4133, 0.8334, 3.0194, 0.001, 1.8722, 0.1666, 0.796,
        1.4835, 0.0614, 0.2629, 1.6483, 0.6014, 1.8729, 0.5425, 0.0912, 0.0658, 0.1542,
    ];

    public const double DefaultTargetRetention = 0.9;

    public const int MaximumIntervalDays = 36500;

    private const double MinimumStability = 0.001;

    private readonly double[] w;
    private readonly double decay;
    private readonly double factor;
    private readonly double intervalModifier;

    /// <param name="targetRetention">The chance of recall a word should still have when it falls due, above 0 and at most 1.</param>
    public FsrsScheduler(double targetRetention = DefaultTargetRetention)
    {
        if (!(targetRetention > 0 && targetRetention <= 1))
            throw new ArgumentOutOfRangeException(nameof(targetRetention), targetRetention, "The target retention lies above 0 and at most 1");
        TargetRetention = targetRetention;
        w = [.. DefaultParameters];
        decay = -w[20];
        factor = RoundTo8(Math.Exp(Math.Log(0.9) / decay) - 1);
        intervalModifier = RoundTo8((Math.Pow(targetRetention, 1 / decay) - 1) / factor);
    }

    public double TargetRetention { get; }

    /// <summary>The chance of recalling a word <paramref name="elapsedDays"/> after its last review.</summary>
    public double Retrievability(double elapsedDays, double stability) =>
        RoundTo8(Math.Pow(1 + factor * Math.Max(elapsedDays, 0) / stability, decay));

    /// <summary>Whole days until the recall chance falls to the target retention: at least 1.</summary>
    public int IntervalDays(double stability) =>
        (int)Math.Min(Math.Max(1, RoundHalfUp(stability * intervalModifier)), MaximumIntervalDays);

    /// <summary>
    /// The memory state after a review given <paramref name="elapsedDays"/> whole days after the
    /// previous one (0 on the same day); <paramref name="state"/> is null for a word's first review.
    /// </summary>
    public MemoryState Next(MemoryState? state, int elapsedDays, ReviewGrade grade)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(elapsedDays);
        var g = (int)grade;
        if (g is < 1 or > 4)
            throw new ArgumentOutOfRangeException(nameof(grade), grade, "Not a grade");
        if (state is not { } s)
            return new MemoryState(Math.Clamp(InitialDifficulty(g), 1, 10), Math.Max(w[g - 1], 0.1));
        double stability;
        if (elapsedDays == 0)
            stability = ShortTermStability(s.Stability, g);
        else
        {
            var recall = Retrievability(elapsedDays, s.Stability);
            stability = g == 1
                ? Math.Min(Math.Max(RoundTo8(s.Stability / Math.Exp(w[17] * w[18])), MinimumStability), ForgetStability(s.Difficulty, s.Stability, recall))
                : RecallStability(s.Difficulty, s.Stability, recall, g);
        }
        return new MemoryState(NextDifficulty(s.Difficulty, g), stability);
    }

    private double InitialDifficulty(int g) => RoundTo8(w[4] - Math.Exp((g - 1) * w[5]) + 1);

    private double NextDifficulty(double d, int g)
    {
        var delta = -w[6] * (g - 3);
        var damped = d + RoundTo8(delta * (10 - d) / 9);
        // Mean reversion towards the (unclamped) initial difficulty of an Easy answer.
        return Math.Clamp(RoundTo8(w[7] * InitialDifficulty(4) + (1 - w[7]) * damped), 1, 10);
    }

    private double RecallStability(double d, double s, double r, int g)
    {
        var hardPenalty = g == 2 ? w[15] : 1;
        var easyBonus = g == 4 ? w[16] : 1;
        var grown = s * (1 + Math.Exp(w[8]) * (11 - d) * Math.Pow(s, -w[9]) * (Math.Exp((1 - r) * w[10]) - 1) * hardPenalty * easyBonus);
        return RoundTo8(Math.Clamp(grown, MinimumStability, MaximumIntervalDays));
    }

    private double ForgetStability(double d, double s, double r) =>
        RoundTo8(Math.Clamp(w[11] * Math.Pow(d, -w[12]) * (Math.Pow(s + 1, w[13]) - 1) * Math.Exp((1 - r) * w[14]), MinimumStability, MaximumIntervalDays));

    private double ShortTermStability(double s, int g)
    {
        var growth = Math.Pow(s, -w[19]) * Math.Exp(w[17] * (g - 3 + w[18]));
        // A right answer on the same day never lowers stability.
        if (g >= 2)
            growth = Math.Max(growth, 1);
        return RoundTo8(Math.Clamp(s * growth, MinimumStability, MaximumIntervalDays));
    }

    // The reference rounds as JavaScript's Math.round does: halves go up.
    private static double RoundHalfUp(double x) => Math.Floor(x + 0.5);

    private static double RoundTo8(double x) => Math.Floor(x * 1e8 + 0.5) / 1e8;
}
