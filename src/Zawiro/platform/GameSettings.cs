using System.Text.Json;

namespace Zawiro.Platform;

/// <summary>Outside addresses the game talks to, read from the settings file shipped with the game.</summary>
public sealed class GameSettings
{
    /// <summary>Base address of the level bundles; a level's number is appended to it.</summary>
    public string ContentHost { get; init; } = "";

    /// <summary>The game's store page, the link in every invitation.</summary>
    public string ShareLink { get; init; } = "";

    public string FacebookStoreLink { get; init; } = "";

    public string TwitterStoreLink { get; init; } = "";

    public string WhatsAppStoreLink { get; init; } = "";

    /// <summary>The program that opens links.</summary>
    public string UrlOpener { get; init; } = "xdg-open";

    /// <summary>The realtime database the user registry writes to: https, or plain http to this machine only.</summary>
    public string DatabaseAddress { get; init; } = "";

    /// <summary>What a downloaded bundle may cost; sound defaults when the file says nothing.</summary>
    public ContentLimits Limits { get; init; } = new();

    /// <summary>The folder relative addresses in the file are read against.</summary>
    public string BaseFolder { get; init; } = AppContext.BaseDirectory;

    /// <summary>Reads a settings file; a missing or broken file is an error that names the file.</summary>
    public static GameSettings Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException($"The settings file {path} is missing", path);
        try
        {
            var read = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) ?? throw new InvalidDataException($"The settings file {path} is empty");
            return new GameSettings
            {
                ContentHost = read.ContentHost,
                ShareLink = read.ShareLink,
                FacebookStoreLink = read.FacebookStoreLink,
                TwitterStoreLink = read.TwitterStoreLink,
                WhatsAppStoreLink = read.WhatsAppStoreLink,
                UrlOpener = string.IsNullOrWhiteSpace(read.UrlOpener) ? "xdg-open" : read.UrlOpener,
                DatabaseAddress = read.DatabaseAddress,
                Limits = read.Limits ?? new ContentLimits(),
                BaseFolder = Path.GetDirectoryName(Path.GetFullPath(path))!,
            };
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The settings file {path} is not valid JSON: {e.Message}", e);
        }
    }
}
