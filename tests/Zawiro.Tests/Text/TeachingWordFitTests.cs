using Zawiro.Desktop.Text;
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Text;

public sealed class TeachingWordFitTests(TextFixture text) : IClassFixture<TextFixture>
{
    /// <summary>
    /// The renderer shrinks a text that overflows its label, so a word that fits at full size is the
    /// only way it stays at least 2.5 times its translation, with every mark inside the card.
    /// </summary>
    [Fact]
    public void Every_arabic_entry_fits_the_teaching_screens_word_label_at_full_size()
    {
        using var game = HeadlessGame.Create();
        game.Load(GameScene.Build(game.Engine, WordLang.Eng));
        var screen = game.Engine.UI.Get(GameScene.WordTeaching, "Menu")!;
        var word = screen.FindRequired("Word");
        var size = word.RequireComponent<TextLabel>().fontSize;
        Assert.True(size >= 2.5f * screen.FindRequired("Traduction").RequireComponent<TextLabel>().fontSize);

        var entries = File.ReadAllText(Path.Combine(RepoPaths.Assets, "ArabicWords.txt")).Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        var tooLarge = entries.Select(ArabicTextShaper.Fix)
            .Select(e => (Entry: e, Size: text.Rasterizer.Measure(e, FontWeight.Regular, size)))
            .Where(m => m.Size.width > word.Layout.Width || m.Size.height > word.Layout.Height)
            .Select(m => $"{m.Entry} ({m.Size.width:0} x {m.Size.height:0})")
            .ToList();

        Assert.True(tooLarge.Count == 0, $"larger than {word.Layout.Width} x {word.Layout.Height}: " + string.Join(", ", tooLarge));
    }
}
