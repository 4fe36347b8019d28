namespace Zawiro.Services.Secrets;

/// <summary>
/// Where the learner's passwords are kept, found by their attributes: the desktop's Secret Service,
/// or inside a sandbox a file sealed with the Secret portal's key; never in the clear.
/// </summary>
public interface ISecretStore
{
    /// <summary>Stores <paramref name="secret"/>, replacing one with the same attributes.</summary>
    Task StoreAsync(string label, IReadOnlyDictionary<string, string> attributes, string secret, CancellationToken cancel);

    /// <summary>The secret with these attributes, or null when none is kept.</summary>
    Task<string?> LookupAsync(IReadOnlyDictionary<string, string> attributes, CancellationToken cancel);

    /// <summary>Deletes every secret with these attributes; true when there was one.</summary>
    Task<bool> ClearAsync(IReadOnlyDictionary<string, string> attributes, CancellationToken cancel);
}
