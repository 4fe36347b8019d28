namespace Zawiro.Services.Cloud;

/// <summary>What opening a saved game found: the version in place and the conflicting versions beside it.</summary>
public sealed record StoreOpen(StoredVersion Current, IReadOnlyList<StoredVersion> Conflicts);
