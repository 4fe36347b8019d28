/*
 * Checks how the save file is written, read and repaired, by comparing real files in a headless
 * game's data directory with the exact expected text. Some tests load an empty scene through
 * Handler and call SaveLoadHandler directly; others put a file or a directory at the save path
 * before the scene loads, so that start-up itself has to cope with it. The last test needs no game
 * and compares two JSON serialisers. SaveLoadHandler.Instance belongs to the running game, so it
 * is read only after a scene has been loaded.
 */
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Save;

public sealed class SaveFileTests
{
    /// <summary>
    /// The closing quotes stand four columns left of the braces, so the text keeps a four-space
    /// indent, as a record has inside the array of the written file. A fresh record holds
    /// currentWordIndex 23, whereas a record read without that key gets 0.
    /// </summary>
    private const string FreshLevel = """
            {
              "currentWordIndex": 23,
              "isSRCompleted": false,
              "SR_completedWord": [],
              "sectionIndex": 0,
              "isMGCompleted": [
                false,
                false,
                false,
                false
              ]
            }
        """;

    /// <summary>
    /// Builds the expected file text by hand, not with the serialiser, so a change in key order,
    /// indentation or defaults shows up as a failed comparison. FreshSave(2) gives two identical
    /// records joined by a comma and a line break.
    /// </summary>
    private static string FreshSave(int levels) =>
        "{\n  \"SoundOn\": true,\n  \"currentlvlindex\": 0,\n  \"LastUnlockedLevel\": 0,\n  \"CurrentSectionPerLevel\": [\n"
        + string.Join(",\n", Enumerable.Repeat(FreshLevel, levels)) + "\n  ]\n}";

    /// <summary>
    /// The empty scene gives a handler with no level buttons, so nothing but the test asks for a
    /// save. The caller owns the returned game and disposes it.
    /// </summary>
    private static HeadlessGame Handler(out SaveLoadHandler handler, string? dataPath = null)
    {
        var game = HeadlessGame.Create(o => o with { DataPath = dataPath ?? o.DataPath });
        game.Load(new Scene());
        handler = SaveLoadHandler.Instance;
        return game;
    }

    private static string SavePath(HeadlessGame game) => Path.Combine(game.DataPath, "Save.json");

    [Fact]
    public void A_first_save_for_three_levels_is_written_exactly_and_reads_back_as_separate_records()
    {
        using var game = Handler(out var handler);

        handler.CreateFirstSave(3);

        Assert.Equal(FreshSave(3), File.ReadAllText(SavePath(game)));
        Assert.Contains(game.Log.Lines, l => l.Text == "Saving ..." + FreshSave(3));
        // Dropping the save held in memory makes sure that what LoadHandler brings back comes from
        // the file.
        handler.currentSave = null;
        handler.LoadHandler();
        Assert.Contains(game.Log.Lines, l => l.Text == "Loading ..." + FreshSave(3));
        // Changing record 1 and then looking at record 0 shows that the levels do not share one
        // object, which equal fresh values would otherwise hide.
        handler.CurrentSectionPerLevel[1].isSRCompleted = true;
        handler.CurrentSectionPerLevel[1].SR_completedWord.AddRange([23, 22]);
        Assert.False(handler.CurrentSectionPerLevel[0].isSRCompleted);
        handler.SaveHandler();
        var once = File.ReadAllText(SavePath(game));
        // A second save without changes must give the same text, so writing has no effect on the
        // data it writes.
        handler.SaveHandler();
        Assert.Equal(once, File.ReadAllText(SavePath(game)));
        Assert.Contains("\"SR_completedWord\": [\n        23,\n        22\n      ],", once);
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_dropped_at_the_next_write_and_missing_ones_keep_their_defaults()
    {
        using var game = Handler(out var handler);
        // Version is a key the save data does not know. The first record leaves out isMGCompleted,
        // and the second leaves out everything else.
        File.WriteAllText(SavePath(game), """
            { "Version": 7, "SoundOn": false, "currentlvlindex": 2, "LastUnlockedLevel": 4,
              "CurrentSectionPerLevel": [ { "currentWordIndex": 20, "sectionIndex": 3, "SR_completedWord": [23] },
                                          { "isMGCompleted": [true, false] } ] }
            """);

        handler.LoadHandler();

        Assert.Equal((false, 2, 4), (handler.SoundOn, handler.currentlvlindex, handler.LastUnlockedLevel));
        var (first, second) = (handler.CurrentSectionPerLevel[0], handler.CurrentSectionPerLevel[1]);
        Assert.Equal((20, 3), (first.currentWordIndex, first.sectionIndex));
        Assert.Equal([23], first.SR_completedWord);
        // A missing array keeps its default of four false values, but an array that is present is
        // taken as it stands: two entries stay two and are not filled up to four.
        Assert.Equal(new bool[4], first.isMGCompleted);
        Assert.Equal([true, false], second.isMGCompleted);
        Assert.Equal((0, 0), (second.currentWordIndex, second.sectionIndex));
        handler.SaveHandler();
        Assert.DoesNotContain("Version", File.ReadAllText(SavePath(game)));
    }

    /// <summary>
    /// The cases are an empty file, white space only, JSON cut off in the middle of a value, and
    /// valid JSON of the wrong shape, an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("{ \"SoundOn\": tr")]
    [InlineData("[1, 2, 3]")]
    public void An_unreadable_save_is_set_aside_logged_and_replaced_by_a_fresh_one_at_start_up(string broken)
    {
        using var game = HeadlessGame.Create();
        // The broken file has to be there before the scene loads, because loading and the first
        // frame are what read it.
        File.WriteAllText(SavePath(game), broken);

        game.Load(TestScenes.Minimal(game.Engine, 3));
        game.Frame();

        Assert.Equal(FreshSave(3), File.ReadAllText(SavePath(game)));
        // Exactly one copy is set aside, with the broken text unchanged, so the player's data can
        // still be looked at after the fresh save has taken its place.
        var aside = Assert.Single(Directory.GetFiles(game.DataPath, "Save.unreadable-*.json"));
        Assert.Equal(broken, File.ReadAllText(aside));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be read") && l.Text.Contains(aside));
        Assert.Equal(3, SaveLoadHandler.Instance.CurrentSectionPerLevel.Count);
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains("failed in its"));
    }

    [Fact]
    public void A_write_replaces_the_file_whole_so_a_reader_of_the_old_file_still_sees_all_of_it()
    {
        using var game = Handler(out var handler);
        handler.CreateFirstSave(2);
        var old = File.ReadAllText(SavePath(game));
        // FileShare.Delete lets the file be replaced while this reader holds it open, which
        // Windows would otherwise refuse. The handle stays with the old file.
        using var reader = new FileStream(SavePath(game), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        handler.LastUnlockedLevel = 1;
        handler.SaveHandler();

        // Writing into the existing file would let this reader see new or half-written text. It
        // reads the old text to the end only because the path was given a new file.
        Assert.Equal(old, new StreamReader(reader).ReadToEnd());
        Assert.Contains("\"LastUnlockedLevel\": 1", File.ReadAllText(SavePath(game)));
        // No temporary or set-aside file with Save in its name may be left after a successful
        // write.
        Assert.Equal(["Save.json"], Directory.GetFiles(game.DataPath, "*Save*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_fails_is_logged_and_the_game_goes_on()
    {
        using var game = Handler(out var handler);
        // A directory with the save file's name makes the write fail without any change to access
        // rights.
        Directory.CreateDirectory(SavePath(game));

        handler.CreateFirstSave(2);

        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be written"));
        // The failed write must clear away its temporary file, and the two records stay usable in
        // memory.
        Assert.Empty(Directory.GetFiles(game.DataPath, "*.tmp"));
        Assert.Equal(2, handler.CurrentSectionPerLevel.Count);
    }

    [Fact]
    public void A_first_run_that_cannot_write_its_save_starts_all_the_same_with_a_record_of_its_own_per_level()
    {
        using var game = HeadlessGame.Create();
        Directory.CreateDirectory(SavePath(game));

        game.Load(TestScenes.Minimal(game.Engine, 4));
        game.Frame();

        var records = SaveLoadHandler.Instance.CurrentSectionPerLevel;
        // Fresh records hold equal values, so four distinct ones means four separate objects, even
        // though no file could be written and read back to separate them.
        Assert.Equal(4, records.Distinct().Count());
        Assert.DoesNotContain(game.Log.Lines, l => l.Text.Contains("failed in its"));
        Assert.Equal(4, Zawiro.Game._GameManager.Instance.LevelBtnList.Count);
        // Completing level 0 must unlock level 1 only. With one record shared by the four levels,
        // the later ones would count as completed too and would unlock as well.
        records[0].isSRCompleted = true;
        Zawiro.Game._GameManager.Instance.CheckUnlock();
        Assert.Equal([true, true, false, false], Zawiro.Game._GameManager.Instance.LevelBtnList.Select(b => b.Unlocked));
    }

    [Fact]
    public void A_save_with_fewer_level_records_than_buttons_gets_fresh_records_for_the_missing_levels()
    {
        using var game = HeadlessGame.Create();
        Directory.CreateDirectory(game.DataPath);
        // LastUnlockedLevel is set to 1 because a fresh save holds 0: finding 1 afterwards proves
        // that the short file was kept and extended from 2 records to 5, not replaced.
        File.WriteAllText(SavePath(game), FreshSave(2).Replace("\"LastUnlockedLevel\": 0", "\"LastUnlockedLevel\": 1"));

        game.Load(TestScenes.Minimal(game.Engine, 5));
        game.Frame();

        var records = SaveLoadHandler.Instance.CurrentSectionPerLevel;
        Assert.Equal(5, records.Count);
        Assert.Equal(5, records.Distinct().Count());
        Assert.Equal(1, SaveLoadHandler.Instance.LastUnlockedLevel);
        Assert.Contains(game.Log.Lines, l => l.Text.Contains("holds 2 level records for 5 levels"));
    }

    [Fact]
    public void The_build_time_writer_writes_exactly_what_the_reflection_writer_wrote_and_reads_it_back()
    {
        // The records cover filled, default and empty collections, since an empty array is written
        // differently from one with elements.
        var data = new SaveData
        {
            SoundOn = false,
            currentlvlindex = 2,
            LastUnlockedLevel = 3,
            CurrentSectionPerLevel =
            [
                new LvlSection(1, 7) { isSRCompleted = true, SR_completedWord = [0, 3, 22], isMGCompleted = [true, false, true, false] },
                new LvlSection(0, 23),
                new LvlSection(3, 0) { SR_completedWord = [], isMGCompleted = [] },
            ],
        };
        // Copies the game's own options and changes only the resolver, so a difference in the text
        // can come only from the type metadata, not from indentation or naming.
        var reflection = new System.Text.Json.JsonSerializerOptions(SaveLoadGame.Options)
        {
            TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
        };

        var written = SaveLoadGame.ToJson(data);

        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(data, reflection), written);
        // The reflection serialiser reads the text, and writing the result again must give the
        // same text, so no value is lost on the way.
        var back = System.Text.Json.JsonSerializer.Deserialize<SaveData>(written, reflection)!;
        Assert.Equal(written, SaveLoadGame.ToJson(back));
    }
}
