namespace Zawiro.Services.Cloud;

/// <summary>An opened saved game: its name, the store it came from and the version that was read.</summary>
public sealed class SavedGameMetadata
{
    internal SavedGameMetadata(string filename, ISavedGameStore store, StoredVersion version, ConflictCallback onConflict)
    {
        Filename = filename;
        Store = store;
        Version = version;
        OnConflict = onConflict;
    }

    public string Filename { get; }

    internal ISavedGameStore Store { get; }

    internal StoredVersion Version { get; }

    /// <summary>The bytes of the version this stands for; none for a saved game not written yet.</summary>
    internal byte[]? Data => Version.Data;

    /// <summary>The conflict handler of the open, also asked when a commit meets a newer version.</summary>
    internal ConflictCallback OnConflict { get; }
}
