/*
 * Checks the look of the memory game's cards: each state must show in outline and icon, an icon
 * must stay clear of the word, and reduced motion must drop the animation. Open brings a fixed
 * seed to the first level's board, PairOf finds cards by word index, and Tap turns them through
 * the input router. Tests step the clock between taps, because turning a card and the pause after
 * a wrong pair both take time.
 */
using System.Globalization;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Settings;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Modes;

public sealed class CardLookTests : IDisposable
{
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    private static MemoryGameManager Memory => MemoryGameManager.Instance;

    private void Open(bool reduceMotion = false)
    {
        game.StartRealScene(WordLang.Eng, 5);
        // Settings and save are reached through their instances once the scene has started, and
        // are set before the board opens.
        LearnerSettings.Instance!.ReduceMotion = reduceMotion;
        SaveLoadHandler.Instance.LastUnlockedLevel = 0;
        game.ToLevelMenu();
        game.OpenLevel(0);
        game.Press("MemoryGame");
        game.Step(0.5);
    }

    /// <summary>
    /// Single throws unless the board holds exactly one Arabic card and one translation for the
    /// index.
    /// </summary>
    private (WordBtn Arabic, WordBtn Translation) PairOf(int index) =>
        (Memory.WordBtnList.Single(c => c.Word!.index == index && c.Word.wordLang == WordLang.Ar),
         Memory.WordBtnList.Single(c => c.Word!.index == index && c.Word.wordLang != WordLang.Ar));

    /// <summary>
    /// The assertion stops a test at once when a card is locked and refuses the tap.
    /// </summary>
    private void Tap(WordBtn card) => Assert.True(game.Engine.Input.PressByName(card.gameObject.name));

    /// <summary>What tells a card's state apart without its colour: the outline's width and the icon shown.</summary>
    private static (float? Outline, string? Icon) Shape(WordBtn card)
    {
        var image = card.btn!.image!;
        var mark = card.gameObject.FindRequired("Mark");
        // A missing outline or a hidden icon gives null, so a face-down card reads as (null,
        // null).
        return (image.Outline == null ? null : image.OutlineWidth, mark.activeSelf ? mark.RequireComponent<Image>().sprite?.name : null);
    }

    [Fact]
    public void A_turned_card_a_wrong_pair_and_a_matched_pair_differ_by_outline_and_icon_not_only_by_colour()
    {
        Open();
        var (arabic0, translation0) = PairOf(0);
        var (_, translation1) = PairOf(1);
        Assert.Equal((null, null), Shape(arabic0));

        Tap(arabic0);
        game.Step(0.3);
        var turned = Shape(arabic0);

        Tap(translation1);
        game.Step(0.3);
        var wrong = Shape(arabic0);
        Assert.Equal(wrong, Shape(translation1));

        // The wrong pair has to turn back before its Arabic card can be tapped again, so the wait
        // runs half a second past the pause.
        game.Step(Memory.showSelectedWordTime + 0.5);
        Tap(arabic0);
        game.Step(0.3);
        Tap(translation0);
        game.Step(0.3);
        var matched = Shape(arabic0);
        Assert.Equal(matched, Shape(translation0));

        Assert.Equal("icon_turned", turned.Icon);
        Assert.Equal("icon_cross", wrong.Icon);
        Assert.Equal("icon_check", matched.Icon);
        Assert.All(new[] { turned, wrong, matched }, s => Assert.NotNull(s.Outline));
        Assert.Equal(3, new[] { turned, wrong, matched }.Distinct().Count());
    }

    [Fact]
    public void The_icon_of_a_turned_wrong_or_matched_card_never_covers_its_word()
    {
        // Without the turning animation the boxes are measured at their final size.
        Open(reduceMotion: true);
        var (arabic0, translation0) = PairOf(0);
        var (_, translation1) = PairOf(1);
        void AssertClear(WordBtn card)
        {
            var mark = card.gameObject.FindRequired("Mark");
            Assert.True(mark.activeSelf);
            var overlap = card.txt!.gameObject.Layout.Intersect(mark.Layout);
            // Boxes that only share an edge have an overlap of zero area and pass.
            Assert.True(overlap.Width * overlap.Height == 0, $"{card.gameObject.name}: its word's box meets its icon by {overlap.Width} x {overlap.Height}");
        }

        Tap(arabic0);
        game.Step(0.3);
        AssertClear(arabic0);
        Tap(translation1);
        game.Step(0.3);
        AssertClear(translation1);
        game.Step(Memory.showSelectedWordTime + 0.5);
        Tap(arabic0);
        game.Step(0.3);
        Tap(translation0);
        game.Step(0.3);
        AssertClear(translation0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_reduced_motion_a_card_turns_and_a_popup_shows_in_one_cut(bool reduceMotion)
    {
        Open(reduceMotion);
        var (card, _) = PairOf(2);
        // The width is taken before the tap because an animated turn narrows the card, and two
        // frames later it is still narrower than this.
        var fullWidth = card.gameObject.Layout.Width;

        Tap(card);
        game.Frame();
        game.Frame();

        Assert.Equal(reduceMotion, card.gameObject.Layout.Width >= fullWidth - 0.01f);
        game.Engine.UI.Show(MemoryGameScreen.SectionPopup, "Popups");
        Assert.Equal(reduceMotion, game.Engine.UI.Get(MemoryGameScreen.SectionPopup, "Popups")!.Alpha >= 1f);
        Assert.Equal(!reduceMotion, game.Engine.UI.IsFading);
    }
}
