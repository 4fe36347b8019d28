/*
 * Writes the level menu's fields and lists to a text writer as an indented panel. Print reads the
 * fields from the informations object, asks its visibility functions which lists to show, and uses
 * the converted asset for the closing count of canvas buttons.
 */
using System.Globalization;
using Zawiro.Levels;

namespace Zawiro.Tools.LevelMenuBuilder;

/// <summary>The property panel of the level menu: its fields, and each list only while the panel would show it.</summary>
public static class PanelPrinter
{
    public static void Print(TextWriter output, string assetPath, GameLevelInformations informations)
    {
        var asset = informations.ToAsset();
        output.WriteLine($"Level menu {assetPath}");
        output.WriteLine($"  style       {informations.style}");
        output.WriteLine($"  WorldsNbr   {Number(informations.WorldsNbr)}");
        if (informations.MyWorldVisibleFunction())
        {
            output.WriteLine($"  WorldsList  ({Number(informations.WorldsList.Count)})");
            foreach (var world in informations.WorldsList)
            {
                output.WriteLine($"    {world.worldName}  levelNbr {Number(world.levelNbr)}");
                // The check is made world by world, so one world may list its levels while the
                // next prints its own line alone.
                if (world.MyLevelVisibleFunction())
                    foreach (var level in world.StarsToUnlockLevel)
                        output.WriteLine($"      {Describe(level)}");
            }
        }
        output.WriteLine($"  LevelNbr    {Number(informations.LevelNbr)}");
        if (informations.MyLevelVisibleFunction())
        {
            output.WriteLine($"  LevelsList  ({Number(informations.LevelsList.Count)})");
            foreach (var level in informations.LevelsList)
                output.WriteLine($"    {Describe(level)}");
        }
        // A null list takes the else branch; an empty one still counts as a list and prints 0
        // buttons.
        if (asset.MyLevels is { } buttons)
            output.WriteLine($"  {GameLevelInformations.LevelListName} on the canvas: {Number(buttons.Count)} buttons, " +
                             $"{Number(buttons.Count(b => b.Unlocked))} unlocked, {Number(buttons.Count(b => b.interactable))} clickable");
        else
            output.WriteLine("  no level list on the canvas");
    }

    private static string Describe(Level level) => $"{level.LevelName}  {(level.Unlocked ? "unlocked" : "locked")}";

    /// <summary>
    /// The invariant culture keeps the text the same whatever the machine's regional settings.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
