/*
 * Feeds the cloud code malformed records, impossible levels, system folders and oversized HTTP
 * bodies, and checks that the local progress survives. The record tests put exact bytes or a save
 * file in place before the game starts, sign in through Devices, and then compare the save, the
 * cloud file and the logged warnings. The folder tests go through the popup, through
 * FolderSavedGames.CheckFolder or through a stored choice. The last test replaces the WebDAV
 * server with one that misbehaves on purpose.
 */
using System.Text;
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Services.Cloud;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>Cloud records and answers as a broken server, another program or a prank leave them: the local progress stands.</summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CloudRecordFaultTests(CloudServers servers)
{
    /// <summary>The last of the test levels (<see cref="Devices.Levels"/>), all of which have words.</summary>
    private const int Last = Devices.Levels - 1;

    /// <summary>
    /// A well-formed number past the last level counts as the last level, even "1,99999999999",
    /// which does not fit an int; the merge leaves that cloud text alone. "1,007" is read as 7 and
    /// also kept. A malformed record counts as none, so local 3 is sent as "1,3", except on a first
    /// run, which does not write the cloud. "1,٩" has an Arabic-Indic nine: only ASCII digits
    /// count.
    /// </summary>
    public static TheoryData<string, bool, int, string, string> RecordForms => new()
    {
        // the cloud's record, first run, the level after (local is 3), the cloud after, what the log says
        { "1,2147483647", false, Last, "1,2147483647", "past the last one" },
        { "1,2147483647", true, Last, "1,2147483647", "past the last one" },
        { "1,99999999999", false, Last, "1,99999999999", "past the last one" },
        { "1,100", false, Last, "1,100", "past the last one" },
        { $"1,{Last + 1}", false, Last, $"1,{Last + 1}", "past the last one" },
        { $"1,{Last}", false, Last, $"1,{Last}", "" },
        { "1,007", false, 7, "1,007", "" },
        { "2,8", false, 3, "1,3", "is not of the form" },
        { "2,8", true, 3, "2,8", "is not of the form" },
        { "1,3,extra", false, 3, "1,3", "is not of the form" },
        { "1,9,", false, 3, "1,3", "is not of the form" },
        { " 1, 7 ", false, 3, "1,3", "is not of the form" },
        { "1, 7", false, 3, "1,3", "is not of the form" },
        { "1,+9", false, 3, "1,3", "is not of the form" },
        { "1,-2", false, 3, "1,3", "is not of the form" },
        { "1,", false, 3, "1,3", "is not of the form" },
        { "1,9\n", false, 3, "1,3", "is not of the form" },
        { "01,9", false, 3, "1,3", "is not of the form" },
        { "1,٩", false, 3, "1,3", "is not of the form" },
    };

    [Theory]
    [MemberData(nameof(RecordForms))]
    public void Only_a_record_in_its_exact_form_counts_and_no_level_past_the_last_reaches_the_save_or_the_cloud(
        string record, bool firstRun, int after, string cloudAfter, string logged)
    {
        var folder = servers.NewFolder();
        // Written as raw bytes and compared as raw bytes below, so that a trailing newline or a
        // space in the record is neither added nor lost.
        File.WriteAllBytes(Path.Combine(folder, PlayGameScript.SAVE_NAME), Encoding.UTF8.GetBytes(record));
        using var game = Devices.Start(servers, lastUnlocked: 3, chooseCloud: Devices.Folder(folder));
        if (firstRun)
            game.Engine.Preferences.SetInt(PlayGameScript.FirstTimeKey, 1);

        Devices.SignIn(game);

        Assert.Equal(after, SaveLoadHandler.Instance.LastUnlockedLevel);
        // The comma after the number makes the match exact: without it, an expected 3 would also
        // match 30.
        Assert.Contains($"\"LastUnlockedLevel\": {after},", Devices.SaveFile(game));
        Assert.Equal(cloudAfter, Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(folder, PlayGameScript.SAVE_NAME))));
        // An accepted record must log no such warning, and a rejected or capped one exactly one,
        // holding the phrase from the table.
        var warnings = game.Log.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.StartsWith("Cloud: the record", StringComparison.Ordinal)).ToList();
        if (logged.Length == 0)
            Assert.Empty(warnings);
        else
            Assert.Contains(logged, Assert.Single(warnings).Text);
        // Whatever stood there, the next write sends the local progress, never more than the last level.
        SaveLoadHandler.Instance.LastUnlockedLevel = int.MaxValue;
        // This works as a cloud write only because the sign-in above has already read the cloud.
        // The record "2,8", left in place by the first run, is now replaced too, and int.MaxValue
        // is cut to the last level on its way out.
        PlayGameScript.Instance.SavingData();
        game.Settle();
        Assert.Equal($"1,{Last}", Devices.CloudText(folder));
    }

    [Fact]
    public void A_local_level_past_the_last_is_logged_when_read_and_the_cloud_gets_the_last_level_at_most()
    {
        var folder = servers.NewFolder();
        var data = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(data);
        // The file has to be there before the game starts, because the warning comes from loading
        // it. ToJson gives it the form the game itself writes, so the level is the only thing
        // wrong with it.
        File.WriteAllText(Path.Combine(data, SaveLoadGame.FileName), SaveLoadGame.ToJson(new SaveData { LastUnlockedLevel = int.MaxValue }));
        using var game = Devices.Start(servers, data, chooseCloud: Devices.Folder(folder));

        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"furthest level {int.MaxValue} is not one of the levels 0 to {Last}"));
        Devices.SignIn(game);

        // The new folder holds no record, so the sign-in sends the local level, capped at the last
        // one.
        Assert.Equal($"1,{Last}", Devices.CloudText(folder));
    }

    /// <summary>
    /// The last entry reaches /dev/shm through ".." and ends in a slash, so comparing the typed
    /// text with a list of names would not be enough: the path has to be resolved first.
    /// </summary>
    public static TheoryData<string> SystemFolders => new() { "/", "/dev", "/dev/shm", "/proc/self", "/sys/kernel", "/run/user", "/dev/../dev/shm/" };

    [Theory]
    [MemberData(nameof(SystemFolders))]
    public void A_folder_of_the_system_is_refused_in_the_popup_and_nothing_is_written_there(string folder)
    {
        using var game = HeadlessGame.Create(o => o with { Secrets = servers.Keyring.Service });
        game.StartRealScene(WordLang.Eng);
        game.Press("Lang");
        game.Settle();
        game.Step(0.3);
        game.OpenScreen("CloudBtn");
        game.Press("CloudFolder");
        game.Press("CloudPath");
        game.Engine.Input.Type(folder);

        game.Press("CloudSignIn");
        game.Settle();
        game.Step(0.3);

        Assert.Equal("That is a system folder; choose a folder your sync client keeps.", game.Engine.Scene.Find("CloudStatus")!.RequireComponent<TextLabel>().text);
        Assert.False(game.Engine.SavedGames.IsAuthenticated);
        // The refusal must come before any write, so no saved game may have appeared in the
        // folder.
        Assert.False(File.Exists(Path.Combine(folder, PlayGameScript.SAVE_NAME)));
        // CheckFolder returns the reason for a refusal, and null for a folder that can be used.
        Assert.NotNull(FolderSavedGames.CheckFolder(folder));
    }

    [Fact]
    public void A_folder_that_leads_into_the_system_by_a_link_is_refused_too_and_a_stored_one_is_no_cloud()
    {
        var home = servers.NewFolder();
        var link = Path.Combine(home, "sync");
        Directory.CreateSymbolicLink(link, "/dev/shm");
        // The last part of the path does not exist yet; the link above it still has to be followed
        // for the check to see that it ends under /dev.
        Assert.Contains("/dev", FolderSavedGames.CheckFolder(Path.Combine(link, "zawiro")));
        Assert.Null(FolderSavedGames.CheckFolder(home));

        // Here the folder comes from the stored choice and not from the popup, so the refusal
        // happens when the store is built: the game falls back to NoCloudStore, logs the reason,
        // and the sign-in leaves the local level at 2.
        using var game = Devices.Start(servers, lastUnlocked: 2, chooseCloud: Devices.Folder("/dev"));
        Devices.SignIn(game);

        Assert.IsType<NoCloudStore>(game.Engine.SavedGames.Store);
        Assert.Contains(game.Log.Lines, l => l.Text.Contains("\"/dev\" cannot be used"));
        Assert.Equal(2, SaveLoadHandler.Instance.LastUnlockedLevel);
    }

    /// <summary>
    /// 3L makes the product a long: 3,221,225,472 is larger than an int can hold. In that case the
    /// body itself is only the three bytes "1,9", so the announced length alone must be enough to
    /// refuse it.
    /// </summary>
    public static TheoryData<string, FaultyHttpServer.Fault, long?> Bodies => new()
    {
        // what the server does, the fault, the length it announces
        { "announces 3 GB", FaultyHttpServer.Fault.None, 3L * 1024 * 1024 * 1024 },
        { "sends zeros without end", FaultyHttpServer.Fault.Endless, null },
        { "sends 5 KiB", FaultyHttpServer.Fault.None, null },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_WebDAV_body_past_a_record_is_cut_the_sign_in_fails_and_the_local_progress_goes_on(string what, FaultyHttpServer.Fault fault, long? announced)
    {
        // The row's text also selects the body: 5,120 zero bytes for "sends 5 KiB", otherwise the
        // valid record "1,9".
        using var server = new FaultyHttpServer(_ => new FaultyHttpServer.Answer(what == "sends 5 KiB" ? new byte[5 * 1024] : "1,9"u8.ToArray(), fault, announced));
        using var game = Devices.Start(servers, lastUnlocked: 4, chooseCloud: Devices.WebDav(servers, server.BaseAddress));

        Devices.SignIn(game);

        Assert.False(game.Engine.SavedGames.IsAuthenticated, what);
        // Had the "1,9" been accepted, the level would have risen above 4, so an unchanged level
        // shows that the body was dropped and not merged.
        Assert.Equal(4, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bytes a saved game may have"));
        Assert.False(game.Engine.UI.IsVisible("Loading popup", "Popups"));
    }
}
