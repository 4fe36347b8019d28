/*
 * Starts the game on damaged saves and checks how much of the learner's progress survives.
 * EarnedSave makes a sound save as JSON, a test spoils it, and StartOn puts it in place after the
 * game is created but before the scene loads, which is when it is read. The result is then read
 * from SaveLoadHandler.Instance, the log and the data folder, where the unreadable original is
 * kept under another name. The edits search for exact pieces of the JSON, so they depend on its
 * field names, spacing and line breaks.
 */
using System.Text;
using Zawiro.Game;
using Zawiro.Levels;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Faults;

/// <summary>Saves damaged by hand, by another program or by the disk: the learner keeps everything that can be read.</summary>
public sealed class BadSaveTests
{
    /// <summary>
    /// Used both for the records in the save and for the levels in the scene, so that the two agree
    /// unless a test spoils the save.
    /// </summary>
    private const int Levels = 8;

    /// <summary>A learner with five completed levels, on level 5, sound on, two words answered in level 5.</summary>
    private static string EarnedSave()
    {
        var data = new SaveData { SoundOn = true, currentlvlindex = 5, LastUnlockedLevel = 5 };
        // Records 0 to 4 are complete and 5 to 7 are not, which is the row of flags the tests
        // expect to read back.
        for (var i = 0; i < Levels; i++)
            data.CurrentSectionPerLevel.Add(new LvlSection(0, 23) { isSRCompleted = i < 5 });
        data.CurrentSectionPerLevel[5].SR_completedWord.AddRange([23, 22]);
        return SaveLoadGame.ToJson(data);
    }

    private static string SavePath(HeadlessGame game) => Path.Combine(game.DataPath, "Save.json");

    /// <summary>
    /// The order matters: the data path is known only once the game exists, and a save written
    /// after Load would come too late to be read.
    /// </summary>
    private static HeadlessGame StartOn(Action<string> writeSave)
    {
        var game = HeadlessGame.Create();
        Directory.CreateDirectory(game.DataPath);
        writeSave(SavePath(game));
        game.Load(TestScenes.Minimal(game.Engine, Levels, packagedRecordings: true));
        game.Frame();
        return game;
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Marked(Encoding encoding, string text) => [.. encoding.GetPreamble(), .. encoding.GetBytes(text)];

    /// <summary>
    /// A field that cannot be read falls back alone: the word "yes" gives false and a null level
    /// gives 0, while the other values stay as earned. Comments and trailing commas are the one
    /// case accepted without a repair. Replace changes nothing if its text is not found; a row that
    /// expects repairs then fails, because no copy is set aside.
    /// </summary>
    public static TheoryData<string, byte[], bool, int, int, bool> Damaged => new()
    {
        // what is wrong, the file, what must survive (SoundOn, current level, LastUnlockedLevel), whether it needed repairs
        { "a flag written as a word", Utf8(EarnedSave().Replace("\"SoundOn\": true", "\"SoundOn\": \"yes\"")), false, 5, 5, true },
        { "a flag written as a text", Utf8(EarnedSave().Replace("\"SoundOn\": true", "\"SoundOn\": \"true\"")), true, 5, 5, true },
        { "a null level", Utf8(EarnedSave().Replace("\"LastUnlockedLevel\": 5", "\"LastUnlockedLevel\": null")), true, 5, 0, true },
        { "a level written as a text", Utf8(EarnedSave().Replace("\"LastUnlockedLevel\": 5", "\"LastUnlockedLevel\": \"5\"")), true, 5, 5, true },
        { "a level with a zero fraction", Utf8(EarnedSave().Replace("\"currentlvlindex\": 5", "\"currentlvlindex\": 5.0")), true, 5, 5, true },
        { "a level past 32 bits", Utf8(EarnedSave().Replace("\"LastUnlockedLevel\": 5", "\"LastUnlockedLevel\": 99999999999")), true, 5, 0, true },
        { "a stray trailing character", Utf8(EarnedSave() + "x"), true, 5, 5, true },
        { "a second record after the first", Utf8(EarnedSave() + EarnedSave()), true, 5, 5, true },
        { "NUL padding", [.. Utf8(EarnedSave()), .. new byte[4096]], true, 5, 5, true },
        { "comments and trailing commas", Utf8("// mine\n" + ReplaceFirst(EarnedSave(), "false\n      ]", "false,\n      ]").Replace("\"LastUnlockedLevel\": 5", "\"LastUnlockedLevel\": 5 /* set by hand */")), true, 5, 5, false },
        { "UTF-16 without a byte order mark", Encoding.Unicode.GetBytes(EarnedSave()), true, 5, 5, true },
        { "big-endian UTF-16 without a byte order mark", Encoding.BigEndianUnicode.GetBytes(EarnedSave()), true, 5, 5, true },
        { "UTF-32 with a byte order mark", Marked(new UTF32Encoding(bigEndian: false, byteOrderMark: true), EarnedSave()), true, 5, 5, true },
        { "big-endian UTF-32 with a byte order mark", Marked(new UTF32Encoding(bigEndian: true, byteOrderMark: true), EarnedSave()), true, 5, 5, true },
        { "UTF-8 with a byte order mark", Marked(new UTF8Encoding(true), EarnedSave()), true, 5, 5, true },
        { "a level record that is null", Utf8(ReplaceLevel(EarnedSave(), 7, "null")), true, 5, 5, true },
        { "a list that is not a list of words", Utf8(ReplaceFirst(EarnedSave(), "\"SR_completedWord\": []", "\"SR_completedWord\": \"none\"")), true, 5, 5, true },
        { "memory sections that are not flags", Utf8(ReplaceFirst(EarnedSave(), "\"isMGCompleted\": [\n        false", "\"isMGCompleted\": [\n        \"no\"")), true, 5, 5, true },
        { "a text that breaks off in the last level", Utf8(EarnedSave()[..EarnedSave().LastIndexOf("\"sectionIndex\"", StringComparison.Ordinal)]), true, 5, 5, true },
    };

    private static string ReplaceFirst(string text, string what, string with)
    {
        // A text that is not found gives -1 and makes the slice below throw, so an edit that no
        // longer fits the JSON cannot pass unnoticed. The first match lies in an early level and
        // leaves the answers of level 5 alone.
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return text[..at] + with + text[(at + what.Length)..];
    }

    /// <summary>The save with the level record at <paramref name="index"/> replaced by other JSON.</summary>
    private static string ReplaceLevel(string save, int index, string json)
    {
        var start = -1;
        // Level records open with a brace indented by four blanks, and each pass moves on to the
        // next one, so index 7 takes eight passes. Deeper braces have more blanks and do not
        // match.
        for (var i = 0; i <= index; i++)
            start = save.IndexOf("\n    {", start + 1, StringComparison.Ordinal);
        var end = save.IndexOf("\n    }", start, StringComparison.Ordinal) + "\n    }".Length;
        // Keeps the line break before the record and whatever follows its closing brace, so a
        // comma between records survives.
        return save[..(start + 1)] + "    " + json + save[end..];
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void One_bad_field_costs_only_itself_the_file_as_it_was_is_kept_and_the_next_write_is_a_proper_save(
        string fault, byte[] file, bool soundOn, int current, int lastUnlocked, bool repaired)
    {
        using var game = StartOn(path => File.WriteAllBytes(path, file));
        var handler = SaveLoadHandler.Instance;

        Assert.True((soundOn, current, lastUnlocked) == (handler.SoundOn, handler.currentlvlindex, handler.LastUnlockedLevel), fault);
        Assert.Equal(Levels, handler.CurrentSectionPerLevel.Count);
        Assert.Equal([true, true, true, true, true, false, false, false], handler.CurrentSectionPerLevel.Select(l => l.isSRCompleted));
        // The answers must come back in their saved order, not sorted.
        Assert.Equal([23, 22], handler.CurrentSectionPerLevel[5].SR_completedWord.Take(2));
        var aside = Directory.GetFiles(game.DataPath, "Save.unreadable-*.json");
        Assert.Equal(repaired ? 1 : 0, aside.Length);
        if (repaired)
            Assert.Equal(file, File.ReadAllBytes(aside[0]));
        Assert.Equal(repaired, game.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains("repaired while reading")));

        _GameManager.Instance.CheckUnlock();
        // Also holds for the rows where LastUnlockedLevel is read as 0, so the tile cannot depend
        // on that number alone; the five completed levels are still in the save.
        Assert.True(_GameManager.Instance.LevelBtnList[5].Unlocked, fault);
        handler.SaveHandler();
        // Comparing the whole text shows that no remains of the damaged file, such as padding or a
        // second record, outlast the next write.
        Assert.Equal(SaveLoadGame.ToJson(SaveData.currentSave), File.ReadAllText(SavePath(game)));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// With 8 levels the valid range is 0 to 7; the last row is the upper edge, which must be kept.
    /// </summary>
    public static TheoryData<string, string, int> OutOfRange => new()
    {
        // the field changed, its value, the current level read back
        { "currentlvlindex", "99", 0 },
        { "currentlvlindex", "-1", 0 },
        { "currentlvlindex", $"{Levels - 1}", Levels - 1 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_current_level_outside_the_levels_is_read_as_0_and_continue_opens_a_real_level(string field, string value, int expected)
    {
        using var game = StartOn(path => File.WriteAllText(path, EarnedSave().Replace($"\"{field}\": 5", $"\"{field}\": {value}")));
        var menu = new SceneObject("Main Menu");
        menu.SetActive(false);
        game.Engine.UI.Register("Main Menu", "Menu", menu);
        game.Engine.UI.Register("level Menu", "Menu", new SceneObject("level Menu"));
        _GameManager.Instance.CheckUnlock();

        _GameManager.Instance.state = gameState.LevelMenu;
        _GameManager.Instance.ChangeGameState("Lang");

        Assert.Equal(expected, SaveLoadHandler.Instance.currentlvlindex);
        // The message is expected for 99 and -1, which are read as 0, and must be absent for 7,
        // which is kept.
        Assert.Equal(expected != 5 && expected == 0, game.Log.Contains($"current level {value} is not one of the {Levels} levels"));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Answered_words_keep_only_distinct_word_numbers_so_an_unfinished_level_can_still_be_completed()
    {
        // 29 entries: the 23 numbers 0 to 22, then six to be dropped. 5, 5 and 7 are repeats, and
        // 24, -1 and 99 lie outside 0 to 23. Word 23 stays unanswered, so the level is still
        // unfinished, and counting the repeats would make it look further on than it is.
        var answered = string.Join(", ", Enumerable.Range(0, 23).Concat([5, 5, 24, -1, 99, 7]));
        using var game = StartOn(path => File.WriteAllText(path, EarnedSave().Replace("\"SR_completedWord\": [\n        23,\n        22\n      ]", $"\"SR_completedWord\": [{answered}]")));

        Assert.Equal(Enumerable.Range(0, 23), SaveLoadHandler.Instance.CurrentSectionPerLevel[5].SR_completedWord);
        Assert.Contains(game.Log.Lines, l => l.Text.Contains("6 entries that are not distinct word numbers 0 to 23"));
    }

    public static TheoryData<string> Unopenable
    {
        get
        {
            var kinds = SpecialFiles.NotFiles;
            kinds.Add("dangling link");
            return kinds;
        }
    }

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_save_that_cannot_be_opened_is_set_aside_like_an_invalid_one_and_the_game_is_playable(string kind)
    {
        using var game = StartOn(path =>
        {
            // The link is there but its target gone.json is never created, so the name exists in
            // the folder while opening it fails.
            if (kind == "dangling link")
                File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "gone.json"));
            else
                SpecialFiles.Make(kind, path, new ContentLimits().MaxSaveBytes);
        });

        var handler = SaveLoadHandler.Instance;
        Assert.Equal(Levels, handler.CurrentSectionPerLevel.Count);
        // One record object shared by several levels would pass the count, but progress in one
        // level would then show in the others.
        Assert.Equal(Levels, handler.CurrentSectionPerLevel.Distinct().Count());
        Assert.True(handler.SoundOn);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be read") && l.Text.Contains("kept as"));
        // Looks for folders as well as files, because one of the kinds set aside is a folder.
        Assert.Single(Directory.GetFileSystemEntries(game.DataPath, "Save.unreadable-*.json"));
        Assert.True(File.Exists(SavePath(game)));
        GameLevelInformations.Instance.lvlBtnListener(_GameManager.Instance.LevelBtnList[0]);
        Assert.Equal(gameState.MainMenu, _GameManager.Instance.state);
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains("failed in its"));
    }

    [Fact]
    public void A_large_save_is_read_but_only_its_start_goes_to_the_log_with_its_size()
    {
        // Blanks between JSON values have no meaning, so the save grows by 300,000 characters and
        // stays valid. The log line must stay below 70,000 and still give the full length.
        var padded = EarnedSave().Replace("\"SoundOn\": true", "\"SoundOn\": true" + new string(' ', 300_000));
        using var game = StartOn(path => File.WriteAllText(path, padded));

        Assert.Equal(5, SaveLoadHandler.Instance.LastUnlockedLevel);
        var line = Assert.Single(game.Log.Lines, l => l.Text.StartsWith("Loading ...", StringComparison.Ordinal));
        Assert.True(line.Text.Length < 70_000);
        Assert.EndsWith($"(cut; {padded.Length} characters in all)", line.Text);
    }

    [Fact]
    public void Temporary_files_left_by_a_write_that_was_killed_are_removed_at_the_next_start_and_no_other_file()
    {
        var dataPath = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dataPath);
        var leftover = Path.Combine(dataPath, $".Save.json.{Guid.NewGuid():N}.tmp");
        // Also starts with a dot and ends in .tmp, so the clean-up has to go by the save's own
        // name and not by the ending alone.
        var mine = Path.Combine(dataPath, ".notes.tmp");
        File.WriteAllText(leftover, "{ \"SoundOn\": tr");
        File.WriteAllText(mine, "kept");

        // No scene is loaded: creating the game is enough for the clean-up to run.
        using var game = HeadlessGame.Create(o => o with { DataPath = dataPath });

        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(mine));
        Assert.Contains(game.Log.Lines, l => l.Text.Contains("Removed 1 unfinished temporary file"));
    }
}
