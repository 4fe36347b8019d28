namespace Zawiro.Services.Cloud;

/// <summary>No cloud chosen: nobody is ever signed in, so the game keeps its progress on this computer only.</summary>
public sealed class NoCloudStore : ISavedGameStore
{
    public string Description => "no cloud";

    public bool IsSignedIn => false;

    public Task<bool> SignInAsync(CancellationToken cancel) => Task.FromResult(false);

    public void SignOut()
    {
    }

    public Task<StoreOpen> OpenAsync(string name, CancellationToken cancel) => throw NotSignedIn();

    public Task ResolveAsync(string name, StoredVersion kept, StoredVersion other, CancellationToken cancel) => throw NotSignedIn();

    public Task<CommitOutcome> CommitAsync(string name, StoredVersion basis, byte[] data, CancellationToken cancel) => throw NotSignedIn();

    private static UnauthorizedAccessException NotSignedIn() => new("No cloud is chosen");
}
