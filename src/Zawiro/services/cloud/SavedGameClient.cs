namespace Zawiro.Services.Cloud;

/// <summary>
/// The cloud saved-game service of the game: sign-in, open with the game's own conflict handler, read
/// and commit, over the store the learner chose. Store work runs off the main thread; every
/// completion and every conflict handler runs on the main thread at the start of a frame, never
/// inside the call that asked for it.
/// </summary>
public sealed class SavedGameClient
{
    /// <summary>A commit that keeps meeting newer versions gives up after this many tries.</summary>
    public const int CommitAttempts = 3;

    /// <summary>Enough for a conflict copy from every client a learner may run at once.</summary>
    private const int MaxConflictsPerOpen = 16;

    private readonly MainThreadQueue main;
    private readonly GameLog log;
    private SavedGamesConfiguration? configuration;

    public SavedGameClient(MainThreadQueue main, GameLog log)
    {
        this.main = main;
        this.log = log;
    }

    /// <summary>Longest a single store operation may take.</summary>
    public static TimeSpan OperationTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public ISavedGameStore Store { get; private set; } = new NoCloudStore();

    public bool IsActive { get; private set; }

    public void InitializeInstance(SavedGamesConfiguration config) => configuration = config;

    /// <summary>Makes this the game's active saved-game service for the run.</summary>
    public void Activate()
    {
        if (configuration == null)
            throw new InvalidOperationException("The saved-game client is activated before it is configured");
        IsActive = true;
    }

    /// <summary>Switches to the store the learner chose; requests under way finish on the old one.</summary>
    public void Use(ISavedGameStore store)
    {
        if (Store != store)
            Store.SignOut();
        Store = store;
        log.Info($"Cloud saves: {store.Description}");
    }

    private bool SavedGamesOn => IsActive && configuration is { SavedGamesEnabled: true };

    /// <summary>The local player is signed in to the chosen store.</summary>
    public bool IsAuthenticated => SavedGamesOn && Store.IsSignedIn;

    public void Authenticate(Action<bool> completed)
    {
        var store = Store;
        // With no cloud there is nobody to ask: the answer comes at the next frame.
        if (!SavedGamesOn || store is NoCloudStore)
        {
            main.Post(() => completed(false));
            return;
        }
        Run(store.SignInAsync, ok =>
        {
            log.Info(ok ? $"Cloud: signed in to {store.Description}" : $"Cloud: sign-in to {store.Description} failed");
            completed(ok);
        }, e =>
        {
            log.Error($"Cloud: sign-in to {store.Description} failed", e);
            completed(false);
        });
    }

    public void SignOut() => Store.SignOut();

    public void OpenWithManualConflictResolution(string filename, DataSource source, bool prefetchDataOnConflict,
        ConflictCallback onConflict, Action<SavedGameRequestStatus, SavedGameMetadata?> completed)
    {
        _ = source;
        var store = Store;
        if (!IsAuthenticated)
        {
            main.Post(() => completed(SavedGameRequestStatus.AuthenticationError, null));
            return;
        }
        Open(store, filename, prefetchDataOnConflict, onConflict, completed, 0);
    }

    private void Open(ISavedGameStore store, string filename, bool prefetch, ConflictCallback onConflict,
        Action<SavedGameRequestStatus, SavedGameMetadata?> completed, int resolved)
    {
        Run(c => store.OpenAsync(filename, c), opened =>
        {
            var current = new SavedGameMetadata(filename, store, opened.Current, onConflict);
            if (opened.Conflicts.Count == 0 || resolved >= MaxConflictsPerOpen)
            {
                completed(SavedGameRequestStatus.Success, current);
                return;
            }
            var other = new SavedGameMetadata(filename, store, opened.Conflicts[0], onConflict);
            var kept = Ask(onConflict, current, other, prefetch);
            var setAside = kept == current ? other : current;
            log.Info($"Cloud: a conflict in {filename} on {store.Description}; one version is kept, the other set aside");
            Run(c => Resolved(store.ResolveAsync(filename, kept.Version, setAside.Version, c)),
                _ => Open(store, filename, prefetch, onConflict, completed, resolved + 1),
                e => Fail("resolve the conflict of", filename, store, e, s => completed(s, null)));
        }, e => Fail("open", filename, store, e, s => completed(s, null)));
    }

    /// <summary>Lets the game's handler choose; a handler that chooses nothing keeps the original.</summary>
    private SavedGameMetadata Ask(ConflictCallback onConflict, SavedGameMetadata original, SavedGameMetadata unmerged, bool prefetch)
    {
        var resolver = new Resolver(original, unmerged);
        onConflict(resolver, original, prefetch ? original.Version.Data : null, unmerged, prefetch ? unmerged.Version.Data : null);
        if (resolver.Chosen == null)
            log.Warning("Cloud: the conflict handler chose no version; the original is kept");
        return resolver.Chosen ?? original;
    }

    public void ReadBinaryData(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> completed)
    {
        // The open already read the version it hands over; reading again could give another one.
        var data = game.Version.Data ?? [];
        main.Post(() => completed(SavedGameRequestStatus.Success, data));
    }

    public void CommitUpdate(SavedGameMetadata game, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> completed)
    {
        _ = update;
        if (!SavedGamesOn || game.Store != Store)
        {
            main.Post(() => completed(SavedGameRequestStatus.AuthenticationError, null));
            return;
        }
        Commit(game, data.ToArray(), completed, 1);
    }

    private void Commit(SavedGameMetadata game, byte[] data, Action<SavedGameRequestStatus, SavedGameMetadata?> completed, int attempt)
    {
        var store = game.Store;
        Run(c => store.CommitAsync(game.Filename, game.Version, data, c), outcome =>
        {
            if (outcome.Written is { } written)
            {
                completed(SavedGameRequestStatus.Success, new SavedGameMetadata(game.Filename, store, written, game.OnConflict));
                return;
            }
            var newer = new SavedGameMetadata(game.Filename, store, outcome.Conflict!, game.OnConflict);
            var ours = new SavedGameMetadata(game.Filename, store, new StoredVersion(data, null), game.OnConflict);
            log.Info($"Cloud: {game.Filename} on {store.Description} changed since it was read; the game chooses which version stays");
            var kept = Ask(game.OnConflict, newer, ours, prefetch: true);
            if (kept == newer)
            {
                completed(SavedGameRequestStatus.Success, newer);
                return;
            }
            if (attempt >= CommitAttempts)
            {
                log.Warning($"Cloud: {game.Filename} kept changing while it was written; it is left as it is");
                completed(SavedGameRequestStatus.InternalError, null);
                return;
            }
            Commit(newer, data, completed, attempt + 1);
        }, e => Fail("write", game.Filename, store, e, s => completed(s, null)));
    }

    private static async Task<bool> Resolved(Task resolving)
    {
        await resolving;
        return true;
    }

    private void Fail(string what, string filename, ISavedGameStore store, Exception e, Action<SavedGameRequestStatus> completed)
    {
        var status = e switch
        {
            OperationCanceledException or TimeoutException => SavedGameRequestStatus.TimeoutError,
            UnauthorizedAccessException => SavedGameRequestStatus.AuthenticationError,
            _ => SavedGameRequestStatus.InternalError,
        };
        log.Error($"Cloud: cannot {what} {filename} on {store.Description}", e);
        completed(status);
    }

    private void Run<T>(Func<CancellationToken, Task<T>> work, Action<T> completion, Action<Exception> failed) =>
        main.Run(async () =>
        {
            using var cancel = new CancellationTokenSource(OperationTimeout);
            // Not every service heeds the token (a D-Bus call waits for its answer): the request ends at the timeout anyway.
            return await work(cancel.Token).WaitAsync(cancel.Token);
        }, completion, failed);

    private sealed class Resolver(SavedGameMetadata original, SavedGameMetadata unmerged) : IConflictResolver
    {
        public SavedGameMetadata? Chosen { get; private set; }

        public void ChooseMetadata(SavedGameMetadata chosen)
        {
            if (chosen != original && chosen != unmerged)
                throw new ArgumentException("Only one of the two versions in conflict can be kept", nameof(chosen));
            Chosen = chosen;
        }
    }
}
