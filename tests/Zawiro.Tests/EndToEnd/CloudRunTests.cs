/*
 * Checks that progress travels between two computers through a synced folder. A headless game in
 * this process plays the other computer and writes its save there. The real game then runs on the
 * test display with a fresh data folder and a script of clicks and typing, and its save, log and
 * screenshots are examined after it quits.
 */
using Zawiro.Save;
using Zawiro.Services.Cloud;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.EndToEnd;

[Collection(DisplayCollection.Name)]
public sealed class CloudRunTests(DesktopDisplay display)
{
    [Fact]
    public void A_learner_types_a_synced_folder_in_the_cloud_popup_and_gets_the_level_another_computer_reached()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zawiro-tests", "synced-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The other computer, at level index 5, has signed in to the same folder.
        using (var other = HeadlessGame.Create())
        {
            other.Engine.Cloud.Kind = CloudKind.Folder;
            other.Engine.Cloud.Folder = folder;
            other.Load(TestScenes.Minimal(other.Engine, 15));
            other.Frame();
            // Set before signing in, so that this level is what the sign-in writes to the folder.
            SaveLoadHandler.Instance.LastUnlockedLevel = 5;
            PlayGameScript.Instance.SignIn();
            other.Settle();
        }
        Assert.Equal("1,5", File.ReadAllText(Path.Combine(folder, PlayGameScript.SAVE_NAME)));

        var dir = HeadlessGame.NewDataPath();
        var popup = Path.Combine(dir, "cloud.png");
        var levels = Path.Combine(dir, "levels.png");
        // Declared before the run, so both folders are removed even when a check below fails.
        using var cleanUp = new TemporaryFolders(folder, dir);
        var run = DesktopRun.Start(display, dir,
        [
            "wait 0.2",
            "click Lang",
            "wait 0.5",
            "click CloudBtn",
            "wait 0.3",
            "click CloudFolder",
            "click CloudPath",
            $"type {folder}",
            "key Enter",
            "wait 1",
            $"screenshot {popup}",
            "click CloudClose",
            "wait 0.4",
            $"screenshot {levels}",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.Errors);
        // The data folder was new and the script plays no level, so the 5 came from the synced
        // folder.
        Assert.Contains("\"LastUnlockedLevel\": 5", File.ReadAllText(Path.Combine(dir, "Save.json")));
        var log = File.ReadAllText(Path.Combine(dir, "Zawiro.log"));
        Assert.Contains($"Cloud: signed in to the folder {folder}", log);
        Assert.Contains("SaveLoadHandler.Instance.LastUnlockedLevel 5", log);
        Assert.DoesNotContain(" Error ", log);
        Assert.True(Screenshot.DistinctColours(popup) > 20, "the cloud popup looks blank");
        Assert.True(Screenshot.DistinctColours(levels) > 20, "the level menu looks blank");
    }

    private sealed class TemporaryFolders(params string[] folders) : IDisposable
    {
        public void Dispose()
        {
            foreach (var folder in folders)
            {
                // Tried for each folder separately, so one that is missing or in use does not keep
                // the next from being deleted. Errors other than IOException still get out.
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
