/*
 * Sets saves and sign-ins against each other, and against a record that a second device changes
 * behind the game's back. Cloud supplies, for a folder or a WebDAV store, one delegate that points
 * the game at the store and two that write and read its record directly. Each test starts a run,
 * makes its requests through PlayGameScript and calls Settle before asserting, because the
 * requests finish later than the calls that start them. The second number of a record is the
 * furthest level.
 */
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>Requests that overlap or meet another device's write never lower the furthest level, and the loading popup always goes.</summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class EventOrderTests(CloudServers servers)
{
    /// <summary>A cloud of each kind, and how a second device writes the record straight into it.</summary>
    private (Action<HeadlessGame> Choose, Action<string> OtherDeviceWrites, Func<string?> Read) Cloud(string kind)
    {
        if (kind == "folder")
        {
            var folder = servers.NewFolder();
            return (Devices.Folder(folder), text => File.WriteAllText(Path.Combine(folder, PlayGameScript.SAVE_NAME), text), () => Devices.CloudText(folder));
        }
        var url = servers.WebDav.NewFolder();
        return (Devices.WebDav(servers, url), text => WebDavServer.Write(url + PlayGameScript.SAVE_NAME, text), () => WebDavServer.Read(url + PlayGameScript.SAVE_NAME));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("webdav")]
    public void A_write_never_replaces_a_further_level_another_device_wrote_since_the_merge(string kind)
    {
        // A single call serves the whole test, since another call would make a new store and the
        // delegates would no longer meet.
        var cloud = Cloud(kind);
        using var game = Devices.Start(servers, lastUnlocked: 4, chooseCloud: cloud.Choose);
        Devices.SignIn(game);
        Assert.Equal("1,4", cloud.Read());
        // The first merge ended at 4, so the later 6 looks like progress to this game although the
        // store already holds 9.
        cloud.OtherDeviceWrites("1,9");
        SaveLoadHandler.Instance.LastUnlockedLevel = 6;

        PlayGameScript.Instance.SavingData();
        game.Settle();

        Assert.Equal("1,9", cloud.Read());
        // The refused save does not bring the 9 down: the local level stays 6 and is still written
        // to the local save file.
        Assert.Equal(6, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.Contains("\"LastUnlockedLevel\": 6", Devices.SaveFile(game));
        Assert.Equal(MergeOutcome.NotSent, PlayGameScript.Instance.LastMerge!.Outcome);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("webdav")]
    public void A_write_asked_for_during_a_sign_in_leaves_the_sign_in_a_read_that_ends(string kind)
    {
        var cloud = Cloud(kind);
        using var game = Devices.Start(servers, lastUnlocked: 4, chooseCloud: cloud.Choose);
        Devices.SignIn(game);
        cloud.OtherDeviceWrites("1,9");

        PlayGameScript.Instance.SignIn();
        // Nothing settles between these two calls, so the save is requested while the sign-in is
        // still under way.
        PlayGameScript.Instance.SavingData();
        game.Settle();
        game.Step(0.3);

        Assert.False(game.Engine.UI.IsVisible("Loading popup", "Popups"));
        Assert.Equal(9, SaveLoadHandler.Instance.LastUnlockedLevel);
        // Level 9 unlocks indices 0 to 9, which is ten of the scene's twelve buttons.
        Assert.Equal(Enumerable.Range(0, 10), Devices.UnlockedButtons());
        Assert.Equal("1,9", cloud.Read());
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("webdav")]
    public void Signing_in_twice_at_once_merges_once_more_and_lowers_nothing(string kind)
    {
        var cloud = Cloud(kind);
        using var game = Devices.Start(servers, lastUnlocked: 5, chooseCloud: cloud.Choose);

        PlayGameScript.Instance.SignIn();
        PlayGameScript.Instance.SignIn();
        game.Settle();
        game.Step(0.3);

        Assert.False(game.Engine.UI.IsVisible("Loading popup", "Popups"));
        Assert.Equal(5, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.Equal("1,5", cloud.Read());
    }
}
