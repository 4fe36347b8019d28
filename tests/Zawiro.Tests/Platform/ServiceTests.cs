/*
 * Checks small services one by one: stored preferences, Arabic text shaping, recordings and the
 * settings file. The tests share no state; those that write files do so in a data folder of their
 * own and delete it at the end.
 */
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

public sealed class ServiceTests
{
    [Fact]
    public void Preferences_are_read_back_from_their_file_by_a_new_store_and_a_broken_file_is_logged_not_fatal()
    {
        var dir = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "preferences.json");
        var log = new GameLog(null, echoToConsole: false);

        var first = new Preferences(path, log);
        first.SetString("SLanguageL", "TR");
        first.SetInt("IsFirstTime", 1);
        // Opened while the first store is still in use, so each Set must have reached the disk by
        // itself. No temporary file may be left beside it.
        var second = new Preferences(path, log);
        Assert.Equal("TR", second.GetString("SLanguageL"));
        Assert.Equal(1, second.GetInt("IsFirstTime"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        // With the file gone, a write would show by bringing it back: setting a value that is
        // already stored must not write.
        File.Delete(path);
        second.SetString("SLanguageL", "TR");
        Assert.False(File.Exists(path));

        // A null counts as no key at all, while the string "0" is read as the number 0 and not
        // replaced by the default 5.
        File.WriteAllText(path, "{ \"SLanguageL\": null, \"IsFirstTime\": \"0\" }");
        var nulls = new Preferences(path, log);
        Assert.False(nulls.HasKey("SLanguageL"));
        Assert.Equal(0, nulls.GetInt("IsFirstTime", 5));

        // JSON cut off in the middle: the store starts without the key, logs an error and keeps
        // the broken text in a file ending in .unreadable.
        File.WriteAllText(path, "{ \"SLang");
        var third = new Preferences(path, log);
        Assert.False(third.HasKey("SLanguageL"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot be read"));
        Assert.Equal("{ \"SLang", File.ReadAllText(path + ".unreadable"));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("كِتَابْ", "كِتَابْ")]
    [InlineData("مُعَلِّمْ 12", "مُعَلِّمْ ١٢")]
    [InlineData("Level 3", "Level ٣")]
    [InlineData("0123456789", "٠١٢٣٤٥٦٧٨٩")]
    public void The_arabic_shaper_keeps_every_mark_and_writes_arabic_indic_digits(string logical, string display)
    {
        var shown = ArabicTextShaper.Fix(logical);
        Assert.Equal(display, shown);
        // Counts the marks from U+064B to U+0652, so one dropped in shaping shows as a lower
        // count.
        static int Marks(string s) => s.Count(c => c is >= '\u064B' and <= '\u0652');
        Assert.Equal(Marks(logical), Marks(shown));
    }

    [Fact]
    public void A_recordings_length_comes_from_its_ogg_pages_without_decoding()
    {
        // First throws when there is no recording, so the test cannot pass without one. GetFiles
        // promises no order, so the range below has to suit whichever file comes first.
        var file = Directory.GetFiles(Path.Combine(RepoPaths.Assets, "sounds"), "*.ogg").First();
        var clip = AudioClip.FromFile(file);
        Assert.False(clip.IsLoaded);
        Assert.InRange(clip.length, 0.1, 4);
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("junk", [1, 2, 3]).length);
    }

    [Fact]
    public void A_recording_decoded_ahead_hands_its_samples_over_once_and_a_damaged_one_is_named_once()
    {
        var file = Directory.GetFiles(Path.Combine(RepoPaths.Assets, "sounds"), "*.ogg").First();
        var log = new GameLog(null, echoToConsole: false);
        // Decoded without any work ahead, as the measure for the two results below.
        var direct = AudioClip.FromFile(file).TryDecode(30, log)!;
        var ahead = AudioClip.FromFile(file);
        var junk = AudioClip.FromBytes("junk", [1, 2, 3]);

        ahead.DecodeAhead(30, log);
        junk.DecodeAhead(30, log);
        var first = ahead.TryDecode(30, log)!;
        // The samples decoded ahead were given away by the first call, so this one has to produce
        // a new object with equal content.
        var second = ahead.TryDecode(30, log)!;

        Assert.Equal(direct.Samples, first.Samples);
        Assert.NotSame(first, second);
        Assert.Equal(direct.Samples, second.Samples);
        Assert.Null(junk.TryDecode(30, log));
        Assert.True(junk.IsDamaged);
        // Asked for again after the damage is known: it must still give null, and the log must
        // still hold one line about it.
        junk.DecodeAhead(30, log);
        Assert.Null(junk.TryDecode(30, log));
        Assert.Single(log.Lines, l => l.Text.Contains("'junk' is skipped"));
    }

    [Fact]
    public void Content_limits_come_from_the_settings_file_and_default_where_it_says_nothing()
    {
        var dir = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, """{ "ContentHost": "http://127.0.0.1/b/", "Limits": { "MaxEntries": 7 } }""");
        var some = GameSettings.Load(path);
        File.WriteAllText(path, """{ "ContentHost": "http://127.0.0.1/b/" }""");
        var none = GameSettings.Load(path);

        Assert.Equal(7, some.Limits.MaxEntries);
        // A limit the file leaves out takes the class's own default, even when its neighbour is
        // set.
        Assert.Equal(new ContentLimits().MaxEntryBytes, some.Limits.MaxEntryBytes);
        Assert.Equal(new ContentLimits().MaxDownloadBytes, none.Limits.MaxDownloadBytes);
        Assert.Equal(new CacheLimits().TextTextureBytes, none.Caches.TextTextureBytes);
        var shipped = GameSettings.Load(Path.Combine(RepoPaths.Assets, "settings.json"));
        // The shipped file has to agree with the defaults in code, so a change to one must be made
        // in the other.
        Assert.Equivalent(new ContentLimits(), shipped.Limits);
        Assert.Equivalent(new CacheLimits(), shipped.Caches);
        Directory.Delete(dir, true);
    }
}
