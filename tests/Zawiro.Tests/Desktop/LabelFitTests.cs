using Zawiro.Desktop;

namespace Zawiro.Tests.Desktop;

public sealed class LabelFitTests
{
    // Every character half the size wide, every line 1.25 sizes high: plain arithmetic to lay out by.
    private static (float Width, float Height) Measure(string text, float size)
    {
        var lines = text.Split('\n');
        return (lines.Max(l => l.Length) * size / 2, lines.Length * size * 1.25f);
    }

    [Theory]
    // Fits as it is.
    [InlineData("Jeu de mémoire", 300, 60, "Jeu de mémoire", 40)]
    // A box one line high: slightly too wide stays one line, a little smaller, never two tiny lines.
    [InlineData("Apprendre les mots", 320, 60, "Apprendre les mots", 35.555557f)]
    // A box tall enough for two lines: wrapped at full size.
    [InlineData("Apprendre les mots", 320, 110, "Apprendre les\nmots", 40)]
    // One long word cannot wrap: shrunk, but never below half its size.
    [InlineData("Glückwunschkarten", 100, 60, "Glückwunschkarten", 20)]
    public void A_text_too_wide_for_its_box_keeps_the_larger_of_wrapping_and_shrinking(
        string text, float boxWidth, float boxHeight, string drawn, float size)
    {
        var fitted = LabelLayout.Fit(text, 40, boxWidth, boxHeight, Measure);
        Assert.Equal(drawn, fitted.Text);
        Assert.Equal(size, fitted.Size, 3);
    }
}
