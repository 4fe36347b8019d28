/*
 * Puts pipes and links to devices where the game expects its save, preferences and reminder files,
 * then runs the real process over them. The test waits for a screenshot as proof that the game
 * started, stops it with a signal, and checks the log and the newly written save. The theory
 * repeats this for each kind of special file.
 */
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.EndToEnd;

/// <summary>The real executable over data files that are no files: it starts, shows its window and stops at a signal.</summary>
[Collection(DisplayCollection.Name)]
public sealed class NotAFileRunTests(DesktopDisplay display)
{
    public static TheoryData<string> Kinds => new() { SpecialFiles.Pipe, SpecialFiles.DeviceLink, SpecialFiles.RandomDeviceLink, SpecialFiles.PipeLink };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_game_starts_over_them_sets_them_aside_and_a_stop_signal_ends_it_with_the_progress_written(string kind)
    {
        var dir = HeadlessGame.NewDataPath();
        // All three data files are replaced at once, so the game has to get past each of them in a
        // single start.
        foreach (var name in new[] { "Save.json", "preferences.json", "reminders.json" })
            SpecialFiles.Make(kind, Path.Combine(dir, name), 1024);
        var shown = Path.Combine(dir, "language-screen.png");
        // The script has no quit, so only the signal can end the game in time.
        File.WriteAllLines(Path.Combine(dir, "steps.script"), ["wait 0.2", $"screenshot {shown}", "wait 600"]);

        var run = DesktopRun.Run(display, ["--data-dir", dir, "--script", Path.Combine(dir, "steps.script")], whileRunning: process =>
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(shown) && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(50);
            Assert.True(File.Exists(shown), "the first screen never showed");
            Assert.Equal(0, kill(process.Id, 15));
            // The limit makes a game that ignores the signal, or hangs while saving, fail with a
            // clear message.
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "the stop signal did not end the game");
        });

        Assert.True(run.ExitCode == 0, run.Errors);
        var log = File.ReadAllText(Path.Combine(dir, "Zawiro.log"));
        Assert.Contains("The save file", log);
        Assert.Contains("The preferences file", log);
        Assert.Contains("The reminder schedule", log);
        // This comes before the content is read: reading a pipe still in place could block for
        // want of a writer. A null LinkTarget rules out a leftover link, and a positive length an
        // empty file.
        Assert.True(new FileInfo(Path.Combine(dir, "Save.json")) is { LinkTarget: null, Length: > 0 }, "no fresh save was written");
        Assert.Contains("\"LastUnlockedLevel\": 0", File.ReadAllText(Path.Combine(dir, "Save.json")));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
