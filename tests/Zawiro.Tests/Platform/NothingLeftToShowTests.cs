/*
 * Walks the real game through its screens, popups and card moves, and checks each time that the
 * engine calls itself settled only when nothing more will change. Open brings the game to a
 * level's screen; the tests then press buttons and call AssertSettledPictureHolds after each step.
 * That method steps frames until the engine settles, then compares two texts made by Picture, one
 * before and one after an extra frame. A failure names the place and some of the lines that
 * changed.
 */
using System.Globalization;
using System.Text;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Save;
using Zawiro.Platform;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

/// <summary>
/// Once the engine says it is settled, the window stops drawing until input comes; so the frame
/// after a settled one must draw exactly what is already on screen, on every screen and after the
/// moves that start animations.
/// </summary>
public sealed class NothingLeftToShowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each starts with its own game and
    /// Dispose ends it.
    /// </summary>
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    /// <summary>What the renderer would draw, line by line, so a failure names what still moved.</summary>
    private static string Picture(Engine engine)
    {
        var text = new StringBuilder();
        void Describe(SceneObject o, string path)
        {
            // An inactive or practically transparent object is left out together with everything
            // below it, since changes there cannot be seen.
            if (!o.activeSelf || o.WorldAlpha <= 0.003f)
                return;
            var here = $"{path}/{o.name}";
            var r = o.WorldRect;
            // The opacity is rounded to three decimals, so a smaller drift does not count as a
            // change.
            text.Append(CultureInfo.InvariantCulture, $"{here} {r} a={o.WorldAlpha:0.###}");
            if (o.GetComponent<Image>() is { } image)
                text.Append(CultureInfo.InvariantCulture, $" image={image.sprite?.name} {image.color}");
            if (o.GetComponent<TextLabel>() is { enabled: true } label)
                text.Append(CultureInfo.InvariantCulture, $" text='{label.text}' {label.fontSize} {label.color}");
            if (o.GetComponent<Button>() is { } button)
                text.Append(CultureInfo.InvariantCulture, $" button={button.interactable}");
            if (o.GetComponent<Toggle>() is { } toggle)
                text.Append(CultureInfo.InvariantCulture, $" on={toggle.isOn}");
            if (o.GetComponent<TextField>() is { } field)
                text.Append(CultureInfo.InvariantCulture, $" field='{field.DisplayText}'@{field.DisplayCaretIndex}");
            text.AppendLine();
            foreach (var child in o.Children)
                Describe(child, here);
        }
        foreach (var root in engine.Scene.Roots)
            Describe(root, "");
        // The focus belongs to the picture too: a ring that moves or goes in the extra frame has
        // to count as a change.
        text.AppendLine(CultureInfo.InvariantCulture, $"focus={(engine.Input.Focused as Component)?.gameObject.name}");
        return text.ToString();
    }

    /// <summary>
    /// Runs the frame that follows input, then frames until the engine settles (within game time),
    /// then checks that one more frame draws the same.
    /// </summary>
    private void AssertSettledPictureHolds(string where)
    {
        // One frame always runs before IsSettled is asked, so that the input just given can start
        // its animations; otherwise the loop could end on the state from before it.
        game.Step(1.0 / 60);
        for (var frames = 0; !game.Engine.IsSettled; frames++)
        {
            // The limit is 1,200 frames of a sixtieth, 20 seconds of game time. An animation that
            // never ends fails here instead of hanging the test run.
            Assert.True(frames < 60 * 20, $"{where}: never settles");
            // Work off the main thread (a read of the review log) is let finish, as real frames would.
            if (game.Engine.AwaitsOutsideWork)
                game.Services.MainThread.WaitForCompletion(TimeSpan.FromSeconds(1));
            game.Step(1.0 / 60);
        }
        var settled = Picture(game.Engine);
        game.Step(1.0 / 60);
        var next = Picture(game.Engine);
        if (settled != next)
        {
            // Each object has one line that starts with its path, so the lines missing from the
            // second picture tell which objects moved; three are enough for the message.
            var changed = settled.Split('\n').Except(next.Split('\n')).Take(3);
            Assert.Fail($"{where}: the frame after a settled one changes {string.Join(" | ", changed)}");
        }
    }

    private void Open(int level = 0)
    {
        game.StartRealScene(WordLang.Eng, 5);
        // The level has to be unlocked before its button is pressed in the menu, where the button
        // is named after the level's number.
        SaveLoadHandler.Instance.LastUnlockedLevel = level;
        AssertSettledPictureHolds("the language screen");
        game.Press("Lang");
        AssertSettledPictureHolds("the level menu");
        game.Press(level.ToString(CultureInfo.InvariantCulture));
        AssertSettledPictureHolds("the level's screen");
    }

    [Fact]
    public void Every_screen_and_popup_holds_its_picture_once_settled()
    {
        Open();
        // The order matters: each button is looked for on the screen that the row before it led
        // to, so a row moved or removed breaks those after it.
        foreach (var (button, where) in new[]
                 {
                     ("WordReco", "the teaching cards"), ("Homebtn", "back on the level's screen"),
                     ("MemoryGame", "the memory game"), ("Homebtn", "back from the memory game"),
                     ("SoundReco", "the quiz"), ("Homebtn", "back from the quiz"),
                     ("Share", "the share screen"), ("Homebtn", "back from sharing"),
                     ("Homebtn", "the level menu again"), ("LanguageBtn", "the language screen again"),
                 })
        {
            game.Press(button);
            AssertSettledPictureHolds(where);
        }
    }

    [Fact]
    public void Every_registered_screen_and_popup_shown_over_the_level_holds_its_picture_once_settled()
    {
        Open();
        // Sorting keeps the order the same on each run, and ToList takes the names before the loop
        // starts showing and hiding screens.
        foreach (var (name, category) in game.Engine.UI.Names.OrderBy(n => n.Category).ThenBy(n => n.Name).ToList())
        {
            // Clearing away and the return to the main menu are instant, so that the only
            // animation left to settle is that of the screen under test, which is shown without
            // instant.
            game.Engine.UI.HideCategory("Popups", instant: true);
            if (category == "Menu")
            {
                game.Engine.UI.HideCategory("Menu", instant: true);
                game.Engine.UI.Show(GameScene.MainMenu, "Menu", instant: true);
            }
            game.Engine.UI.Show(name, category);
            AssertSettledPictureHolds($"{name} ({category})");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_pair_turns_back_by_itself_by_pointer_or_keyboard(bool keyboard)
    {
        Open();
        game.Press("MemoryGame");
        AssertSettledPictureHolds("the memory game");
        var cards = MemoryGameManager.Instance.WordBtnList;
        // No card has the focus yet; this first arrow puts it on one, and Single below fails if it
        // landed on anything else.
        if (keyboard)
            game.Key(GameKey.Right);
        var first = keyboard ? cards.Single(c => c.btn == game.Engine.Input.Focused) : cards[0];
        // A different word index makes sure that the two cards are no pair, so they have to turn
        // back.
        var second = cards.First(c => c != first && c.Word!.index != first.Word!.index);
        if (keyboard)
        {
            game.Key(GameKey.Enter);
            game.Step(0.4);
            for (var moves = 0; game.Engine.Input.Focused != second.btn; moves++)
            {
                Assert.True(moves < 24, "the focus could not reach the second card");
                // Twelve moves go right and the next twelve go down, so a card in another row is
                // reached if going right alone does not find it.
                game.Key(moves < 12 ? GameKey.Right : GameKey.Down);
            }
            game.Key(GameKey.Enter);
        }
        else
        {
            game.Engine.Input.PressByName(first.gameObject.name);
            game.Step(0.4);
            game.Engine.Input.PressByName(second.gameObject.name);
        }
        AssertSettledPictureHolds("a wrong pair");
        // Nothing is pressed after the second card, so the cards have turned back by themselves
        // within the settling frames. The equal widths below show that neither stopped partway
        // through a change of width.
        Assert.All(new[] { first, second }, c => Assert.Same(MemoryGameManager.Instance.Normal, c.btn!.image!.sprite));
        Assert.All(new[] { first, second }, c => Assert.Equal(cards[2].gameObject.Layout.Width, c.gameObject.Layout.Width));
    }

    [Fact]
    public void The_quiz_shows_the_next_word_by_itself_after_an_answer()
    {
        Open();
        game.Press("SoundReco");
        AssertSettledPictureHolds("the quiz");
        game.Key(GameKey.Space);
        AssertSettledPictureHolds("the word played");
        // The test does not look at whether this answer is right. No key comes between it and the
        // next Space, so whatever follows an answer must run within the settling frames.
        game.Key(GameKey.Digit1);
        AssertSettledPictureHolds("an answer");
        game.Key(GameKey.Space);
        AssertSettledPictureHolds("the next word played");
    }
}
