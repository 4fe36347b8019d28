/*
 * Runs the game's word lists through a headless engine: how a level is first filled, what a second
 * fill replaces, and how word files are split into lines. Two tests start a minimal scene and
 * reach the manager through its static instance; the file test builds a manager by hand over a
 * folder of its own. The order of fills and added recordings matters, because a level takes its
 * recordings on the first fill.
 */
using Zawiro.Game;
using Zawiro.Lang;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Game;

public sealed class WordListTests
{
    /// <summary>
    /// Fifteen levels are made so that level 10 exists. The frame must run before the manager is
    /// used, and the caller disposes the game.
    /// </summary>
    private static HeadlessGame Started(string? assets = null)
    {
        var game = HeadlessGame.Create(o => o with { AssetsPath = assets ?? o.AssetsPath });
        game.Load(TestScenes.Minimal(game.Engine, 15));
        game.Frame();
        return game;
    }

    [Fact]
    public void A_first_fill_pairs_each_arabic_entry_with_its_translation_and_recordings_and_a_refill_replaces_only_translations()
    {
        using var game = Started();
        var manager = _GameManager.Instance;
        // The name 1101 contains 101 but has other digits, so it must not end up among the sounds
        // of key 101.
        manager.listAudioCLip.AddRange([AudioClip.FromBytes("101", []), AudioClip.FromBytes("101b", []), AudioClip.FromBytes("1101", []), AudioClip.FromBytes("7a", [])]);

        manager.initWords(0);
        var lists = manager.LevelBtnList[0].WordListPerLevel;
        for (var r = 0; r < 4; r++)
        {
            var list = lists[r].wordList;
            Assert.Equal(12, list.Count);
            for (var k = 0; k < 6; k++)
            {
                Assert.IsType<ArabicWord>(list[2 * k]);
                Assert.Equal(WordLang.Eng, list[2 * k + 1].wordLang);
                // Numbers run on across the lists: in list 2 the pair at k = 3 sits at positions 6
                // and 7, and both entries have number 15.
                Assert.Equal(6 * r + k, list[2 * k].index);
                Assert.Equal(6 * r + k, list[2 * k + 1].index);
            }
        }
        var first = (ArabicWord)lists[0].wordList[0];
        Assert.Equal(["101", "101b"], first.sounds.Select(s => s.name));
        Assert.Equal(LocalizationManager.instance.GetWord("EN", "101"), lists[0].wordList[1].wordTxt);
        // ToList takes the entries now. A lazy query would read the same lists after the refill
        // and compare them with themselves.
        var arabicBefore = lists.SelectMany(l => l.wordList.Where((_, i) => i % 2 == 0)).ToList();
        var englishBefore = lists.SelectMany(l => l.wordList.Where((_, i) => i % 2 == 1)).ToList();

        manager.GameLanguage = WordLang.Ger;
        manager.initWords(0);

        var arabicAfter = lists.SelectMany(l => l.wordList.Where((_, i) => i % 2 == 0)).ToList();
        var germanAfter = lists.SelectMany(l => l.wordList.Where((_, i) => i % 2 == 1)).ToList();
        Assert.Equal(arabicBefore, arabicAfter);
        // Two, not four: the refill must not attach the recordings a second time.
        Assert.Equal(2, first.sounds.Count);
        Assert.All(lists, l => Assert.Equal(12, l.wordList.Count));
        Assert.All(germanAfter.Zip(englishBefore), p =>
        {
            Assert.NotSame(p.Second, p.First);
            Assert.Equal(WordLang.Ger, p.First.wordLang);
            Assert.Equal(p.Second.index, p.First.index);
        });
        Assert.Equal(LocalizationManager.instance.GetWord("GER", "101"), germanAfter[0].wordTxt);
        Assert.Equal("GER", game.Engine.Preferences.GetString(LocalizationManager.LanguageKey));
    }

    [Fact]
    public void Word_files_with_crlf_and_blank_lines_give_the_same_entries_and_blanks_inside_a_line_stay()
    {
        var assets = HeadlessGame.NewDataPath();
        Directory.CreateDirectory(assets);
        // The empty line is dropped and the carriage returns go, while the spaces around 103 stay.
        // The other file ends without a line break, and its last line must still count.
        File.WriteAllText(Path.Combine(assets, "Keys.txt"), "101\r\n102\r\n\r\n 103 \r\n");
        File.WriteAllText(Path.Combine(assets, "ArabicWords.txt"), "101\n102\n 103 ");
        var game = HeadlessGame.Create(o => o with { AssetsPath = assets ?? o.AssetsPath });
        var manager = new SceneObject("m").AddComponent(new _GameManager());
        game.Engine.Load(new Scene());

        Assert.Equal(["101", "102", " 103 "], manager.GetWordsFromFile("Keys"));
        Assert.Equal(manager.GetWordsFromFile("Keys"), manager.GetWordsFromFile("ArabicWords"));
        game.Dispose();
        Directory.Delete(assets, true);
    }

    [Fact]
    public void A_bundle_that_arrives_after_a_levels_first_fill_does_not_change_that_level()
    {
        using var game = Started();
        var manager = _GameManager.Instance;
        manager.initWords(10);
        var first = (ArabicWord)manager.LevelBtnList[10].WordListPerLevel[0].wordList[0];
        Assert.Empty(first.sounds);

        // This recording comes after the first fill, so the second fill leaves the Arabic entry
        // without sounds.
        manager.listAudioCLip.Add(AudioClip.FromBytes("1101", []));
        manager.initWords(10);

        Assert.Empty(first.sounds);
    }
}
