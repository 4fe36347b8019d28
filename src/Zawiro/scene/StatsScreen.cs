using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>
/// What the learner knows, drawn with the game's own shapes: the words known, reviews per day and
/// right answers over the last 30 days, and per level the share of its words known.
/// </summary>
public static class StatsScreen
{
    public const string Name = "Stats Screen";

    public const int Days = 30;

    /// <summary>Small dots that join the days' points, spaced a few units apart.</summary>
    public const int TrailDots = 240;
    private static readonly Box Known = new(140, 116, 1000, 64);
    private static readonly Box PerDayCard = new(60, 196, 560, 300);
    private static readonly Box RetentionCard = new(660, 196, 560, 300);
    private static readonly Box LevelsCard = new(60, 512, 1160, 196);
    private static readonly Box CardTitle = new(16, 6, 528, 50);

    /// <summary>Where a chart's bars stand inside its card.</summary>
    public static readonly Box PerDayPlot = new(76, 60, 464, 200);
    public static readonly Box RetentionPlot = new(76, 60, 464, 200);
    public static readonly Box LevelsPlot = new(20, 56, 1120, 100);

    public static SceneObject Build(ScreenParts parts)
    {
        var kit = parts.Kit;
        var panel = kit.Panel(parts.Screens, Name, Palette.Sand);
        kit.Header(panel, "StatsTitle", "Statistics");
        var close = kit.IconButton(panel, "StatsClose", SceneKit.TopLeftIcon, "icon_home", "Home");
        close.Shortcut = GameKey.Escape;
        var known = kit.Label(panel, "StatsKnown", Known, "", 40, Palette.Teal, bold: true);

        var perDay = kit.Card(panel, "StatsPerDay", PerDayCard);
        kit.Text(perDay, "Title", CardTitle, "StatsPerDay", 22, Palette.Ink, bold: true, align: TextAlign.Left);
        var perDayMax = kit.Label(perDay, "Max", new Box(0, PerDayPlot.Y - 20, PerDayPlot.X - 6, 40), "", 20, Palette.Muted, align: TextAlign.Right);
        Axis(perDay, PerDayPlot);
        var perDayBars = Bars(perDay, "Day", PerDayPlot, Days, Palette.Teal);
        var perDayNothing = NothingYet(kit, perDay, "PerDayNothingYet", PerDayPlot);

        var retention = kit.Card(panel, "StatsRetention", RetentionCard);
        kit.Text(retention, "Title", CardTitle, "StatsRetention", 22, Palette.Ink, bold: true, align: TextAlign.Left);
        kit.Label(retention, "Full", new Box(0, RetentionPlot.Y - 20, RetentionPlot.X - 6, 40), "100%", 20, Palette.Muted, align: TextAlign.Right);
        kit.Label(retention, "Half", new Box(0, RetentionPlot.Y + RetentionPlot.H / 2 - 20, RetentionPlot.X - 6, 40), "50%", 20, Palette.Muted, align: TextAlign.Right);
        var halfLine = SceneKit.Add(retention, "HalfLine", new Box(RetentionPlot.X, RetentionPlot.Y + RetentionPlot.H / 2, RetentionPlot.W, 2));
        halfLine.AddComponent(new Image { color = Palette.Muted.WithAlpha(0.3f) });
        Axis(retention, RetentionPlot);
        // The days' dots joined by a dotted line: the curve of right answers.
        var trail = Bars(retention, "Trail", RetentionPlot, TrailDots, Palette.Green.WithAlpha(0.55f));
        var points = Bars(retention, "Point", RetentionPlot, Days, Palette.Green);
        var retentionNothing = NothingYet(kit, retention, "RetentionNothingYet", RetentionPlot);

        var levels = kit.Card(panel, "StatsLevels", LevelsCard);
        kit.Text(levels, "Title", CardTitle with { W = 1000 }, "StatsLevels", 22, Palette.Ink, bold: true, align: TextAlign.Left);
        var levelCount = parts.LevelButtons.Count;
        var levelBars = Bars(levels, "Level", LevelsPlot, levelCount, Palette.Coral);
        var levelNumbers = new TextLabel[levelCount];
        var slot = LevelsPlot.W / Math.Max(1, levelCount);
        for (var i = 0; i < levelCount; i++)
            levelNumbers[i] = kit.Label(levels, $"LevelNumber{i}", new Box(LevelsPlot.X + i * slot, LevelsPlot.Y + LevelsPlot.H, slot, 36),
                (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 20, Palette.Muted);

        panel.AddComponent(new StatisticsView
        {
            known = known,
            perDayBars = perDayBars,
            perDayMax = perDayMax,
            perDayNothing = perDayNothing,
            retentionNothing = retentionNothing,
            retentionPoints = points,
            retentionTrail = trail,
            levelBars = levelBars,
            levelNumbers = levelNumbers,
        });
        return panel;
    }

    /// <summary>A first run's chart has nothing to draw: a sentence in the top half of its plot says so, clear of the 50 % line.</summary>
    private static SceneObject NothingYet(SceneKit kit, SceneObject card, string name, Box plot)
    {
        var sentence = kit.Text(card, name, new Box(plot.X, plot.Y + 6, plot.W, plot.H / 2 - 12), "StatsNothingYet", 24, Palette.Muted).gameObject;
        sentence.SetActive(false);
        return sentence;
    }

    private static void Axis(SceneObject card, Box plot)
    {
        var axis = SceneKit.Add(card, "Axis", new Box(plot.X, plot.Y + plot.H, plot.W, 2));
        axis.AddComponent(new Image { color = Palette.Muted });
    }

    /// <summary>One slot a value, left to right; each bar starts empty and takes its height when the figures come.</summary>
    private static SceneObject[] Bars(SceneObject card, string name, Box plot, int count, Rgba colour)
    {
        var bars = new SceneObject[count];
        var slot = plot.W / Math.Max(1, count);
        for (var i = 0; i < count; i++)
        {
            bars[i] = SceneKit.Add(card, $"{name}{i}", new Box(plot.X + i * slot + slot * 0.15f, plot.Y + plot.H, slot * 0.7f, 0));
            bars[i].AddComponent(new Image { color = colour, CornerRadius = Math.Min(6, slot * 0.3f) });
            bars[i].SetActive(false);
        }
        return bars;
    }
}
