using System.Globalization;

namespace Zawiro.Save;

/// <summary>When the last merge happened, what it did and the level number (as the buttons show it) it left.</summary>
public sealed record LastMerge(DateTimeOffset Time, MergeOutcome Outcome, int LevelNumber)
{
    public const string PreferenceKey = "CloudLastMerge";

    public string Stored => string.Join('|', Time.ToString("o", CultureInfo.InvariantCulture), Outcome, LevelNumber.ToString(CultureInfo.InvariantCulture));

    public static LastMerge? Parse(string stored)
    {
        var parts = stored.Split('|');
        if (parts.Length == 3
            && DateTimeOffset.TryParse(parts[0], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var time)
            && Enum.TryParse<MergeOutcome>(parts[1], out var outcome)
            && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level))
            return new LastMerge(time, outcome, level);
        return null;
    }
}
