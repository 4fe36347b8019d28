using System.Globalization;
using Zawiro.Desktop;
using Zawiro.Desktop.Text;
using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Text;

public sealed class TeachingWordFitTests(TextFixture text) : IClassFixture<TextFixture>
{
    private static string[] Entries() =>
        File.ReadAllText(Path.Combine(RepoPaths.Assets, "ArabicWords.txt")).Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The renderer shrinks a text that overflows its label, so a word that fits at full size is the
    /// only way it stays at least 2.5 times its translation, with every mark inside the card.
    /// </summary>
    [Fact]
    public void The_teaching_screens_word_is_at_least_two_and_a_half_times_its_translation()
    {
        using var game = HeadlessGame.Create();
        game.Load(GameScene.Build(game.Engine, WordLang.Eng));
        var screen = game.Engine.UI.Get(GameScene.WordTeaching, "Menu")!;

        Assert.True(screen.FindRequired("Word").RequireComponent<TextLabel>().fontSize >=
                    2.5f * screen.FindRequired("Traduction").RequireComponent<TextLabel>().fontSize);
    }

    /// <summary>
    /// Every entry, drawn by the window's own fitting at each Arabic size the learner can pick, lies
    /// whole inside every label that shows Arabic (the teaching word, a memory card, the quiz's played
    /// word, the review's answered word and hard word's card) and is never drawn smaller than at today's size; on the teaching card, where the word is
    /// the screen, today's size keeps at least 85 % of its design.
    /// </summary>
    [Theory]
    [InlineData("Word", 125)]
    [InlineData("Word", 150)]
    [InlineData("Card", 125)]
    [InlineData("Card", 150)]
    [InlineData("PlayedWord", 125)]
    [InlineData("PlayedWord", 150)]
    [InlineData("ReviewWord", 150)]
    [InlineData("Arabic", 150)]
    public void Every_arabic_entry_fits_each_label_that_shows_arabic_at_every_arabic_size(string where, int percent)
    {
        using var game = HeadlessGame.Create();
        game.StartRealScene(WordLang.Eng);
        var (label, box) = ArabicLabel(game, where);
        var fitter = new LabelFitter(text.Rasterizer);
        var weight = label.Bold ? FontWeight.Bold : FontWeight.Regular;

        var faults = new List<string>();
        foreach (var entry in Entries().Select(ArabicTextShaper.Fix))
        {
            label.text = entry;
            var today = label.DrawnSize(1f);
            var (_, atToday) = fitter.Fit(entry, weight, today, box.Width, box.Height);
            var size = label.DrawnSize(percent / 100f);
            var (shown, fitted) = fitter.FitLarger(entry, weight, size, today, box.Width, box.Height);
            var (width, height) = fitter.Measure(shown, weight, fitted);
            if (width > box.Width || height > box.Height || fitted < atToday || (where == "Word" && atToday < 0.85f * today))
                faults.Add($"{entry} ({width:0} x {height:0} at {fitted:0.#} of {size:0.#}, {atToday:0.#} at 100 %)");
        }

        Assert.True(faults.Count == 0, $"in {where} ({box.Width:0} x {box.Height:0}) at {percent} %: " + string.Join(", ", faults));
    }

    /// <summary>On a memory card every entry, at every Arabic size, is drawn a margin clear of the card's top and bottom border.</summary>
    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void A_memory_cards_arabic_keeps_clear_of_the_cards_top_and_bottom_border(int percent)
    {
        const float Margin = 6;
        using var game = HeadlessGame.Create();
        game.StartRealScene(WordLang.Eng);
        var (label, box) = ArabicLabel(game, "Card");
        var card = label.gameObject.Parent!.Layout;
        var fitter = new LabelFitter(text.Rasterizer);
        var weight = label.Bold ? FontWeight.Bold : FontWeight.Regular;

        var faults = new List<string>();
        foreach (var entry in Entries().Select(ArabicTextShaper.Fix))
        {
            label.text = entry;
            var (shown, fitted) = fitter.FitLarger(entry, weight, label.DrawnSize(percent / 100f), label.DrawnSize(1f), box.Width, box.Height);
            var (_, height) = fitter.Measure(shown, weight, fitted);
            // The label's text is drawn centred in its box.
            var top = box.Y + (box.Height - height) / 2;
            if (top < Margin || top + height > card.Height - Margin)
                faults.Add($"{entry} ({height:0} high from {top:0} in a card {card.Height:0} high)");
        }

        Assert.True(faults.Count == 0, $"at {percent} %: " + string.Join(", ", faults));
    }

    /// <summary>The label and the box it is drawn in; a card's box is the one the board lays out for a face-up card.</summary>
    private static (TextLabel Label, RectLayout Box) ArabicLabel(HeadlessGame game, string where)
    {
        switch (where)
        {
            case "Card":
                game.ToLevelMenu();
                game.OpenLevel(0);
                game.Press("MemoryGame");
                game.Step(1);
                var card = MemoryGameManager.Instance.WordBtnList.First(c => c.Word!.wordLang == WordLang.Ar);
                return (card.txt!, card.txt!.gameObject.Layout);
            case "ReviewWord" or "Arabic":
                // The review's answered word, and a hard word's card.
                var review = game.Engine.UI.Get(ReviewScreen.Name, "Menu")!.FindRequired(where);
                return (review.RequireComponent<TextLabel>(), review.Layout);
            default:
                var screen = where == "Word" ? GameScene.WordTeaching : GameScene.SoundReco;
                var obj = game.Engine.UI.Get(screen, "Menu")!.FindRequired(where);
                var label = obj.RequireComponent<TextLabel>();
                if (where == "PlayedWord")
                    label.fontSize = QuizFeedback.ArabicSize;
                return (label, obj.Layout);
        }
    }
}
