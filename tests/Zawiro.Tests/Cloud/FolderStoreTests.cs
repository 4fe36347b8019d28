/*
 * Checks how a cloud kept in a plain folder deals with conflict copies, with a file that changes
 * in mid-save and with entries that are not ordinary files. The tests lay out the folder by hand,
 * start a game on it, sign in through Devices.SignIn and then compare the record, the conflicts
 * folder and the local level. The layout has to be on disk before the sign-in, because that is
 * when copies are found and settled. In a record such as "1,6" the number after the comma is the
 * level that decides.
 */
using Zawiro.Services.Cloud;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>Conflict copies that sync clients leave in a folder, and the game's choice between two versions.</summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FolderStoreTests(CloudServers servers)
{
    /// <summary>
    /// The name must begin with the record's own name, carry a client's conflict marker and end in
    /// the record's extension: "(2)" has no marker, and ".txt.part" goes on past the extension.
    /// </summary>
    [Theory]
    [InlineData("zawiro-progress (conflicted copy 2026-05-04 101500).txt", true)]
    [InlineData("zawiro-progress (Sam's conflicted copy 2026-05-04).txt", true)]
    [InlineData("zawiro-progress.sync-conflict-20260504-101500-ABCDEFG.txt", true)]
    [InlineData("zawiro-progress (2).txt", false)]
    [InlineData("other (conflicted copy 2026-05-04).txt", false)]
    [InlineData("zawiro-progress (conflicted copy 2026-05-04).txt.part", false)]
    public void Conflict_copies_of_each_client_are_recognised(string name, bool conflict) =>
        Assert.Equal(conflict, FolderSavedGames.ConflictCopyPattern(PlayGameScript.SAVE_NAME).IsMatch(name));

    public static TheoryData<string?, string, int, string> Conflicts => new()
    {
        // the file (null: none), a conflict copy beside it, the level after sign-in, the file kept
        { "1,3", "1,6", 6, "1,6" },
        { "1,6", "1,3", 6, "1,6" },
        { "1,4", "2,4", 4, "1,4" },
        { null, "1,2", 2, "1,2" },
        { "1,2", "", 2, "1,2" },
    };

    [Theory]
    [MemberData(nameof(Conflicts))]
    public void The_version_with_the_larger_level_stays_and_the_other_goes_into_the_conflicts_folder(string? file, string copy, int after, string kept)
    {
        var folder = servers.NewFolder();
        var path = Path.Combine(folder, PlayGameScript.SAVE_NAME);
        if (file != null)
            File.WriteAllText(path, file);
        File.WriteAllText(Path.Combine(folder, "zawiro-progress (conflicted copy 2026-05-04 101500).txt"), copy);
        // Starting from level 0 means the level seen after the sign-in can only have come from the
        // folder.
        using var game = Devices.Start(servers, lastUnlocked: 0, chooseCloud: Devices.Folder(folder));

        Devices.SignIn(game);

        Assert.Equal(after, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.Equal(kept, File.ReadAllText(path));
        // GetFiles does not look into subfolders, so this proves that the copy has left the top
        // folder without counting the conflicts folder.
        Assert.Equal([PlayGameScript.SAVE_NAME], Directory.GetFiles(folder).Select(Path.GetFileName));
        var conflicts = Path.Combine(folder, FolderSavedGames.ConflictsFolder);
        var setAside = Directory.Exists(conflicts) ? Directory.GetFiles(conflicts).Select(File.ReadAllText).ToArray() : [];
        // The loser is whichever text was not kept: with "1,3" against "1,6" the file itself is
        // set aside. With no file at first, the copy takes its place and nothing is set aside.
        Assert.Equal(file == null ? [] : [file == kept ? copy : file], setAside);
    }

    [Fact]
    public void Copies_from_several_clients_are_settled_one_after_the_other_and_none_is_deleted()
    {
        var folder = servers.NewFolder();
        File.WriteAllText(Path.Combine(folder, PlayGameScript.SAVE_NAME), "1,3");
        File.WriteAllText(Path.Combine(folder, "zawiro-progress (conflicted copy 2026-05-04 101500).txt"), "1,8");
        File.WriteAllText(Path.Combine(folder, "zawiro-progress (Sam's conflicted copy 2026-05-04).txt"), "1,5");
        File.WriteAllText(Path.Combine(folder, "zawiro-progress.sync-conflict-20260504-101500-ABCDEFG.txt"), "1,9");
        using var game = Devices.Start(servers, lastUnlocked: 1, chooseCloud: Devices.Folder(folder));

        Devices.SignIn(game);

        Assert.Equal(9, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.Equal("1,9", Devices.CloudText(folder));
        // Four versions leave one winner and three losers. They are sorted because the order in
        // which GetFiles lists them is not guaranteed.
        Assert.Equal(["1,3", "1,5", "1,8"], Directory.GetFiles(Path.Combine(folder, FolderSavedGames.ConflictsFolder)).Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_version_the_sync_client_brings_between_the_open_and_the_write_is_not_overwritten()
    {
        var folder = servers.NewFolder();
        using var game = Devices.Start(servers, lastUnlocked: 4, chooseCloud: Devices.Folder(folder));
        Devices.SignIn(game);
        Assert.Equal("1,4", Devices.CloudText(folder));
        SaveLoadHandler.Instance.LastUnlockedLevel = 6;

        PlayGameScript.Instance.SavingData();
        // Another device's level arrives while the game has the file open for writing.
        game.Services.MainThread.WaitForCompletion(TimeSpan.FromSeconds(10));
        // No frame has run since the open finished, so its callback is still waiting; this write
        // therefore lands before the game's own, which follows during Settle.
        File.WriteAllText(Path.Combine(folder, PlayGameScript.SAVE_NAME), "1,9");
        game.Settle();

        Assert.Equal("1,9", Devices.CloudText(folder));
        Assert.Equal(6, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.Equal(MergeOutcome.NotSent, PlayGameScript.Instance.LastMerge!.Outcome);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to a device")]
    [InlineData("conflicts folder as a link")]
    public void Odd_entries_in_the_folder_neither_stall_the_sign_in_nor_carry_files_out_of_it(string odd)
    {
        var folder = servers.NewFolder();
        var outside = servers.NewFolder();
        File.WriteAllText(Path.Combine(folder, PlayGameScript.SAVE_NAME), "1,3");
        var copy = Path.Combine(folder, "zawiro-progress (conflicted copy 2026-05-04 101500).txt");
        switch (odd)
        {
            case "pipe":
                // Opening a pipe to read it normally blocks until something writes to it, and
                // nothing here does.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [copy]))
                    mkfifo.WaitForExit();
                break;
            case "link to a device":
                // Reading this device never reaches an end, so following the link would hang the
                // sign-in.
                File.CreateSymbolicLink(copy, "/dev/zero");
                break;
            default:
                File.WriteAllText(copy, "1,2");
                // Moving the losing copy through this link would put it in the outside folder,
                // which must still be empty at the end.
                Directory.CreateSymbolicLink(Path.Combine(folder, FolderSavedGames.ConflictsFolder), outside);
                break;
        }
        using var game = Devices.Start(servers, lastUnlocked: 1, chooseCloud: Devices.Folder(folder));

        Devices.SignIn(game);

        Assert.False(game.Engine.UI.IsVisible("Loading popup", "Popups"));
        Assert.Equal("1,3", Devices.CloudText(folder));
        Assert.Empty(Directory.GetFileSystemEntries(outside));
        // A pipe holds no record and is set aside; a link is no conflict copy; a copy with nowhere safe to go stays.
        Assert.Equal(odd != "pipe", File.Exists(copy) || new FileInfo(copy).LinkTarget != null);
        // When the copy cannot be set aside, the level stays at the local 1 although the file
        // holds 3; in the other two cases the 3 is merged.
        Assert.Equal(odd == "conflicts folder as a link" ? 1 : 3, SaveLoadHandler.Instance.LastUnlockedLevel);
    }
}
