using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>Two learners' computers sharing one cloud carry the furthest level both ways, and never lower it.</summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class TwoDevicesTests(CloudServers servers)
{
    [Theory]
    [InlineData("folder")]
    [InlineData("webdav")]
    public void The_furthest_level_travels_between_two_computers(string kind)
    {
        Action<HeadlessGame> cloud = kind == "folder" ? Devices.Folder(servers.NewFolder()) : Devices.WebDav(servers, servers.WebDav.NewFolder());
        var deviceA = HeadlessGame.NewDataPath();
        var deviceB = HeadlessGame.NewDataPath();

        // A run's data directory stays for the computer's next run, until the end of the test.
        using var a = Devices.Start(servers, deviceA, lastUnlocked: 5, chooseCloud: cloud);
        Devices.SignIn(a);
        Assert.Equal(5, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.Equal(MergeOutcome.Sent, PlayGameScript.Instance.LastMerge!.Outcome);

        using var b = Devices.Start(servers, deviceB, lastUnlocked: 2, chooseCloud: cloud);
        Devices.SignIn(b);
        Assert.Equal([0, 1, 2, 3, 4, 5], Devices.UnlockedButtons());
        Assert.Contains("\"LastUnlockedLevel\": 5", Devices.SaveFile(b));
        Assert.Equal(new LastMerge(b.Now, MergeOutcome.FromCloud, 6), PlayGameScript.Instance.LastMerge);

        // B plays on to level 6 and signs in again in the same run.
        SaveLoadHandler.Instance.LastUnlockedLevel = 6;
        SaveLoadHandler.Instance.SaveHandler();
        Devices.SignIn(b);
        Assert.Equal(6, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.Equal(MergeOutcome.Sent, PlayGameScript.Instance.LastMerge!.Outcome);

        using (var nextA = Devices.Start(servers, deviceA))
        {
            Assert.Equal(5, SaveLoadHandler.Instance.LastUnlockedLevel);
            Devices.SignIn(nextA);
            Assert.Equal([0, 1, 2, 3, 4, 5, 6], Devices.UnlockedButtons());
            Assert.Contains("\"LastUnlockedLevel\": 6", Devices.SaveFile(nextA));
        }

        // B signs in once more with nobody ahead: nothing lowers it.
        using var nextB = Devices.Start(servers, deviceB);
        Devices.SignIn(nextB);
        Assert.Equal(6, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.True(PlayGameScript.Instance.LastMerge!.Outcome == MergeOutcome.Same, $"{PlayGameScript.Instance.LastMerge.Outcome}; {Devices.Problems(nextB)}");
    }
}
