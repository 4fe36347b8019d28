using Zawiro.Services.Cloud;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>The real game window signing in to a real WebDAV server, its password typed into the Cloud popup.</summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class WebDavRunTests(CloudServers servers)
{
    [Fact]
    public async Task The_password_typed_in_the_window_reaches_the_keyring_and_the_server_but_no_file()
    {
        using var display = new DesktopDisplay();
        var url = servers.WebDav.NewFolder();
        var dir = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dir);
        var levels = string.Join(",\n", Enumerable.Range(0, 15).Select(_ =>
            "{ \"currentWordIndex\": 23, \"isSRCompleted\": false, \"SR_completedWord\": [], \"sectionIndex\": 0, \"isMGCompleted\": [false, false, false, false] }"));
        File.WriteAllText(Path.Combine(dir, "Save.json"),
            $"{{ \"SoundOn\": true, \"currentlvlindex\": 0, \"LastUnlockedLevel\": 3, \"CurrentSectionPerLevel\": [{levels}] }}");
        var run = DesktopRun.Start(display, dir,
        [
            "wait 0.2",
            "click Lang",
            "wait 0.5",
            "click CloudBtn",
            "wait 0.3",
            "click CloudWebDav",
            "click CloudUrl",
            $"type {url}",
            "key Tab",
            $"type {WebDavServer.User}",
            "key Tab",
            $"type {WebDavServer.Password}",
            "click CloudSignIn",
            "wait 1.5",
            "quit",
        ], environment: new Dictionary<string, string> { ["DBUS_SESSION_BUS_ADDRESS"] = servers.Keyring.Address });

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Equal("1,3", WebDavServer.Read(url + PlayGameScript.SAVE_NAME));
        var kept = await servers.Keyring.Service.LookupAsync(CloudAccount.PasswordAttributes(new Uri(url), WebDavServer.User), CancellationToken.None);
        Assert.Equal(WebDavServer.Password, kept);
        Assert.All(Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".script", StringComparison.Ordinal)),
            file => Assert.DoesNotContain(WebDavServer.Password, File.ReadAllText(file)));
        Assert.DoesNotContain(WebDavServer.Password, run.Output + run.Errors);
    }
}
