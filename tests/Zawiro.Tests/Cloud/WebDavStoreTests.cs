using System.Text;
using Zawiro.Services.Cloud;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>The WebDAV store against a real server, with the app password in a real Secret Service.</summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WebDavStoreTests(CloudServers servers)
{
    [Theory]
    [InlineData(9, "1,9", MergeOutcome.NotSent)]
    [InlineData(5, "1,7", MergeOutcome.Sent)]
    public void A_second_writer_between_open_and_commit_is_a_conflict_the_larger_level_wins(int written, string after, MergeOutcome outcome)
    {
        var url = servers.WebDav.NewFolder();
        using var game = Devices.Start(servers, lastUnlocked: 4, chooseCloud: Devices.WebDav(servers, url));
        Devices.SignIn(game);
        Assert.True(WebDavServer.Read(url + PlayGameScript.SAVE_NAME) == "1,4", Devices.Problems(game));
        SaveLoadHandler.Instance.LastUnlockedLevel = 7;

        PlayGameScript.Instance.SavingData();
        // The record's open has its answer queued, and so has any other work under way (a sign-in also
        // syncs the reviews); no frame has taken them in, so the commit has not started: the second writer comes now.
        Assert.True(game.Services.MainThread.WaitUntilAllPosted(TimeSpan.FromSeconds(20)));
        WebDavServer.Write(url + PlayGameScript.SAVE_NAME, $"1,{written}");
        game.Settle();

        Assert.Contains(game.Log.Lines, l => l.Text.Contains("changed since it was read", StringComparison.Ordinal));
        Assert.Equal(after, WebDavServer.Read(url + PlayGameScript.SAVE_NAME));
        Assert.Equal(outcome, PlayGameScript.Instance.LastMerge!.Outcome);
        Assert.Equal(7, SaveLoadHandler.Instance.LastUnlockedLevel);
    }

    [Fact]
    public void A_commit_on_a_stale_version_reaches_the_handler_with_both_versions()
    {
        var url = servers.WebDav.NewFolder();
        using var game = Devices.Start(servers, chooseCloud: Devices.WebDav(servers, url));
        var client = game.Engine.SavedGames;
        bool? signedIn = null;
        client.Authenticate(ok => signedIn = ok);
        game.RunUntil(() => signedIn != null);
        Assert.True(signedIn);
        WebDavServer.Write(url + "record.txt", "1,3");
        SavedGameMetadata? opened = null;
        var seen = new List<(string Original, string Unmerged)>();
        client.OpenWithManualConflictResolution("record.txt", DataSource.ReadNetworkOnly, true, (resolver, original, originalData, unmerged, unmergedData) =>
        {
            seen.Add((Encoding.ASCII.GetString(originalData!), Encoding.ASCII.GetString(unmergedData!)));
            resolver.ChooseMetadata(unmerged);
        }, (status, game) => opened = game);
        game.RunUntil(() => opened != null);
        WebDavServer.Write(url + "record.txt", "1,6");

        SavedGameRequestStatus? committed = null;
        client.CommitUpdate(opened!, SavedGameMetadataUpdate.Unchanged, Encoding.ASCII.GetBytes("1,4"), (status, _) => committed = status);
        game.RunUntil(() => committed != null);

        Assert.Equal([("1,6", "1,4")], seen);
        Assert.Equal(SavedGameRequestStatus.Success, committed);
        Assert.Equal("1,4", WebDavServer.Read(url + "record.txt"));
    }

    [Fact]
    public void A_wrong_password_is_a_failed_sign_in_and_the_game_goes_on_locally()
    {
        var url = servers.WebDav.NewFolder();
        using var game = Devices.Start(servers, lastUnlocked: 2, chooseCloud: Devices.WebDav(servers, url, password: "not-the-password"));

        Devices.SignIn(game);

        Assert.False(game.Engine.SavedGames.IsAuthenticated);
        Assert.Equal([0, 1, 2], Devices.UnlockedButtons());
        Assert.False(game.Engine.UI.IsVisible("Loading popup", "Popups"));
        Assert.Null(WebDavServer.Read(url + PlayGameScript.SAVE_NAME));
    }

    [Fact]
    public void A_redirect_is_a_failed_sign_in_and_the_password_never_goes_where_it_points()
    {
        var elsewhere = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, servers.WebDav.RedirectPort);
        elsewhere.Start();
        try
        {
            var url = $"http://127.0.0.1:{servers.WebDav.Port}/moved/zawiro/";
            using var game = Devices.Start(servers, lastUnlocked: 2, chooseCloud: Devices.WebDav(servers, url));

            Devices.SignIn(game);

            Assert.False(game.Engine.SavedGames.IsAuthenticated);
            Assert.Contains(game.Log.Lines, l => l.Text.Contains("HTTP 307", StringComparison.Ordinal));
            Assert.False(elsewhere.Pending(), "the game followed the redirect");
            Assert.Equal([0, 1, 2], Devices.UnlockedButtons());
        }
        finally
        {
            elsewhere.Stop();
        }
    }

    [Theory]
    [InlineData("https://cloud.example.org/remote.php/dav/files/sam/Zawiro", true)]
    [InlineData("http://127.0.0.1:8080/dav/", true)]
    [InlineData("http://[::1]/dav", true)]
    [InlineData("http://localhost/dav", true)]
    [InlineData("http://cloud.example.org/dav/", false)]
    [InlineData("ftp://cloud.example.org/dav/", false)]
    [InlineData("https://sam:secret@cloud.example.org/dav/", false)]
    [InlineData("cloud.example.org/dav", false)]
    public void Passwords_go_only_over_https_or_to_this_computer(string address, bool accepted)
    {
        Assert.Equal(accepted, WebDavSavedGames.CheckAddress(address, out var folder) == null);
        if (accepted)
            Assert.EndsWith("/", folder!.AbsolutePath);
    }
}
