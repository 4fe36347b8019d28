using System.Globalization;
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Reviews;

namespace Zawiro.Scenes;

/// <summary>
/// Fills the statistics screen each time it opens: the words known (the sum of every word's recall
/// chance now) and the level bars at once from the states in memory, the daily figures when the
/// review log's writer has read them.
/// </summary>
public sealed class StatisticsView : Behaviour
{
    public TextLabel? known;
    public SceneObject[] perDayBars = [];
    public TextLabel? perDayMax;
    public SceneObject? perDayNothing;
    public SceneObject? retentionNothing;
    public SceneObject[] retentionPoints = [];
    public SceneObject[] retentionTrail = [];
    public SceneObject[] levelBars = [];
    public TextLabel[] levelNumbers = [];

    private int requests;

    /// <summary>The figures of the last 30 days as drawn, oldest first (null until read).</summary>
    public IReadOnlyList<DayFigures>? Days { get; private set; }

    /// <summary>Per level, the share of its 24 words known now.</summary>
    public IReadOnlyList<double> LevelShares { get; private set; } = [];

    public double WordsKnown { get; private set; }

    protected internal override void OnEnable()
    {
        var reviews = engine.Services.Reviews;
        var now = engine.Services.LocalClock.UtcNow;
        var today = DateOnly.FromDateTime(engine.Services.LocalClock.Now);
        WordsKnown = reviews.Memories.Sum(m => m.RecallAt(now, reviews.Scheduler));
        if (known != null)
        {
            var words = (int)Math.Round(WordsKnown);
            // Before the first answer there is nothing to count yet, and one word is not "words".
            var line = reviews.Memories.Count == 0 ? "StatsKnownNone" : words == 1 ? "StatsKnownOne" : "StatsKnown";
            known.text = string.Format(CultureInfo.InvariantCulture, Text(line, "{0}"), words);
        }
        DrawLevels(reviews, now);
        Days = null;
        perDayNothing?.SetActive(false);
        retentionNothing?.SetActive(false);
        var request = ++requests;
        var from = today.AddDays(-(StatsScreen.Days - 1));
        reviews.ReadDays(from, engine.Services.MainThread, days =>
        {
            // An answer to an older opening of the screen is not drawn over a newer one.
            if (request == requests)
                DrawDays(from, days);
        });
    }

    private void DrawLevels(ReviewStore reviews, DateTimeOffset now)
    {
        var manager = _GameManager.Instance;
        var shares = new List<double>();
        for (var level = 0; level < levelBars.Length; level++)
        {
            var open = level < manager.LevelBtnList.Count && manager.LevelBtnList[level].Unlocked && manager.HasWords(level);
            var share = open ? Enumerable.Range(0, 24).Sum(i => reviews.Recall(manager.keys[24 * level + i], now)) / 24 : 0;
            shares.Add(share);
            SetBar(levelBars[level], StatsScreen.LevelsPlot, share, open);
            if (level < levelNumbers.Length)
                levelNumbers[level].color = open ? Palette.Ink : Palette.Muted.WithAlpha(0.5f);
        }
        LevelShares = shares;
    }

    private void DrawDays(DateOnly from, IReadOnlyList<DayFigures> read)
    {
        var byDay = read.ToDictionary(d => d.Day);
        var days = Enumerable.Range(0, StatsScreen.Days).Select(i => byDay.GetValueOrDefault(from.AddDays(i), new DayFigures(from.AddDays(i), 0, 0, 0))).ToList();
        Days = days;
        var most = Math.Max(1, days.Max(d => d.Reviews));
        var noReviews = days.All(d => d.Reviews == 0);
        if (perDayMax != null)
            perDayMax.text = noReviews ? "" : most.ToString(CultureInfo.InvariantCulture);
        perDayNothing?.SetActive(noReviews);
        retentionNothing?.SetActive(days.All(d => d.RecallAnswers == 0));
        var centres = new List<(float X, float Y)>();
        for (var i = 0; i < days.Count && i < perDayBars.Length; i++)
        {
            SetBar(perDayBars[i], StatsScreen.PerDayPlot, (double)days[i].Reviews / most, days[i].Reviews > 0);
            if (i < retentionPoints.Length && SetPoint(retentionPoints[i], StatsScreen.RetentionPlot,
                    days[i].RecallAnswers > 0 ? (double)days[i].RightAnswers / days[i].RecallAnswers : null) is { } centre)
                centres.Add(centre);
        }
        DrawTrail(centres);
        engine.WantNextFrame();
    }

    /// <summary>A bar standing on the plot's floor, its height the share of the plot's.</summary>
    private static void SetBar(SceneObject bar, Box plot, double share, bool shown)
    {
        var layout = bar.Layout;
        var height = (float)(Math.Clamp(share, 0, 1) * plot.H);
        // A day or level with something in it shows at least a sliver.
        if (shown)
            height = Math.Max(height, 4);
        bar.Layout = new RectLayout(layout.X, plot.Y + plot.H - height, layout.Width, height);
        bar.SetActive(shown);
    }

    /// <summary>A dot at the height of a share, giving its centre; none on a day without recall answers.</summary>
    private static (float X, float Y)? SetPoint(SceneObject point, Box plot, double? share)
    {
        point.SetActive(share != null);
        if (share is not { } s)
            return null;
        var layout = point.Layout;
        var side = Math.Min(layout.Width, 12);
        var y = plot.Y + plot.H - (float)(Math.Clamp(s, 0, 1) * plot.H);
        var x = layout.X + (layout.Width - side) / 2;
        point.Layout = new RectLayout(x, y - side / 2, side, side);
        point.GetComponent<Image>()!.CornerRadius = side / 2;
        return (x + side / 2, y);
    }

    /// <summary>Small dots along the straight pieces from each day's point to the next one's.</summary>
    private void DrawTrail(List<(float X, float Y)> centres)
    {
        const float Spacing = 7, Side = 4;
        var used = 0;
        for (var i = 1; i < centres.Count; i++)
        {
            var (x0, y0) = centres[i - 1];
            var (x1, y1) = centres[i];
            var length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
            for (var d = Spacing; d < length - Spacing / 2 && used < retentionTrail.Length; d += Spacing)
            {
                var t = d / length;
                var dot = retentionTrail[used++];
                dot.Layout = new RectLayout(x0 + (x1 - x0) * t - Side / 2, y0 + (y1 - y0) * t - Side / 2, Side, Side);
                dot.GetComponent<Image>()!.CornerRadius = Side / 2;
                dot.SetActive(true);
            }
        }
        for (var i = used; i < retentionTrail.Length; i++)
            retentionTrail[i].SetActive(false);
    }

    private static string Text(string key, string fallback)
    {
        try
        {
            return LocalizationManager.instance.GetWord(key);
        }
        catch (KeyNotFoundException)
        {
            return fallback;
        }
    }
}
