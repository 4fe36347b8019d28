using Zawiro.Platform.Cloud;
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
        var gameThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();

        var signedIn = false;
        client.Authenticate(ok =>
        {
            signedIn = ok;
            threads.Add(Environment.CurrentManagedThreadId);
        });
        Assert.True(game.Services.MainThread.WaitForCompletion(TimeSpan.FromSeconds(10)));
        Assert.False(signedIn);
        game.Frame();
        Assert.True(signedIn);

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
        Assert.Equal([gameThread, gameThread], threads);
    }
}
