namespace Zawiro.Services.Cloud;

/// <summary>
/// Where saved games are kept. Every operation but <see cref="IsSignedIn"/> runs off the main thread;
/// <see cref="SavedGameClient"/> brings the results back to it.
/// </summary>
public interface ISavedGameStore
{
    /// <summary>What the log and the screen call it; never holds a secret.</summary>
    string Description { get; }

    bool IsSignedIn { get; }

    Task<bool> SignInAsync(CancellationToken cancel);

    void SignOut();

    Task<StoreOpen> OpenAsync(string name, CancellationToken cancel);

    /// <summary>Keeps <paramref name="kept"/> as the saved game and sets <paramref name="other"/> aside.</summary>
    Task ResolveAsync(string name, StoredVersion kept, StoredVersion other, CancellationToken cancel);

    /// <summary>Writes <paramref name="data"/> in place of <paramref name="basis"/>, unless the store holds a newer version.</summary>
    Task<CommitOutcome> CommitAsync(string name, StoredVersion basis, byte[] data, CancellationToken cancel);
}
