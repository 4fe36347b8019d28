using System.Globalization;
using System.Text.Json.Serialization;

namespace Zawiro.Levels;

/// <summary>One level of the level menu's configuration: its name ("Level 3") and whether it starts unlocked.</summary>
public sealed class Level
{
    public string LevelName;

    public bool Unlocked;

    [JsonConstructor]
    public Level(string LevelName, bool Unlocked)
    {
        this.LevelName = LevelName;
        this.Unlocked = Unlocked;
    }

    /// <summary>The record of the level numbered <paramref name="number"/> (from 1).</summary>
    public static Level Numbered(int number, bool unlocked = false) =>
        new("Level " + number.ToString(CultureInfo.InvariantCulture), unlocked);
}
