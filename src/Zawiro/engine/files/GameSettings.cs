using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zawiro.Platform.Files;

/// <summary>Outside addresses the game talks to, read from the settings file shipped with the game.</summary>
public sealed class GameSettings
{
    /// <summary>Base address of the level bundles; a level's number is appended to it.</summary>
    public string ContentHost { get; set; } = "";

    /// <summary>Where the desktop game is found (the project's page), the link in every invitation.</summary>
    public string ShareLink { get; set; } = "";

    /// <summary>A service's own web page, opened where its share page cannot be.</summary>
    public string FacebookStoreLink { get; set; } = "";

    public string TwitterStoreLink { get; set; } = "";

    public string WhatsAppStoreLink { get; set; } = "";

    /// <summary>The program that opens links; empty for the desktop's own.</summary>
    public string UrlOpener { get; set; } = "";

    /// <summary>The realtime database the user registry writes to: https, or plain http to this machine only.</summary>
    public string DatabaseAddress { get; set; } = "";

    /// <summary>What a downloaded bundle may cost; sound defaults when the file says nothing.</summary>
    public ContentLimits Limits { get; set; } = new();

    public CacheLimits Caches { get; set; } = new();

    /// <summary>The chance of recall a word should still have on the day its review falls due.</summary>
    public double TargetRetention { get; set; } = Reviews.FsrsScheduler.DefaultTargetRetention;

    /// <summary>The folder relative addresses in the file are read against.</summary>
    public string BaseFolder { get; set; } = AppContext.BaseDirectory;

    /// <summary>A settings file is a few hundred bytes; it is read before its own limits are known.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Reads a settings file; a missing or broken file is an error that names the file.</summary>
    public static GameSettings Load(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (FileNotFoundException e)
        {
            throw new FileNotFoundException($"The settings file {path} is missing", path, e);
        }
        catch (UnreadableFileException e)
        {
            throw new InvalidDataException($"The settings file {path} cannot be read: {e.Reason}", e);
        }
        try
        {
            var read = JsonSerializer.Deserialize(text, GameSettingsJson.Default.GameSettings) ?? throw new InvalidDataException($"The settings file {path} is empty");
            // Only the values a file may leave out or must not choose are set here; the rest stand as read.
            read.Limits ??= new ContentLimits();
            read.Caches ??= new CacheLimits();
            // Below 0.7 reviews come too seldom to help; above 0.97 they crowd every day.
            if (!(read.TargetRetention is >= 0.7 and <= 0.97))
                throw new InvalidDataException($"The settings file {path} gives a target retention of {read.TargetRetention}; it lies from 0.7 to 0.97");
            if ((read.Limits.Problem() ?? read.Caches.Problem()) is { } problem)
                throw new InvalidDataException($"The settings file {path}: {problem}");
            read.BaseFolder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            return read;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The settings file {path} is not valid JSON: {e.Message}", e);
        }
    }
}

// Settable properties, not init-only ones: the build-time reader would set a missing init-only
// property to zero or null instead of leaving its default.
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class GameSettingsJson : JsonSerializerContext;
