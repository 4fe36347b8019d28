namespace Zawiro.Platform.Files;

/// <summary>The packaged resources, found by name in the game's assets folder.</summary>
public sealed class TextResources(string assetsPath, ContentLimits? limits = null)
{
    private readonly long maxBytes = (limits ?? new ContentLimits()).MaxPackagedTextBytes;

    private static readonly string[] Extensions = ["", ".txt", ".xml", ".json"];

    public string AssetsPath { get; } = assetsPath;

    /// <summary>Loads the text resource of that name; the extension may be left out.</summary>
    public TextAsset Load(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            throw new ArgumentException($"Not a resource name: '{name}'", nameof(name));
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(AssetsPath, name + ext);
            if (Directory.Exists(path) || !BoundedFile.IsThere(path))
                continue;
            try
            {
                return new TextAsset(name, BoundedFile.ReadAllText(path, maxBytes), Path.Combine(Path.GetFileName(Path.TrimEndingDirectorySeparator(AssetsPath)), name + ext));
            }
            catch (UnreadableFileException e)
            {
                // A packaged file is the game's own: one that is no file or far too large is a broken installation.
                throw new InvalidDataException($"The packaged file {path} cannot be read: {e.Reason}", e);
            }
        }
        throw new FileNotFoundException($"The resource '{name}' is missing from {AssetsPath}", Path.Combine(AssetsPath, name));
    }

    /// <summary>The full path of a packaged file, for assets read by the host (fonts, pictures, recordings).</summary>
    public string PathOf(string relative) => Path.Combine(AssetsPath, relative);
}
