using System.Text.Json;

namespace Zawiro.Users;

/// <summary>A place in a realtime database, reached from its root one key at a time.</summary>
public sealed class DatabaseReference
{
    private static readonly char[] Forbidden = ['.', '$', '#', '[', ']', '/'];
    private readonly RealtimeDatabase database;
    private readonly string[] path;

    internal DatabaseReference(RealtimeDatabase database, string[] path)
    {
        this.database = database;
        this.path = path;
    }

    /// <summary>The keys from the root.</summary>
    public IReadOnlyList<string> Path => path;

    /// <summary>
    /// The child named <paramref name="key"/>. A key is one segment of the path: an empty one, or one holding a
    /// character the database forbids in keys or a control character, would reach another place, so it is refused.
    /// </summary>
    public DatabaseReference Child(string key)
    {
        if (key.Length == 0 || key.IndexOfAny(Forbidden) >= 0 || key.Any(char.IsControl))
            throw new ArgumentException($"{JsonSerializer.Serialize(key, UserJson.Default.String)} is not a database key: one key, not empty, without . $ # [ ] / or control characters", nameof(key));
        return new DatabaseReference(database, [.. path, key]);
    }

    /// <summary>Replaces the value here with <paramref name="jsonValue"/>; the write completes in the background.</summary>
    public Task SetRawJsonValueAsync(string jsonValue)
    {
        try
        {
            using var _ = JsonDocument.Parse(jsonValue);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"Not JSON: {e.Message}", nameof(jsonValue), e);
        }
        return database.Put(path, jsonValue);
    }
}
