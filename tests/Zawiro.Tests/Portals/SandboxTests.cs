/*
 * Checks how the game recognises a sandbox from an info file and which services it then uses.
 * Sandbox.Detect reads the file, and SandboxPortals.Create picks the services from what it found,
 * above all whether secrets go to the keyring service or to a file. The last test plays the whole
 * path in a real scene, from choosing the cloud folder to opening a link, with a private
 * PortalDesktop answering for the desktop.
 */
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Services.Cloud;
using Zawiro.Services.Portals;
using Zawiro.Services.Secrets;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Portals;

/// <summary>The game inside a sandbox: what it finds there, and the services it reaches through the portals.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SandboxTests
{
    /// <summary>
    /// Each row holds the file's content, whether that is a sandbox, and whether the keyring may be
    /// used. The file's presence alone makes a sandbox, even without an Application section. Only
    /// "talk" under the session bus counts: "see" is too little, and the system bus is another bus.
    /// </summary>
    public static TheoryData<string?, bool, bool> Infos => new()
    {
        // No info file: no sandbox, every name reachable, nothing changes.
        { null, false, true },
        { "[Application]\nname=org.zawiro.zawiro\n", true, false },
        { "[Application]\nname=org.zawiro.zawiro\n\n[Session Bus Policy]\norg.freedesktop.secrets=talk\n", true, true },
        { "[Session Bus Policy]\norg.freedesktop.secrets=see\n", true, false },
        { "[System Bus Policy]\norg.freedesktop.secrets=talk\n", true, false },
    };

    [Theory]
    [MemberData(nameof(Infos))]
    public void The_sandbox_and_the_names_it_may_talk_to_come_from_its_info_file(string? info, bool sandboxed, bool mayTalkToTheKeyring)
    {
        var folder = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, ".flatpak-info");
        // For null nothing is written, so Detect gets a path in a new folder where no file exists.
        if (info != null)
            File.WriteAllText(path, info);

        var sandbox = Sandbox.Detect(path);

        Assert.Equal((sandboxed, mayTalkToTheKeyring), (sandbox.IsSandboxed, sandbox.MayTalkTo(SandboxPortals.SecretServiceName)));
        var portals = SandboxPortals.Create(sandbox, folder, [], "");
        // The choice of secret store must follow the same permission: the keyring service if it
        // may be talked to, something else if not.
        Assert.Equal(mayTalkToTheKeyring, portals.Secrets is SecretService);
    }

    [Fact]
    public void Outside_a_sandbox_the_game_reaches_no_portal()
    {
        // Clearing the Secrets option makes the game choose its own store, which is what is
        // checked here.
        using var game = HeadlessGame.Create(o => o with { Secrets = null });

        Assert.Null(game.Services.FolderChooser);
        Assert.IsType<SecretService>(game.Services.Secrets);
    }

    [Fact]
    public void Inside_a_sandbox_the_cloud_folder_is_chosen_through_the_portal_and_links_open_through_it()
    {
        // Disposal runs in reverse order of declaration: the game first, then the portals, and
        // last the desktop they talk to.
        using var desktop = new PortalDesktop();
        var infoFolder = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(infoFolder);
        // No bus policy is listed, so the keyring is out of reach and the secrets must end up in a
        // PortalSecretFile.
        File.WriteAllText(Path.Combine(infoFolder, ".flatpak-info"), "[Application]\nname=org.zawiro.zawiro\n");
        var dataPath = HeadlessGame.NewDataPath();
        using var portals = SandboxPortals.Create(Sandbox.Detect(Path.Combine(infoFolder, ".flatpak-info")), dataPath, ["zawiro", "--remind", "--stay"], "reminders", desktop.Address);
        // The space in the name becomes %20 in the address that the chooser returns, so the text
        // field shows the right path only if it is decoded.
        var synced = Path.Combine(HeadlessGame.NewDataPath(), "Sync Folder");
        Directory.CreateDirectory(synced);
        desktop.Backend.FileChooserAnswer = (0, new Uri(synced).AbsoluteUri);
        desktop.Backend.AppChoice = PortalDesktop.BrowserId;
        // The defaults' inert opener and keyring step aside, so the portals' take their place.
        using var game = HeadlessGame.Create(o => o with { DataPath = dataPath, Portals = portals, UrlOpener = null, Secrets = null });
        game.StartRealScene(WordLang.Eng);
        game.Press("Lang");
        game.Settle();
        game.Step(0.3);
        game.OpenScreen("CloudBtn");

        game.Press("CloudFolder");
        // The chooser answers from outside the game, so frames are run until the path appears in
        // the field.
        game.RunUntil(() => game.Engine.Scene.Find("CloudPath")!.RequireComponent<TextField>().text.Length > 0);
        Assert.Equal(synced, game.Engine.Scene.Find("CloudPath")!.RequireComponent<TextField>().text);
        game.Press("CloudSignIn");
        game.Settle();
        // Signing in must take over both the kind of cloud and the folder that the portal gave.
        Assert.Equal((CloudKind.Folder, synced), (game.Engine.Cloud.Kind, game.Engine.Cloud.Folder));
        Assert.IsType<PortalSecretFile>(game.Services.Secrets);

        game.Services.Sharing.OpenURL("https://play.google.com/store/apps/details?id=com.whatsapp");
        // OpenURL does not wait for the browser, so the link is awaited here as well.
        game.RunUntil(() => desktop.OpenedLinks.Length > 0);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.whatsapp"], desktop.OpenedLinks);
    }
}
