/*
 * Reads the level menu's JSON and turns malformed, null or non-positive content into
 * InvalidDataException, so a returned asset has at least one level.
 */
using System.Text.Json;
using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>What the level menu holds, read from the packaged "LevelMenu" file.</summary>
public sealed class LevelMenuAsset
{
    public int LevelCount { get; init; }

    public static LevelMenuAsset Load(TextResources resources)
    {
        var text = resources.Load("LevelMenu").text;
        try
        {
            var asset = JsonSerializer.Deserialize<LevelMenuAsset>(text) ?? throw new InvalidDataException("The level menu file is empty");
            // A missing LevelCount, or one spelled in another case, stays 0 and is refused here.
            if (asset.LevelCount < 1)
                throw new InvalidDataException($"The level menu file asks for {asset.LevelCount} levels");
            return asset;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The level menu file is not valid JSON: {e.Message}", e);
        }
    }
}
