using System.Diagnostics;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Faults;

/// <summary>A disk that fills up or refuses writes: the log never throws, the game goes on and every later save is tried.</summary>
public sealed class FullDiskTests
{
    [Fact]
    public void A_log_whose_file_cannot_be_written_keeps_its_lines_in_memory_and_never_throws()
    {
        // Every write to /dev/full fails as on a full disk.
        using var log = new GameLog("/dev/full", echoToConsole: false);

        for (var i = 0; i < 200; i++)
            log.Error($"line {i}", new IOException("No space left on device"));

        Assert.False(log.WritesFile);
        Assert.Equal(200, log.Lines.Count);
        Assert.Equal("line 199: IOException: No space left on device", log.Lines[^1].Text);
    }

    [Fact]
    public void A_log_in_a_folder_that_is_gone_starts_in_memory()
    {
        using var log = new GameLog(Path.Combine(HeadlessGame.NewDataPath(), "missing", "Zawiro.log"), echoToConsole: false);

        log.Info("still here");

        Assert.False(log.WritesFile);
        Assert.True(log.Contains("still here"));
    }

    /// <summary>A tmpfs of a few pages, where this machine lets the tests mount one; null otherwise.</summary>
    private static string? SmallDisk()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zawiro-tests", "disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=512k", "tmpfs", folder]) { RedirectStandardError = true });
            mount!.WaitForExit();
            return mount.ExitCode == 0 ? folder : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static void Unmount(string folder)
    {
        using var umount = Process.Start("umount", [folder]);
        umount.WaitForExit();
        Directory.Delete(folder);
    }

    [Fact]
    public void On_a_disk_that_fills_up_the_game_goes_on_and_the_first_save_after_space_returns_keeps_the_progress()
    {
        var disk = SmallDisk();
        if (disk == null)
            return; // No tmpfs here; the test above shows the log on a failing file layer.
        try
        {
            var game = HeadlessGame.Create(o => o with { DataPath = Path.Combine(disk, "data") });
            game.Load(TestScenes.Minimal(game.Engine, 6));
            game.Frame();
            // The review log takes its room on the disk first (its file and its write-ahead log).
            Assert.True(game.Services.Reviews.WaitUntilLoaded(TimeSpan.FromSeconds(20)));
            var filler = Path.Combine(disk, "filler");
            using (var fill = File.Create(filler))
            {
                try
                {
                    var block = new byte[4096];
                    while (true)
                        fill.Write(block);
                }
                catch (IOException)
                {
                    // Full.
                }
            }
            var handler = SaveLoadHandler.Instance;

            for (var level = 1; level <= 4; level++)
            {
                handler.LastUnlockedLevel = level;
                handler.SaveHandler();
                game.Step(0.5);
            }

            Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be written"));
            Assert.Contains("\"LastUnlockedLevel\": 0", File.ReadAllText(Path.Combine(game.DataPath, "Save.json")));
            File.Delete(filler);
            handler.LastUnlockedLevel = 5;
            handler.SaveHandler();
            Assert.Contains("\"LastUnlockedLevel\": 5", File.ReadAllText(Path.Combine(game.DataPath, "Save.json")));
            Assert.Empty(Directory.GetFiles(game.DataPath, "*.tmp"));
            // The review log holds its file open until it is closed; the small disk can only go then.
            game.Services.Reviews.Dispose();
            game.Log.Dispose();
        }
        finally
        {
            Unmount(disk);
        }
    }
}
