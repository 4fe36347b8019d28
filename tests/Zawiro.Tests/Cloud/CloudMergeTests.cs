/*
 * Checks how the local furthest level and a cloud record of the form "1,level" are merged when the
 * game signs in, and what is saved when the cloud is absent or lost. Each test starts a game
 * through Devices, usually with a new synced folder from the shared CloudServers, then signs in or
 * saves. The outcome is read from several places that must agree: the save handler, the unlocked
 * buttons, the save file, the cloud file and the log. Work started by a sign-in or a save is
 * awaited with Settle before anything is compared.
 */
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Cloud;

/// <summary>The merge of the furthest level with a cloud record, over a synced folder.</summary>
[Collection(CloudCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CloudMergeTests(CloudServers servers)
{
    /// <summary>
    /// With local 3 and cloud "1,5" the level becomes 5 and the cloud keeps its text; with local 4
    /// and cloud "1,2" the level stays 4 and the cloud becomes "1,4". On a first run that second
    /// case writes neither the cloud nor the save. Records such as "7" or "1,x" count as no record,
    /// and an empty one is left empty when the local level is 0.
    /// </summary>
    public static TheoryData<bool, string?, int, int, string?, bool> Merges => new()
    {
        // first run, cloud file (null: none), local level, level after, cloud file after, save file written
        { false, "1,5", 3, 5, "1,5", true },
        { false, "1,2", 4, 4, "1,4", true },
        { false, "1,4", 4, 4, "1,4", true },
        { false, "", 0, 0, "", true },
        { false, "", 3, 3, "1,3", true },
        { false, "7", 3, 3, "1,3", true },
        { false, null, 2, 2, "1,2", true },
        { false, "1,x", 2, 2, "1,2", true },
        { true, "1,5", 3, 5, "1,5", true },
        { true, "1,2", 4, 4, "1,2", false },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void The_larger_level_wins_and_only_a_later_merge_writes_the_cloud(bool firstRun, string? cloud, int local, int after, string? cloudAfter, bool saved)
    {
        var folder = servers.NewFolder();
        if (cloud != null)
            File.WriteAllText(Path.Combine(folder, PlayGameScript.SAVE_NAME), cloud);
        using var game = Devices.Start(servers, lastUnlocked: local, chooseCloud: Devices.Folder(folder));
        // A value of 1 marks a first run. It has to be set before the sign-in, whose merge reads
        // it and puts it back to 0, as checked below.
        if (firstRun)
            game.Engine.Preferences.SetInt(PlayGameScript.FirstTimeKey, 1);
        // Starting the game may already have logged saves, so only an increase over this count
        // belongs to the merge.
        var savesBefore = game.Log.Lines.Count(l => l.Text.StartsWith("Saving ...", StringComparison.Ordinal));

        Devices.SignIn(game);

        Assert.Equal(after, SaveLoadHandler.Instance.LastUnlockedLevel);
        // Levels start at 0, so level 5 means six unlocked buttons, 0 to 5.
        Assert.Equal(Enumerable.Range(0, after + 1), Devices.UnlockedButtons());
        Assert.Equal(cloudAfter, Devices.CloudText(folder));
        Assert.Equal(saved, game.Log.Lines.Count(l => l.Text.StartsWith("Saving ...", StringComparison.Ordinal)) > savesBefore);
        Assert.Contains($"\"LastUnlockedLevel\": {after}", Devices.SaveFile(game));
        Assert.Equal(0, game.Engine.Preferences.GetInt(PlayGameScript.FirstTimeKey));
        Assert.False(game.Engine.UI.IsVisible("Loading popup", "Popups"));
        // The merge logs the two fields of the record on consecutive lines: for "1,5" the search
        // stops at the line "1" and expects "5" right after it. Records without a comma have no
        // such pair.
        if (cloud?.Contains(',') == true)
            Assert.Equal(cloud.Split(','), game.Log.Lines.SkipWhile(l => l.Text != cloud.Split(',')[0]).Take(2).Select(l => l.Text));
    }

    [Fact]
    public void Saving_before_any_cloud_read_saves_locally_and_unlocks_only()
    {
        var folder = servers.NewFolder();
        using var game = Devices.Start(servers, lastUnlocked: 3, chooseCloud: Devices.Folder(folder));
        var before = game.Log.Lines.Count;

        // There has been no sign-in, so this save must stay local: no line starting with "Cloud:"
        // appears, and no cloud file is made.
        PlayGameScript.Instance.SavingData();
        game.Settle();

        var lines = game.Log.Lines.Skip(before).Select(l => l.Text).ToArray();
        Assert.Contains(lines, l => l.StartsWith("Saving ...", StringComparison.Ordinal));
        Assert.Contains("SaveLoadHandler.Instance.LastUnlockedLevel 3", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Cloud:", StringComparison.Ordinal));
        Assert.Null(Devices.CloudText(folder));
    }

    [Fact]
    public void A_failed_sign_in_hides_the_loading_popup_and_shows_the_local_progress()
    {
        var missing = Path.Combine(servers.NewFolder(), "not-there");
        using var game = Devices.Start(servers, lastUnlocked: 2, chooseCloud: Devices.Folder(missing));

        PlayGameScript.Instance.SignIn();
        // Checked before Settle, because the popup is up only while the sign-in is pending.
        Assert.True(game.Engine.UI.IsVisible("Loading popup", "Popups"));
        game.Settle();
        game.Step(0.3);

        Assert.False(game.Engine.UI.IsVisible("Loading popup", "Popups"));
        Assert.Equal([0, 1, 2], Devices.UnlockedButtons());
        Assert.Contains(game.Log.Lines, l => l.Text.StartsWith("Cloud: sign-in to the folder", StringComparison.Ordinal) && l.Text.EndsWith("failed", StringComparison.Ordinal));
        // The failed attempt must not have created the folder it was pointed at.
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void With_no_cloud_chosen_the_entry_runs_the_unlocking_pass_on_the_local_progress()
    {
        using var game = Devices.Start(servers, lastUnlocked: 4);

        Devices.SignIn(game);

        Assert.Equal([0, 1, 2, 3, 4], Devices.UnlockedButtons());
        Assert.Equal(4, SaveLoadHandler.Instance.LastUnlockedLevel);
        // LastMerge stays null because the unlocking pass ran without any record to merge.
        Assert.Null(PlayGameScript.Instance.LastMerge);
    }

    [Fact]
    public void A_sign_in_lost_before_a_write_is_asked_again_once_and_the_progress_is_saved_locally()
    {
        var folder = servers.NewFolder();
        using var game = Devices.Start(servers, lastUnlocked: 3, chooseCloud: Devices.Folder(folder));
        Devices.SignIn(game);
        // Removing the folder after a good sign-in makes the next write fail while the game still
        // believes it is signed in. Level 4 differs from the 3 used at sign-in, so the save file
        // shows which save reached it.
        Directory.Delete(folder, recursive: true);
        SaveLoadHandler.Instance.LastUnlockedLevel = 4;
        var before = game.Log.Lines.Count;

        PlayGameScript.Instance.SavingData();
        game.Settle();
        game.Step(1);

        var lines = game.Log.Lines.Skip(before).Select(l => l.Text).ToArray();
        // One sign-in line and two "Saving ..." lines show the retry's limit: save, ask once more,
        // save again, then stop instead of looping.
        Assert.Single(lines, l => l.StartsWith("Cloud: sign-in", StringComparison.Ordinal));
        Assert.Equal(2, lines.Count(l => l.StartsWith("Saving ...", StringComparison.Ordinal)));
        Assert.Contains("\"LastUnlockedLevel\": 4", Devices.SaveFile(game));
    }
}
