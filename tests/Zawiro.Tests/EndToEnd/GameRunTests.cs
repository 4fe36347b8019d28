/*
 * Drives the desktop game as a separate process through scripts of clicks and waits, then checks
 * exit status, console output, log, saved files and screenshots. DesktopRun.Start is handed the
 * script lines themselves, while DesktopRun.Run is handed raw arguments and can act on the process
 * while it runs. Status 0 stands for a script played to its end or a clean stop, 1 for a game that
 * cannot start, and 2 for a script step that failed. Because a failed click ends the run with 2, a
 * status of 0 also proves that the clicked objects were there.
 */
using SkiaSharp;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.EndToEnd;

[Collection(DisplayCollection.Name)]
public sealed class GameRunTests(DesktopDisplay display)
{
    [Fact]
    public void A_fresh_start_opens_on_the_language_screen_leads_to_the_level_menu_and_writes_the_first_save()
    {
        var dir = HeadlessGame.NewDataPath();
        var language = Path.Combine(dir, "language.png");
        var levels = Path.Combine(dir, "levels.png");

        var run = DesktopRun.Start(display, dir,
        [
            "# from the language screen to the level menu",
            "wait 0.3",
            $"screenshot {language}",
            "click Lang",
            "wait 0.5",
            $"screenshot {levels}",
            "click 0",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(Screenshot.DistinctColours(language) > 20, "the language screen looks blank");
        Assert.True(Screenshot.DistinctColours(levels) > 20, "the level menu looks blank");
        // The first level's tile sits at the top left of the list; locked tiles are light, the open one is teal.
        Assert.InRange(Screenshot.InkShare(levels, new SKRectI(170, 150, 310, 290)), 0.5, 1.0);
        // Read only after the process has ended, so this is the file as the run left it.
        var save = File.ReadAllText(Path.Combine(dir, "Save.json"));
        // The comparison covers line breaks, indentation and key order as well as the values, so
        // reordering the saved fields breaks it.
        Assert.StartsWith("{\n  \"SoundOn\": true,\n  \"currentlvlindex\": 0,\n  \"LastUnlockedLevel\": 0,", save);
        // Splitting yields one piece more than there are matches: 16 pieces mean 15 levels, each
        // starting at word 23.
        Assert.Equal(15, save.Split("\"currentWordIndex\": 23").Length - 1);
        Assert.DoesNotContain(" Error ", File.ReadAllText(Path.Combine(dir, "Zawiro.log")));
    }

    [Fact]
    public void With_level_15_reached_every_level_opens_from_the_level_menu()
    {
        var dir = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dir);
        // Levels count from 0, so indexes 0 to 13 have their quiz completed and index 14, the
        // fifteenth level, is reached but still open. This matches the LastUnlockedLevel of 14
        // written below.
        var levels = string.Join(",\n", Enumerable.Range(0, 15).Select(i =>
            $"{{ \"currentWordIndex\": 23, \"isSRCompleted\": {(i < 14 ? "true" : "false")}, \"SR_completedWord\": [], \"sectionIndex\": 0, \"isMGCompleted\": [false, false, false, false] }}"));
        File.WriteAllText(Path.Combine(dir, "Save.json"),
            $"{{ \"SoundOn\": true, \"currentlvlindex\": 0, \"LastUnlockedLevel\": 14, \"CurrentSectionPerLevel\": [{levels}] }}");
        var shot = Path.Combine(dir, "levels.png");
        var steps = new List<string> { "wait 0.2", "click Lang", "wait 0.5", $"screenshot {shot}" };
        // Each round opens a level by its index and goes back to the menu, so the next click finds
        // its tile. A level that did not open would have no Homebtn to click, and the run would
        // end with status 2.
        for (var level = 0; level < 15; level++)
            steps.AddRange([$"click {level}", "wait 0.3", "click Homebtn", "wait 0.3"]);
        steps.Add("quit");

        var run = DesktopRun.Start(display, dir, steps);

        Assert.True(run.ExitCode == 0, run.Errors);
        var log = File.ReadAllText(Path.Combine(dir, "Zawiro.log"));
        Assert.Contains("SaveLoadHandler.Instance.LastUnlockedLevel 14", log);
        Assert.DoesNotContain(" Error ", log);
        Assert.True(Screenshot.DistinctColours(shot) > 20);
    }

    [Fact]
    public void The_language_a_first_run_stored_is_the_one_the_next_run_reads_whatever_the_desktop_says()
    {
        var dir = HeadlessGame.NewDataPath();

        var french = DesktopRun.Start(display, dir, ["wait 0.2", "quit"], locale: "fr_FR.UTF-8");
        // The click on the French text Continuer is the real check: under a German locale it
        // succeeds only if the stored French was read. Otherwise no button shows that text and the
        // run ends with status 2.
        var german = DesktopRun.Start(display, dir, ["wait 0.2", "click-text Continuer", "quit"], locale: "de_DE.UTF-8");

        Assert.True(french.ExitCode == 0, french.Errors);
        Assert.True(german.ExitCode == 0, german.Errors);
        // Read after both runs, so it also shows that the German desktop did not overwrite the
        // stored choice.
        Assert.Contains("\"SLanguageL\": \"FR\"", File.ReadAllText(Path.Combine(dir, "preferences.json")));
    }

    /// <summary>
    /// The first three cases cover an unknown object, an unknown text and an unknown step. The last
    /// names a directory as the picture's path, so writing the picture fails.
    /// </summary>
    [Theory]
    [InlineData("click NoSuchButton", "script line 2: 'click NoSuchButton': no active object named 'NoSuchButton'")]
    [InlineData("click-text Nothing here", "script line 2: 'click-text Nothing here': no active button shows the text")]
    [InlineData("jump 3", "script line 2: 'jump 3': unknown step 'jump'")]
    [InlineData("screenshot /tmp", "script line 2: 'screenshot /tmp': the screenshot /tmp cannot be written")]
    public void A_step_that_cannot_be_done_names_its_line_and_ends_the_run_with_status_2(string step, string message)
    {
        var run = DesktopRun.Start(display, HeadlessGame.NewDataPath(), ["wait 0.1", step, "quit"]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
    }

    [Fact]
    public void Asked_to_stop_the_game_writes_what_the_run_changed_in_memory_and_ends_cleanly()
    {
        var dir = HeadlessGame.NewDataPath();
        var shown = Path.Combine(dir, "main-menu.png");
        Directory.CreateDirectory(dir);
        // The save has no currentlvlindex, so the 2 expected at the end can only come from this
        // run. LastUnlockedLevel 2 opens the third level for the click.
        File.WriteAllText(Path.Combine(dir, "Save.json"), "{ \"SoundOn\": true, \"LastUnlockedLevel\": 2 }");
        // The screenshot tells the test that the level's menu was reached. The long wait after it,
        // with no quit, keeps the game alive until the signal arrives.
        File.WriteAllLines(Path.Combine(dir, "steps.script"), ["wait 0.2", "click Lang", "wait 0.4", "click 2", "wait 0.4", $"screenshot {shown}", "wait 600"]);

        var run = DesktopRun.Run(display, ["--data-dir", dir, "--script", Path.Combine(dir, "steps.script")], whileRunning: process =>
        {
            // Choosing level 3 is in memory only; once its menu is on screen, stop the game as a session would.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            // Three things end the wait: the picture appears, the game exits by itself, or 60
            // seconds pass. The assertion after the loop tells the first from the other two.
            while (!File.Exists(shown) && !process.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
                Thread.Sleep(50);
            Assert.True(File.Exists(shown), "the level's menu never showed");
            // Signal 15 is SIGTERM, which a process can handle, so the game has a chance to save
            // before it ends. The 0 says only that the signal was sent; how the game ended is
            // checked by its exit status below.
            Assert.Equal(0, kill(process.Id, 15));
        });

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("\"currentlvlindex\": 2,", File.ReadAllText(Path.Combine(dir, "Save.json")));
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which no process can handle, so the polite signal has to
    /// go through libc. The lower-case name is the one looked up in the library.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_status_1()
    {
        // No script is needed, since the game is expected to stop before it shows a screen.
        var run = DesktopRun.Run(null, ["--data-dir", HeadlessGame.NewDataPath()]);

        Assert.Equal(1, run.ExitCode);
        Assert.StartsWith("Zawiro cannot start: no display", run.Errors);
    }

    [Fact]
    public void Without_a_sound_device_the_game_says_so_in_one_line_and_plays_on_silent()
    {
        var dir = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dir);
        // An ALSA set-up with no devices at all, as on a machine without a sound card.
        var noDevices = Path.Combine(dir, "alsa.conf");
        File.WriteAllText(noDevices, "");

        // The script goes on to the word teaching screen, where recordings play, so the missing
        // device matters beyond the start. Status 0 then shows that the game carried on without
        // sound.
        var run = DesktopRun.Start(display, dir, ["wait 0.2", "click Lang", "wait 0.4", "click 0", "wait 0.4", "click WordReco", "wait 0.4", "quit"],
            locale: "en_GB.UTF-8", environment: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = noDevices });

        Assert.True(run.ExitCode == 0, run.Errors);
        // The ALSA library prefixes its own messages with this text and prints them itself, so
        // both output streams are searched.
        Assert.DoesNotContain("ALSA lib", run.Output + run.Errors);
        // Assert.Single fails on none as well as on two, so the notice must be logged exactly
        // once, however many sounds were due.
        Assert.Single(File.ReadAllLines(Path.Combine(dir, "Zawiro.log")), l => l.Contains("No sound device", StringComparison.Ordinal));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0_and_a_size_larger_than_the_screen_is_refused()
    {
        var help = DesktopRun.Run(display, ["--help"]);
        // The size is refused at the start with status 1, like the other start failures, and not
        // shrunk to fit.
        var large = DesktopRun.Run(display, ["--data-dir", HeadlessGame.NewDataPath(), "--size", "5000x3000"]);

        Assert.Equal(0, help.ExitCode);
        Assert.StartsWith("usage: Zawiro.Desktop", help.Output);
        Assert.Equal(1, large.ExitCode);
        Assert.Contains("--size 5000x3000 is larger than the screen", large.Errors);
    }

    [Fact]
    public void Verbose_shows_the_screens_the_plays_and_each_save_as_one_line_while_the_log_file_keeps_the_records()
    {
        var dir = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "steps.script");
        File.WriteAllLines(script, ["wait 0.2", "click Lang", "wait 0.4", "click 0", "wait 0.4", "click WordReco", "wait 0.4", "click Word", "wait 0.5", "quit"]);

        // Raw arguments are used here because --verbose has to be passed. The script file is
        // therefore written by the test and named with --script.
        var run = DesktopRun.Run(display, ["--data-dir", dir, "--script", script, "--fast", "--verbose"]);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains($"Shows screen {Zawiro.Scenes.GameScene.LevelMenu}", run.Output);
        Assert.Contains("Shows screen Word Teaching", run.Output);
        Assert.Contains("Plays 101", run.Output);
        // The dots in the file name and the brackets are escaped to match literally. The byte
        // count may be any number, so a change in the save's content does not break this.
        Assert.Matches(@"Saved .*Save\.json \(\d+ bytes\)", run.Output);
        // The raw save records must stay off the console even in verbose mode; the last assertion
        // shows that the log file still has them.
        Assert.DoesNotContain("Saving ...", run.Output);
        Assert.DoesNotContain("SaveLoadHandler.Instance", run.Output);
        Assert.Contains("Saving ...{", File.ReadAllText(Path.Combine(dir, "Zawiro.log")));
    }

    [Fact]
    public void On_a_screen_smaller_than_the_window_the_window_fits_it_keeping_its_shape()
    {
        // This test needs a screen of its own size, so it opens a second display and disposes of
        // it at the end, leaving the shared one alone.
        using var small = DesktopDisplay.WithScreen(800, 600);
        var dir = HeadlessGame.NewDataPath();
        var shot = Path.Combine(dir, "small.png");

        var run = DesktopRun.Start(small, dir, ["wait 0.3", $"screenshot {shot}", "quit"]);

        Assert.True(run.ExitCode == 0, run.Errors);
        using var picture = SKBitmap.Decode(shot);
        Assert.InRange(picture.Width, 640, 800);
        Assert.InRange(picture.Height, 360, 600);
        // The shape is 16:9, about 1.778, with 0.02 to spare for whole-pixel rounding. A window
        // filling the width would be 800 by 450, while one filling the whole screen would give
        // 1.333 and fail.
        Assert.InRange(picture.Width / (double)picture.Height, 16 / 9.0 - 0.02, 16 / 9.0 + 0.02);
        Assert.True(Screenshot.DistinctColours(shot) > 20, "the language screen looks blank");
        // The whole canvas is drawn scaled into the window: Continue stands where it does on a large screen.
        var scale = picture.Width / 1280f;
        // Positions are given for a canvas 1280 wide and scaled down. At a width of 800 the scale
        // is 0.625, so the point (500, 540) becomes (312, 337) after truncation. The colour must
        // match exactly, so the point has to lie on the button's plain face.
        Assert.Equal(SKColor.Parse("#E36414"), Screenshot.Pixel(shot, new SKPointI((int)(500 * scale), (int)(540 * scale))));
    }

    [Fact]
    public void A_missing_settings_file_is_named_in_a_clear_message_without_a_stack_trace()
    {
        // The path lies under a new data path and the file is never created.
        var missing = Path.Combine(HeadlessGame.NewDataPath(), "nowhere.json");

        var run = DesktopRun.Run(display, ["--data-dir", HeadlessGame.NewDataPath(), "--settings", missing]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"Zawiro cannot start: The settings file {missing} is missing", run.Errors);
        Assert.DoesNotContain("   at ", run.Errors);
    }
}
