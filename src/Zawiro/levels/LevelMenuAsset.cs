using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zawiro.Platform;

namespace Zawiro.Levels;

/// <summary>
/// The packaged "LevelMenu" file: the level menu builder's configuration and the level list it made,
/// from which the game builds its level tiles.
/// </summary>
public sealed class LevelMenuAsset
{
    public const string ResourceName = "LevelMenu";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new JsonStringEnumConverter<Style>() },
    };

    private static readonly LevelMenuJson Json = new(Options);

    public Style style { get; set; }

    public int WorldsNbr { get; set; }

    public List<World> WorldsList { get; set; } = [];

    public int LevelNbr { get; set; }

    public int lastLevelNbr { get; set; }

    public bool showlist { get; set; }

    public List<Level> LevelsList { get; set; } = [];

    public bool created { get; set; }

    /// <summary>The level list on the level menu's canvas, one entry a button in level order; null when there is none.</summary>
    public List<LevelMenuButton>? MyLevels { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, Json.LevelMenuAsset) + "\n";

    public static LevelMenuAsset FromJson(string text, string source)
    {
        try
        {
            var asset = JsonSerializer.Deserialize(text, Json.LevelMenuAsset) ?? throw new InvalidDataException($"The level menu file {source} is empty");
            asset.WorldsList ??= [];
            asset.LevelsList ??= [];
            return asset;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The level menu file {source} is not valid JSON: {e.Message}", e);
        }
    }

    public static LevelMenuAsset Read(string path)
    {
        try
        {
            return FromJson(BoundedFile.ReadAllText(path, new ContentLimits().MaxPackagedTextBytes), path);
        }
        catch (UnreadableFileException e)
        {
            throw new InvalidDataException($"The level menu file {path} cannot be read: {e.Reason}", e);
        }
    }

    public void Write(string path) => SafeFile.WriteAllText(path, ToJson());

    /// <summary>The level buttons the game shows; a file without a usable level list is an error that names what to do.</summary>
    public static IReadOnlyList<LevelMenuButton> LoadButtons(TextResources resources)
    {
        var asset = FromJson(resources.Load(ResourceName).text, ResourceName);
        if (asset.MyLevels is not { Count: > 0 } buttons)
            throw new InvalidDataException("The level menu file holds no level buttons; make them with tools/LevelMenuBuilder (fill-level-list, create-ui)");
        for (var i = 0; i < buttons.Count; i++)
        {
            // Choosing a level reads its index from the button's name.
            var expected = i.ToString(CultureInfo.InvariantCulture);
            if (buttons[i] is not { } button || button.name != expected)
                throw new InvalidDataException($"Level button {i + 1} of the level menu file is named '{buttons[i]?.name}', not '{expected}'");
        }
        return buttons;
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LevelMenuAsset))]
internal sealed partial class LevelMenuJson : JsonSerializerContext;
