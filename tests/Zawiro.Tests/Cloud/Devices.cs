using System.Text;
using Zawiro.Game;
using Zawiro.Services.Cloud;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>A learner's computer: a data directory of its own, the small test scene, a cloud chosen in its preferences.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public static class Devices
{
    public const int Levels = 12;

    /// <summary>Starts a run of the game on <paramref name="dataPath"/> (a new one when null) with the furthest level given.</summary>
    public static HeadlessGame Start(CloudServers servers, string? dataPath = null, int? lastUnlocked = null, Action<HeadlessGame>? chooseCloud = null)
    {
        var game = HeadlessGame.Create(o => o with { DataPath = dataPath ?? o.DataPath, Secrets = servers.Keyring.Service });
        chooseCloud?.Invoke(game);
        game.Load(TestScenes.Minimal(game.Engine, Levels));
        game.Frame();
        if (lastUnlocked is { } level)
        {
            SaveLoadHandler.Instance.LastUnlockedLevel = level;
            SaveLoadHandler.Instance.SaveHandler();
        }
        return game;
    }

    public static Action<HeadlessGame> Folder(string folder) => game =>
    {
        game.Engine.Cloud.Kind = CloudKind.Folder;
        game.Engine.Cloud.Folder = folder;
    };

    public static Action<HeadlessGame> WebDav(CloudServers servers, string url, string password = WebDavServer.Password) => game =>
    {
        var cloud = game.Engine.Cloud;
        cloud.Kind = CloudKind.WebDav;
        cloud.Url = url;
        cloud.User = WebDavServer.User;
        cloud.StorePasswordAsync(new Uri(url), WebDavServer.User, password, CancellationToken.None).Wait();
    };

    /// <summary>Signs in as the level menu's entry does, and lets the whole merge run to its end.</summary>
    public static void SignIn(HeadlessGame game)
    {
        PlayGameScript.Instance.SignIn();
        game.Settle();
        game.Step(0.3);
    }

    /// <summary>
    /// The run's cloud and review lines and every warning or error, for the message of a failed check: a
    /// sync that went wrong says why, a failed sign-in included (an Info line).
    /// </summary>
    public static string Problems(HeadlessGame game) =>
        "the log's cloud lines: " + string.Join(" | ", game.Log.Lines
            .Where(l => l.Level != LogLevel.Info || l.Text.StartsWith("Cloud", StringComparison.Ordinal) || l.Text.StartsWith("Reviews", StringComparison.Ordinal))
            .Select(l => l.Text));

    public static int[] UnlockedButtons() =>
        _GameManager.Instance.LevelBtnList.Select((b, i) => (b, i)).Where(p => p.b.Unlocked).Select(p => p.i).ToArray();

    public static string SaveFile(HeadlessGame game) => File.ReadAllText(Path.Combine(game.DataPath, SaveLoadGame.FileName));

    public static string? CloudText(string folder) =>
        File.Exists(Path.Combine(folder, PlayGameScript.SAVE_NAME)) ? Encoding.ASCII.GetString(File.ReadAllBytes(Path.Combine(folder, PlayGameScript.SAVE_NAME))) : null;
}
