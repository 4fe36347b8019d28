namespace Zawiro.Services.Cloud;

/// <summary>
/// One version of a saved game as a store holds it: its bytes (none when it does not exist yet) and
/// the store's own tag for it (a file's path, a WebDAV ETag).
/// </summary>
public sealed record StoredVersion(byte[]? Data, string? Tag)
{
    public bool Exists => Data != null;

    public static StoredVersion Missing(string? tag = null) => new(null, tag);
}
