namespace Zawiro.Services.Cloud;

/// <summary>
/// The computers' review logs in the learner's cloud, one per computer, each written by its own
/// computer only. Every operation runs off the main thread, after a sign-in to the same store.
/// </summary>
public interface IReviewLogStore
{
    string Description { get; }

    /// <summary>The names of the review logs there, at most <paramref name="max"/>.</summary>
    Task<IReadOnlyList<string>> ListReviewLogsAsync(int max, CancellationToken cancel);

    /// <summary>At most <paramref name="maxBytes"/> of the log from <paramref name="from"/> on; a log that is not there reads as empty.</summary>
    Task<ReviewLogChunk> ReadReviewLogAsync(string name, long from, int maxBytes, CancellationToken cancel);

    /// <summary>Adds <paramref name="lines"/> at the end of this computer's own log, making it when it is not there.</summary>
    Task AppendReviewLogAsync(string name, byte[] lines, CancellationToken cancel);
}

/// <summary>Bytes of a log from where a read began, and the log's whole length then.</summary>
public sealed record ReviewLogChunk(byte[] Data, long Length);
