namespace Zawiro.Reviews;

/// <summary>The review log was written by a newer game: it is left as it is, never rewritten by an older schema.</summary>
public sealed class NewerReviewLogException(int version)
    : InvalidOperationException($"The review log has schema version {version}, newer than this game's {ReviewDatabase.SchemaVersion}")
{
    public int Version { get; } = version;
}
