using System.Text.Json.Serialization;

namespace Zawiro.Levels;

/// <summary>A group of levels; no menu is built from worlds, the records are kept for the configuration.</summary>
public sealed class World
{
    public string worldName;

    public int levelNbr;

    public List<Level> StarsToUnlockLevel;

    [JsonConstructor]
    public World(string worldName, int levelNbr)
    {
        this.worldName = worldName;
        this.levelNbr = levelNbr;
        StarsToUnlockLevel = [];
    }

    /// <summary>Whether the property panel shows the world's levels.</summary>
    public bool MyLevelVisibleFunction() => levelNbr > 0;

    public void FillLevelList()
    {
        StarsToUnlockLevel.Clear();
        for (var k = 1; k <= levelNbr; k++)
            StarsToUnlockLevel.Add(Level.Numbered(k));
    }
}
