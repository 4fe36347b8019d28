namespace Zawiro.Services.Cloud;

/// <summary>A commit either wrote its bytes, or found that someone else wrote a newer version first.</summary>
public sealed record CommitOutcome(StoredVersion? Written, StoredVersion? Conflict)
{
    public static CommitOutcome Wrote(StoredVersion version) => new(version, null);

    public static CommitOutcome ConflictWith(StoredVersion newer) => new(null, newer);
}
