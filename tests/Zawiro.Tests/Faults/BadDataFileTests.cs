/*
 * Puts damaged or unusual files where the game keeps its preferences, reminder schedule and log,
 * then starts the game or the class that reads them. The bad file has to stand on disk before the
 * reader is created, because some readers open it at once. The tests check what was saved from the
 * file, that the log names the problem, often in exactly one line, and in several cases that the
 * next write leaves a proper file.
 */
using System.Text;
using Zawiro.Platform;
using Zawiro.Services.Cloud;
using Zawiro.Services.Notifications;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Faults;

/// <summary>The preferences and the reminder schedule as other programs, other editors or a prank leave them.</summary>
public sealed class BadDataFileTests
{
    /// <summary>
    /// For reading a file back when the lines logged on the way do not matter; it writes to neither
    /// a file nor the console.
    /// </summary>
    private static readonly GameLog Quiet = new(null, echoToConsole: false);

    /// <summary>
    /// Pairs each of the two file names with each kind in SpecialFiles.NotFiles, so a kind added
    /// there is tested for both files.
    /// </summary>
    public static TheoryData<string, string> NotFilesInEveryPlace()
    {
        var cases = new TheoryData<string, string>();
        foreach (var name in new[] { "preferences.json", ReminderSchedule.FileName })
            foreach (var kind in SpecialFiles.NotFiles)
                cases.Add(name, kind);
        return cases;
    }

    [Theory]
    [MemberData(nameof(NotFilesInEveryPlace))]
    public void A_pipe_a_device_a_folder_or_a_huge_file_is_named_in_the_log_set_aside_and_the_game_goes_on(string name, string kind)
    {
        var dir = HeadlessGame.NewDataPath();
        var path = Path.Combine(dir, name);
        // The two files have different size limits, so the size handed to Make has to be the one
        // for the file under test; the huge file is meant to be too big for that reader.
        SpecialFiles.Make(kind, path, name == "preferences.json" ? new ContentLimits().MaxPreferencesBytes : new ContentLimits().MaxReminderScheduleBytes);

        using var game = HeadlessGame.Create(o => o with { DataPath = dir });
        game.Load(TestScenes.Minimal(game.Engine, 4));
        game.Frame();
        // This call and the next write the schedule and the preferences, so whichever of the two
        // was bad gets its new file.
        game.Services.Notifications.ScheduleLocalNotification(new LocalNotification { Title = "t", Body = "b", FireDate = new DateTime(2026, 6, 1, 15, 0, 0) });
        game.Services.Preferences.SetString("SLanguageL", "FR");

        var line = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path) && l.Text.Contains("cannot be read"));
        // A link to a pipe is reported as the pipe it leads to. The kinds not listed fall to the
        // last arm and have to be reported as a device, so a new kind of another sort needs an arm
        // of its own.
        Assert.Contains(kind switch
        {
            SpecialFiles.Pipe or SpecialFiles.PipeLink => "a pipe",
            SpecialFiles.Folder => "a folder",
            SpecialFiles.Huge => "bytes long",
            _ => "a device",
        }, line.Text);
        Assert.True(BoundedFile.IsThere(path + ".unreadable"), "what stood there is not kept aside");
        // Exists alone would also hold for a link to a file, so LinkTarget must be null to show
        // that the link itself was replaced.
        Assert.True(new FileInfo(path) is { Exists: true, LinkTarget: null }, "the next write did not put a regular file in its place");
    }

    [Fact]
    public void A_log_file_that_is_a_pipe_is_not_waited_on_and_the_lines_stay_in_memory()
    {
        var path = Path.Combine(HeadlessGame.NewDataPath(), "Zawiro.log");
        SpecialFiles.Make(SpecialFiles.Pipe, path, 0);

        using var log = new GameLog(path, echoToConsole: false);
        log.Info("still here");

        Assert.False(log.WritesFile);
        Assert.True(log.Contains("still here"));
        // The log leaves the pipe where it stands, unlike the preferences and the schedule, whose
        // bad files are moved aside.
        Assert.Equal(BoundedFile.Pipe, BoundedFile.NotARegularFile(path));
    }

    /// <summary>
    /// Enum.TryParse on its own would take "7", as it accepts numbers without a named member, and
    /// it trims the blank in "folder ". These rows hold the game to exact, known names.
    /// </summary>
    [Theory]
    [InlineData("Bogus")]
    [InlineData("7")]
    [InlineData("folder ")]
    public void A_cloud_kind_the_game_does_not_know_is_no_cloud_and_is_named_once(string stored)
    {
        var dir = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "preferences.json"), $$"""{ "CloudKind": "{{stored}}" }""");
        using var game = HeadlessGame.Create(o => o with { DataPath = dir });

        Assert.Equal(CloudKind.None, game.Engine.Cloud.Kind);
        // Read a second time on purpose: the warning below must still be there only once.
        Assert.Equal(CloudKind.None, game.Engine.Cloud.Kind);
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"\"{stored}\", which the game does not know"));
    }

    /// <summary>
    /// GetBytes never writes a byte order mark, so the preamble is put in front by hand. It is
    /// empty unless the encoding was created to have one, hence the true arguments in the rows.
    /// </summary>
    private static byte[] Marked(Encoding encoding, string text) => [.. encoding.GetPreamble(), .. encoding.GetBytes(text)];

    public static TheoryData<string, byte[], string> PreferenceRepairs => new()
    {
        { "UTF-8 with a mark", Marked(new UTF8Encoding(true), """{ "SLanguageL": "TR" }"""), "byte order mark" },
        { "UTF-16", Marked(Encoding.Unicode, """{ "SLanguageL": "TR" }"""), "UTF-16" },
        { "big-endian UTF-16", Marked(Encoding.BigEndianUnicode, """{ "SLanguageL": "TR" }"""), "UTF-16" },
        { "UTF-32", Marked(new UTF32Encoding(false, true), """{ "SLanguageL": "TR" }"""), "UTF-32" },
        { "big-endian UTF-32", Marked(new UTF32Encoding(true, true), """{ "SLanguageL": "TR" }"""), "UTF-32" },
        { "a key without a value", Encoding.UTF8.GetBytes("""{ "SLanguageL": "TR", "IsFirstTime": null }"""), "without a value" },
    };

    [Theory]
    [MemberData(nameof(PreferenceRepairs))]
    public void Preferences_in_another_encoding_or_with_gaps_are_read_and_the_repair_is_logged_once(string what, byte[] file, string logged)
    {
        var dir = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "preferences.json");
        File.WriteAllBytes(path, file);
        var log = new GameLog(null, echoToConsole: false);

        var preferences = new Preferences(path, log);

        Assert.True(preferences.GetString("SLanguageL") == "TR", what);
        // One line has to hold both the path and the repair, and a second such line fails the
        // test.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path) && l.Text.Contains(logged));
        preferences.SetString("SLanguageL", "FR");
        // A new Preferences object reads the file from disk, so the value cannot come from the
        // memory of the first one.
        Assert.Equal("FR", new Preferences(path, Quiet).GetString("SLanguageL"));
        // A byte order mark would stand before the brace, so a first byte of '{' shows that the
        // rewritten file has none.
        Assert.Equal((byte)'{', File.ReadAllBytes(path)[0]);
    }

    private static string Reminder(int id) =>
        $$"""{ "Id": "{{id}}", "Title": "t", "Body": "b", "LargeIcon": "", "AlertAction": "", "FireDate": "2026-06-01T15:00:00", "Repeat": "Week" }""";

    /// <summary>
    /// The 20,000 reminders come to about 2.7 million bytes. The file has to stay within the byte
    /// limit for schedules, or it would be refused for its size before its reminders are counted.
    /// The number kept is taken from ContentLimits and follows its default.
    /// </summary>
    public static TheoryData<string, string, int, string> ScheduleRepairs => new()
    {
        // what is wrong, the file, the reminders kept, what the log line says
        { "kinds the game does not know", """{ "Kinds": 999, "Reminders": [ """ + Reminder(1) + " ] }", 1, "kinds of notification 999" },
        { "far too many reminders", """{ "Kinds": "Alert", "Reminders": [ """ + string.Join(", ", Enumerable.Range(0, 20_000).Select(Reminder)) + " ] }",
            new ContentLimits().MaxReminders, "20000 reminders" },
        { "null", "null", 0, "holds null" },
        { "no list", """{ "Kinds": "Alert", "Reminders": null }""", 0, "no list of reminders" },
        { "UTF-16 with its mark", """{ "Kinds": "Alert", "Reminders": [ """ + Reminder(1) + " ] }", 1, "UTF-16" },
    };

    [Theory]
    [MemberData(nameof(ScheduleRepairs))]
    public void A_schedule_the_game_would_not_write_is_read_as_far_as_it_can_be_with_one_log_line(string what, string file, int kept, string logged)
    {
        var dir = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dir);
        // Needed only for its Path; the reading is done by a second object with a fresh log, so
        // that the lines counted below come from that one load.
        var schedule = new ReminderSchedule(dir, new GameLog(null, echoToConsole: false));
        // The encoding hangs on the row's name, so renaming the UTF-16 row would turn it into a
        // plain UTF-8 case. WriteAllText adds the mark for Encoding.Unicode.
        File.WriteAllText(schedule.Path, file, what.Contains("UTF-16") ? Encoding.Unicode : new UTF8Encoding(false));
        var log = new GameLog(null, echoToConsole: false);

        var read = new ReminderSchedule(dir, log).Load();

        Assert.True(read.Reminders.Count == kept, what);
        // Masks out the three known kinds; what remains must be 0, so unknown bits from a number
        // such as 999 do not get through.
        Assert.Equal(0, (int)(read.Kinds & ~(NotificationKinds.Alert | NotificationKinds.Badge | NotificationKinds.Sound)));
        Assert.Single(log.Lines, l => l.Text.Contains(schedule.Path) && l.Text.Contains(logged));
    }
}
