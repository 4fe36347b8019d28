/*
 * Plays the memory game on the real scene and checks dealing, pairing, saving, sounds, the section
 * popup and the keyboard. Open starts the scene, writes the saved section record and only then
 * opens the level, since the board is dealt from that record. A section is six words dealt as
 * twelve cards, an Arabic one and a translation sharing a word index. Tests tap or press keys,
 * step the clock, then compare the manager's state with labels, Save.json and the played sounds.
 */
using System.Globalization;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Modes;

public sealed class MemoryGameTests : IDisposable
{
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    private static MemoryGameManager Memory => MemoryGameManager.Instance;

    private static SaveLoadHandler Handler => SaveLoadHandler.Instance;

    private static List<WordBtn> Cards => Memory.WordBtnList;

    /// <summary>
    /// Read from disk on each use, so it shows what the game has saved up to that moment.
    /// </summary>
    private string SavedFile => File.ReadAllText(Path.Combine(game.DataPath, "Save.json"));

    private string Label(string name) => game.Engine.Scene.Find(name)!.RequireComponent<TextLabel>().text;

    private bool Shown(string name, string category = MemoryGameScreen.Category) => game.Engine.UI.IsVisible(name, category);

    private IEnumerable<PlayedSound> Played(string name) => game.Audio.Played.Where(p => p.ClipName == name);

    /// <summary>The real scene with level <paramref name="level"/> chosen, its saved section set, and the memory game open.</summary>
    private void Open(int level = 0, int section = 0, bool completed = false, bool soundOn = true, int seed = 11)
    {
        // The seed fixes the shuffle, and the save handler is used only after the scene has
        // started.
        game.StartRealScene(WordLang.Eng, seed);
        // The record is written before the level opens, because that is when the section to deal
        // is chosen.
        Handler.CurrentSectionPerLevel[level].sectionIndex = section;
        Handler.CurrentSectionPerLevel[level].isMGCompleted[section] = completed;
        Handler.LastUnlockedLevel = level;
        Handler.SoundOn = soundOn;
        game.ToLevelMenu();
        game.OpenLevel(level);
        game.OpenScreen("MemoryGame");
    }

    private static bool FaceUp(WordBtn card) => card.btn!.image!.sprite == Memory.Pressed && card.txt!.enabled;

    /// <summary>
    /// Face down also requires that the card takes a press. FaceUp ignores this, so a matched,
    /// locked card still counts as face up.
    /// </summary>
    private static bool FaceDown(WordBtn card) => card.btn!.image!.sprite == Memory.Normal && !card.txt!.enabled && card.btn.interactable;

    /// <summary>A learner's tap, through the input router: a locked card takes none.</summary>
    private void Tap(WordBtn card) => game.Engine.Input.PressByName(card.gameObject.name);

    /// <summary>Both cards of word <paramref name="index"/>, the Arabic one first.</summary>
    private static (WordBtn Arabic, WordBtn Translation) PairOf(int index)
    {
        // The sort key is 0 for Arabic and 1 for the rest, which puts the Arabic card at index 0
        // whatever the shuffle did.
        var pair = Cards.Where(c => c.Word!.index == index).OrderBy(c => c.Word!.wordLang == WordLang.Ar ? 0 : 1).ToArray();
        Assert.Equal(2, pair.Length);
        return (pair[0], pair[1]);
    }

    private static (WordBtn, WordBtn) WrongPair()
    {
        // Both cards must be face down and of different words. First throws when fewer than two
        // words are left to play, so call this on a board with open cards.
        var first = Cards.First(c => FaceDown(c));
        return (first, Cards.First(c => FaceDown(c) && c.Word!.index != first.Word!.index));
    }

    /// <summary>
    /// Twelve cards give six sorted indices, for example 12 to 17 for section 2, so a whole section
    /// can be compared with one range.
    /// </summary>
    private static IEnumerable<int> BoardWords => Cards.Select(c => c.Word!.index).Distinct().Order();

    [Theory]
    [InlineData(0, false, false, true, "Level 3 · cards 1 of 4")]
    [InlineData(2, true, true, true, "Level 3 · cards 3 of 4")]
    [InlineData(3, false, true, false, "Level 3 · cards 4 of 4")]
    [InlineData(1, false, true, true, "Level 3 · cards 2 of 4")]
    public void The_saved_section_is_dealt_face_down_with_its_label_its_buttons_and_its_checkmark(int section, bool completed, bool prev, bool next, string label)
    {
        Open(level: 2, section: section, completed: completed);

        Assert.Equal(Enumerable.Range(6 * section, 6), BoardWords);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"Card{i}"), Cards.Select(c => c.gameObject.name));
        Assert.All(Cards, c => Assert.True(FaceDown(c)));
        Assert.Equal(label, Label("levelText"));
        // The first section has nothing before it and the last nothing after it, so one arrow is
        // off at each end.
        Assert.Equal((prev, next), (Memory.Prev!.interactable, Memory.Next!.interactable));
        Assert.Equal(completed, Shown("checkmark"));
        // Replay belongs to a board finished just now; a completion read from the save shows only
        // the checkmark.
        Assert.False(Shown("replay"));
        Assert.Equal(2, Memory.lvlindex);
    }

    [Fact]
    public void A_face_up_card_and_every_card_tapped_during_a_wrong_pair_change_nothing()
    {
        Open();
        Handler.SoundOn = true;
        var (a, b) = WrongPair();
        Tap(a);
        // The second tap on the same card must neither select it twice nor turn it back.
        Tap(a);
        Assert.Equal([a], Memory.selectedWords);

        Tap(b);
        var third = Cards.First(c => c != a && c != b);
        Tap(third);
        // Half a second is past the lock of the pair but well inside its two-second pause, so taps
        // are tried on both sides of the lock.
        game.Step(0.5);
        Tap(third);
        Tap(a);

        Assert.True(FaceDown(third));
        Assert.Equal([a, b], Memory.selectedWords);
        Assert.True(FaceUp(a) && FaceUp(b));
        Assert.Single(Played("wrong"), p => p.Volume == 0.5f);
        // Clicked counts matched cards only, so a wrong pair leaves it at 0 and a finished board
        // brings it to 12.
        Assert.Equal(0, Memory.Clicked);
    }

    [Fact]
    public void A_wrong_pair_locks_after_a_fifth_of_a_real_second_and_turns_back_after_two_seconds_of_game_time()
    {
        Open();
        // Half speed separates the two clocks: the lock runs on real time and the pause on game
        // time.
        game.Clock.TimeScale = 0.5;
        var (a, b) = WrongPair();
        Tap(a);
        Tap(b);

        // At 0.15 real seconds the lock at 0.2 is still to come, and the next step reaches 0.25,
        // just past it.
        game.Step(0.15);
        Assert.True(a.btn!.interactable && b.btn!.interactable);
        game.Step(0.1);
        Assert.False(a.btn.interactable || b.btn.interactable);
        Assert.True(Memory.waitingForSelectorWordToBeCleared);

        // Two seconds of game time are four of real time at half speed.
        game.Step(3.6);
        Assert.True(FaceUp(a) && FaceUp(b));
        // The steps so far add up to 3.85 real seconds, or 1.925 of game time. This one brings
        // 4.15, or 2.075, and crosses the end of the pause.
        game.Step(0.3);
        Assert.True(FaceDown(a) && FaceDown(b));
        Assert.Empty(Memory.selectedWords);
        Assert.False(Memory.waitingForSelectorWordToBeCleared);
    }

    [Theory]
    [InlineData(7, 1, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(2, 1, 2)]
    public void A_hand_edited_section_record_still_opens_the_level_and_its_completion_is_saved(int savedSection, int flags, int dealt)
    {
        game.StartRealScene(WordLang.Eng, 3);
        // Sections run from 0 to 3, so 7 and -1 fall back to 0, while 2 is valid and only its flag
        // array is too short.
        Handler.CurrentSectionPerLevel[1].sectionIndex = savedSection;
        Handler.CurrentSectionPerLevel[1].isMGCompleted = new bool[flags];
        Handler.LastUnlockedLevel = 1;
        foreach (var name in new[] { "Lang", "1", "MemoryGame" })
        {
            game.Press(name);
            game.Step(0.3);
        }

        Assert.Equal($"Level 2 · cards {dealt + 1} of 4", Label("levelText"));
        Assert.Equal(Enumerable.Range(6 * dealt, 6), BoardWords);
        // The warning is expected exactly when the saved section had to be replaced, so the row
        // with section 2 must log none.
        Assert.Equal(savedSection != dealt, game.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains($"section {savedSection} of level 2")));
        // BoardWords is a lazy query over the live cards; ToList fixes the six indices before the
        // taps begin.
        foreach (var index in BoardWords.ToList())
        {
            var (arabic, translation) = PairOf(index);
            Tap(arabic);
            Tap(translation);
        }
        // The short array must have grown to four flags with only the dealt section set, so for
        // section 2 the third is true.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == dealt), Handler.CurrentSectionPerLevel[1].isMGCompleted);
        Assert.Contains($"\"sectionIndex\": {dealt},", SavedFile);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Six_pairs_complete_the_board_with_each_word_after_its_jingle_or_at_once_without_sound(bool soundOn)
    {
        Open(soundOn: soundOn);
        // A wrong pair comes first so that its sound can be counted at the end: one with sound on,
        // none with it off.
        var (x, y) = WrongPair();
        Tap(x);
        Tap(y);
        // The pause lasts two seconds, so after 2.1 the cards are face down and can be paired.
        game.Step(2.1);
        var matchLength = Memory.Right!.length;

        var matchedAt = new List<double>();
        foreach (var index in Enumerable.Range(0, 6))
        {
            var (arabic, translation) = PairOf(index);
            Tap(translation);
            Tap(arabic);
            matchedAt.Add(game.Clock.Time);
            Assert.False(arabic.btn!.interactable || translation.btn!.interactable);
            Assert.True(FaceUp(arabic) && FaceUp(translation));
            // The checkmark must stay hidden for the first five pairs and appear with the sixth,
            // without any time passing.
            Assert.Equal(index < 5, !Shown("checkmark"));
            game.Step(1);
        }

        Assert.Equal(12, Memory.Clicked);
        Assert.True(Shown("checkmark") && Shown("replay"));
        // Line endings are made equal first, so the expected text matches on every platform.
        Assert.Contains("\"isMGCompleted\": [\n        true,\n        false", SavedFile.ReplaceLineEndings("\n"));
        Assert.True(Handler.CurrentSectionPerLevel[0].isMGCompleted[0]);
        // Single fails when a word's recording was played twice or not at all.
        var words = Enumerable.Range(0, 6).Select(i => Played(Memory.SoundList[i]!.name).Single()).ToArray();
        Assert.All(words, w => Assert.Equal(1f, w.Volume));
        // With sound on, a word starts one second before the match jingle ends; with sound off it
        // starts at the match itself.
        var delay = soundOn ? matchLength - 1 : 0;
        Assert.All(Enumerable.Range(0, 6), i => Assert.InRange(words[i].GameTime - matchedAt[i], delay - 1e-6, delay + 0.02));
        if (soundOn)
        {
            Assert.Equal(6, Played("match").Count(p => p.Volume == 0.5f));
            Assert.Single(Played("wrong"));
            var win = Assert.Single(Played("complete"));
            // The winning sound does not wait as the words do: it carries the very time of the
            // sixth match.
            Assert.Equal((0.5f, matchedAt[5]), (win.Volume, win.GameTime));
        }
        else
        {
            Assert.Empty(Played("match").Concat(Played("wrong")).Concat(Played("complete")));
        }
    }

    [Fact]
    public void After_a_finished_board_the_next_one_shows_no_play_again_until_it_is_finished_too()
    {
        Open(seed: 3);
        // No time is stepped between the pairs, since a match, unlike a wrong pair, does not hold
        // up the next tap.
        foreach (var index in Enumerable.Range(0, 6))
        {
            var (arabic, translation) = PairOf(index);
            Tap(arabic);
            Tap(translation);
        }
        Assert.True(Shown("replay"));

        game.Press("Next");
        game.Press("ConfirmNextSectionBtn");
        game.Step(0.3);

        Assert.Equal(1, Memory.currentSection);
        // Neither mark of the finished section may carry over to one that has not been played.
        Assert.False(Shown("replay"));
        Assert.False(Shown("checkmark"));
        Assert.Equal("Level 1 · cards 2 of 4", Label("levelText"));
    }

    [Fact]
    public void Replay_on_a_completed_board_deals_it_again_with_the_checkmark_still_shown()
    {
        Open(seed: 3);
        foreach (var index in Enumerable.Range(0, 6))
        {
            var (arabic, translation) = PairOf(index);
            Tap(arabic);
            Tap(translation);
        }
        // ToArray keeps the old order; a lazy query would read the new deal and compare it with
        // itself.
        var before = Cards.Select(c => c.Word).ToArray();

        game.Press("replay");

        Assert.All(Cards, c => Assert.True(FaceDown(c)));
        Assert.Equal(0, Memory.Clicked);
        Assert.True(Shown("checkmark"));
        Assert.NotEqual(before, Cards.Select(c => c.Word));
        Assert.Equal(Enumerable.Range(0, 6), BoardWords);
        // One listener for each card: a second one left by dealing again would handle a single tap
        // twice.
        Assert.All(Cards, c => Assert.Equal(1, c.btn!.onClick.ListenerCount));
    }

    [Fact]
    public void The_section_popup_names_the_section_each_way_and_confirming_next_deals_and_saves_it()
    {
        Open(section: 2);

        game.Press("Prev");
        Assert.True(Shown("Section popup", "Popups"));
        Assert.Equal("Level 1 · cards 2 of 4", Label("LvlpopupText"));
        Assert.Equal("Move to these cards? Pairs found on an unfinished board are not kept.", Memory.QuestionText!.text);
        // Both arrows are locked while the popup asks, so the section in question cannot change
        // underneath it. Cancelling must open them again.
        Assert.False(Memory.Prev!.interactable || Memory.Next!.interactable);
        game.Press("CancelSectionBtn");
        game.Step(0.3);
        Assert.True(Memory.Prev.interactable && Memory.Next.interactable);

        game.Press("Next");
        Assert.Equal("Level 1 · cards 4 of 4", Label("LvlpopupText"));
        game.Press("ConfirmNextSectionBtn");
        game.Step(0.3);

        Assert.Equal(3, Memory.currentSection);
        Assert.Equal(Enumerable.Range(18, 6), BoardWords);
        Assert.Equal("Level 1 · cards 4 of 4", Label("levelText"));
        // Section 3 is the last, so Next stays off here while Prev is released.
        Assert.Equal((true, false), (Memory.Prev.interactable, Memory.Next.interactable));
        Assert.Contains("\"sectionIndex\": 3", SavedFile);
        Assert.False(Shown("Section popup", "Popups"));
        // The grid must hold only the new deal; old cards left in it would bring the count above
        // twelve.
        Assert.Equal(12, game.Engine.Scene.Find("WordsGrid")!.Children.Count);
    }

    [Fact]
    public void The_section_popup_opened_from_the_keys_is_answered_from_them_escape_staying_in_the_game()
    {
        Open();
        // The first arrow key brings the focus to card 0. Four steps right then pass cards 1, 2
        // and 3 and leave the four-card row for Next.
        game.Key(GameKey.Down);
        foreach (var _ in Enumerable.Range(0, 4))
            game.Key(GameKey.Right);
        Assert.Same(Memory.Next, game.Engine.Input.Focused);

        game.Key(GameKey.Enter);
        game.Step(0.3);
        Assert.True(Shown("Section popup", "Popups"));
        game.Key(GameKey.Escape);
        game.Step(0.3);
        Assert.False(Shown("Section popup", "Popups"));
        Assert.True(game.Engine.UI.IsVisible(GameScene.MemoryGame, "Menu"));
        // Closing the popup must give the focus back to the button that opened it, or the Enter
        // below would not open it again.
        Assert.Same(Memory.Next, game.Engine.Input.Focused);

        game.Key(GameKey.Enter);
        game.Step(0.3);
        // The first Enter opens the popup and this one confirms it, with no key between them to
        // move the focus.
        game.Key(GameKey.Enter);
        game.Step(0.3);
        Assert.Equal(1, Memory.currentSection);
        Assert.Contains("\"sectionIndex\": 1", SavedFile);
    }

    [Theory]
    [InlineData("Hello", new[] { "house", " home" })]
    [InlineData("greenhouse", new[] { " home" })]
    [InlineData("at home", new[] { "house" })]
    [InlineData("Home", new[] { "house", " home" })]
    public void A_variant_is_dealt_as_written_between_the_commas_unless_another_entry_contains_it(string otherEntry, string[] dealt)
    {
        Open();
        // Words 2 and 4 both belong to section 0, so the edited entries are on the same board.
        var house = Memory.wordList.First(w => w.index == 2 && w.wordLang != WordLang.Ar);
        var other = Memory.wordList.First(w => w.index == 4 && w.wordLang != WordLang.Ar);
        house.wordTxt = "house, home";
        other.wordTxt = otherEntry;

        var seen = new HashSet<string>();
        // The variant is picked anew at each deal, so forty deals give both a chance to show.
        // "greenhouse" contains "house" and leaves only " home", whose leading space is kept;
        // "Home" has no such space and rules out neither.
        for (var deal = 0; deal < 40; deal++)
        {
            Memory.resetGame();
            Memory.initGame();
            seen.Add(PairOf(2).Translation.Word!.wordTxt);
        }

        Assert.Equal(dealt.Order(), seen.Order());
        // Dealing must not write the picked variant back into the word list, or later deals would
        // have only that one to choose from.
        Assert.Equal("house, home", house.wordTxt);
    }

    [Fact]
    public void An_arabic_entry_with_three_variants_plays_the_recording_of_the_variant_on_its_card()
    {
        // With sound off there is no jingle and the word plays at once, so it is the last sound in
        // the list right after the match.
        Open(soundOn: false);
        var entry = (ArabicWord)Memory.wordList.First(w => w.index == 3 && w.wordLang == WordLang.Ar);
        entry.wordTxt = "بَيْت,دَار,مَنْزِل";
        // Recordings stand in the same order as the variants, so one index serves both.
        entry.sounds = [.. new[] { "101", "102", "103" }.Select(n => game.Engine.Scene.FindComponent<_GameManager>()!.listAudioCLip.First(c => c.name == n))];
        var variants = entry.wordTxt.Split(',');

        var shown = new HashSet<int>();
        for (var deal = 0; deal < 30; deal++)
        {
            Memory.resetGame();
            Memory.initGame();
            var (arabic, translation) = PairOf(3);
            // IndexOf gives -1 for a text that is not one of the variants, and the lookup below
            // then throws and fails the test.
            var variant = Array.IndexOf(variants, arabic.Word!.wordTxt);
            Assert.Equal(ArabicTextShaper.Fix(variants[variant]), arabic.txt!.text);
            Tap(arabic);
            Tap(translation);
            Assert.Equal(entry.sounds[variant].name, game.Audio.Played[^1].ClipName);
            shown.Add(variant);
        }

        Assert.Equal([0, 1, 2], shown.Order());
        // The property pattern also fails when the font is null.
        Assert.True(PairOf(3).Arabic.txt!.font is { ArabicScale: >= 1.6f });
    }

    [Fact]
    public void Arrow_keys_bring_the_focus_to_the_first_card_and_move_it_over_the_board_and_enter_or_space_turn_it()
    {
        Open();

        game.Key(GameKey.Down);
        Assert.Same(Cards[0].btn, game.Engine.Input.Focused);
        game.Key(GameKey.Right);
        game.Key(GameKey.Right);
        game.Key(GameKey.Enter);
        // The board has four cards to a row, so Down leads from card 2 to card 6, and Right from
        // card 7, the last of its row, goes on to Next.
        game.Key(GameKey.Down);
        game.Key(GameKey.Space);

        Assert.Equal([Cards[2], Cards[6]], Memory.selectedWords);
        Assert.Same(Cards[6].btn, game.Engine.Input.Focused);
        game.Key(GameKey.Right);
        Assert.Same(Cards[7].btn, game.Engine.Input.Focused);
        game.Key(GameKey.Right);
        Assert.Same(Memory.Next, game.Engine.Input.Focused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_focused_card_that_locks_hands_the_ring_to_the_nearest_open_card_and_play_goes_on_from_the_keys(bool match)
    {
        Open();
        game.Key(GameKey.Down);
        var focused = Cards[0];
        var (arabic, translation) = PairOf(focused.Word!.index);
        // For a match this is the focused card's partner, whichever language it has; otherwise any
        // card of another word.
        var other = match ? (arabic == focused ? translation : arabic) : Cards.First(c => c.Word!.index != focused.Word!.index);
        Tap(other);
        game.Key(GameKey.Enter);
        // Past the lock at a fifth of a second, so the focused card can no longer hold the ring.
        game.Step(0.25);

        // The ring sits on the open card whose centre is closest to the card that locked.
        var ring = Cards.Single(c => c.btn == game.Engine.Input.Focused);
        var open = Cards.Where(FaceDown).ToList();
        Assert.Contains(ring, open);
        var distance = (WordBtn c) =>
        {
            var (r, f) = (c.gameObject.WorldRect, focused.gameObject.WorldRect);
            // The squared distance between centres is enough, because leaving out the root does
            // not change which card is nearest.
            return Math.Pow(r.X + r.Width / 2 - f.X - f.Width / 2, 2) + Math.Pow(r.Y + r.Height / 2 - f.Y - f.Height / 2, 2);
        };
        // Distances are compared, not cards, since two open cards may be equally near. The last
        // argument rounds to one decimal.
        Assert.Equal(open.Min(distance), distance(ring), 1);
        // In the wrong-pair case 2.25 seconds have now passed, so the pause is over and Space can
        // select a new card.
        game.Step(2);
        game.Key(GameKey.Space);
        Assert.Equal([ring], Memory.selectedWords);
    }

    [Theory]
    [InlineData(0.1, "home")]
    [InlineData(1.0, "home")]
    [InlineData(0.1, "section")]
    [InlineData(1.0, "section")]
    public void The_pause_of_a_wrong_pair_left_behind_touches_nothing_of_the_next_board(double leaveAt, string how)
    {
        // A board left after 0.1 seconds has its lock still to come, and one left after 1.0 has
        // only the end of its pause ahead.
        Open(section: 1);
        var start = game.Clock.Time;
        var (a, b) = WrongPair();
        Tap(a);
        Tap(b);
        game.Step(leaveAt);

        if (how == "home")
        {
            game.Press("Homebtn");
            game.Press("MemoryGame");
        }
        else
        {
            game.Press("Next");
            game.Press("ConfirmNextSectionBtn");
            // The popup's backdrop covers the board until it has faded out.
            game.Step(0.25);
        }
        var (c, d) = WrongPair();
        Tap(c);
        Tap(d);
        var turned = game.Clock.Time;

        // The old pair's lock and its end come first; neither may reach the new pair.
        game.Step(start + 0.25 - game.Clock.Time);
        // Left for home at 0.1, the new pair turns at about that time. At 0.25 the old lock, due
        // at 0.2, has passed and the new one, due near 0.3, has not, so both cards must still take
        // a press.
        Assert.Equal(turned + 0.2 > game.Clock.Time, c.btn!.interactable && d.btn!.interactable);
        // The old pause would have ended 2.0 seconds after the start. The new pair turned later,
        // so it must still be face up here.
        game.Step(start + 2.05 - game.Clock.Time);
        Assert.True(FaceUp(c) && FaceUp(d));
        Assert.Equal([c, d], Memory.selectedWords);
        game.Step(turned + 2.1 - game.Clock.Time);
        Assert.True(FaceDown(c) && FaceDown(d));
        Assert.False(Memory.waitingForSelectorWordToBeCleared);

        // A further wrong pair shows that the board still plays normally once both pauses are
        // over.
        var (e, f) = WrongPair();
        Tap(e);
        Tap(f);
        game.Step(2.1);
        Assert.True(FaceDown(e) && FaceDown(f));
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
