/*
 * Pins down when and where the saved-game client calls back, and what happens when its store never
 * replies. The first test separates the end of the background work from its delivery:
 * WaitForCompletion sees the work done, and only the following Frame runs the callback. The second
 * swaps in SilentStore, whose tasks never finish, so that only the client's own timeout can end
 * the sign-in.
 */
using Zawiro.Services.Cloud;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>The saved-game service delivers every completion on the game's thread, at a frame boundary.</summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SavedGameClientTests(CloudServers servers)
{
    [Fact]
    public void Completions_wait_for_the_next_frame_and_run_on_the_game_thread()
    {
        using var game = Devices.Start(servers, chooseCloud: Devices.Folder(servers.NewFolder()));
        var client = game.Engine.SavedGames;
        // The test's thread calls Frame itself, so it is the game thread that the callbacks must
        // run on.
        var gameThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        var signedIn = false;
        client.Authenticate(ok =>
        {
            signedIn = ok;
            threads.Add(Environment.CurrentManagedThreadId);
        });
        Assert.True(game.Services.MainThread.WaitForCompletion(TimeSpan.FromSeconds(10)));
        // The work is done but no frame has run, so the callback must not have been called yet.
        Assert.False(signedIn);
        game.Frame();
        Assert.True(signedIn);

        // Null means that the callback has not run, which no status value could show.
        SavedGameRequestStatus? opened = null;
        client.OpenWithManualConflictResolution("record.txt", DataSource.ReadCacheOrNetwork, true, (_, _, _, _, _) => { }, (status, _) =>
        {
            opened = status;
            threads.Add(Environment.CurrentManagedThreadId);
        });
        Assert.True(game.Services.MainThread.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.Null(opened);
        game.Frame();

        Assert.Equal(SavedGameRequestStatus.Success, opened);
        // Two entries show that each callback ran exactly once, both on the game thread.
        Assert.Equal([gameThread, gameThread], threads);
    }

    [Fact]
    public void A_service_that_never_answers_ends_the_sign_in_at_the_timeout()
    {
        using var game = Devices.Start(servers, lastUnlocked: 2);
        // The timeout is static and outlives this game, so it is put back in the finally block;
        // otherwise later tests would run with 200 ms.
        var timeout = SavedGameClient.OperationTimeout;
        SavedGameClient.OperationTimeout = TimeSpan.FromMilliseconds(200);
        try
        {
            game.Engine.SavedGames.Use(new SilentStore());

            PlayGameScript.Instance.SignIn();
            game.Settle();
            game.Step(0.3);

            Assert.False(game.Engine.UI.IsVisible("Loading popup", "Popups"));
            // The locally saved level 2 still unlocks indices 0 to 2 after the failed sign-in.
            Assert.Equal([0, 1, 2], Devices.UnlockedButtons());
            Assert.Contains(game.Log.Lines, l => l.Text.StartsWith("Cloud: sign-in to a service that never answers failed", StringComparison.Ordinal));
        }
        finally
        {
            SavedGameClient.OperationTimeout = timeout;
        }
    }

    /// <summary>A service wedged on the way (a keyring that never replies): nothing it is asked ever ends, and it heeds no token.</summary>
    private sealed class SilentStore : ISavedGameStore
    {
        /// <summary>
        /// The expected log line contains this text, so the two must change together.
        /// </summary>
        public string Description => "a service that never answers";

        public bool IsSignedIn => false;

        /// <summary>
        /// Nobody keeps the completion source, so the task can never complete, and cancelling the
        /// token has no effect on it.
        /// </summary>
        public Task<bool> SignInAsync(CancellationToken cancel) => new TaskCompletionSource<bool>().Task;

        public void SignOut()
        {
        }

        public Task<StoreOpen> OpenAsync(string name, CancellationToken cancel) => new TaskCompletionSource<StoreOpen>().Task;

        public Task ResolveAsync(string name, StoredVersion kept, StoredVersion other, CancellationToken cancel) => new TaskCompletionSource().Task;

        public Task<CommitOutcome> CommitAsync(string name, StoredVersion basis, byte[] data, CancellationToken cancel) => new TaskCompletionSource<CommitOutcome>().Task;
    }
}
