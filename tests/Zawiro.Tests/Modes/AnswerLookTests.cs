using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Modes;

/// <summary>The answers of the quiz and of the review are the same buttons and read the same.</summary>
public sealed class AnswerLookTests : IDisposable
{
    /// <summary>Less room than this between the longest answer and its mark reads as the two touching.</summary>
    private const float LeastGapToMark = 10;

    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Choice")]
    [InlineData("ReviewChoice")]
    public void An_answers_label_sits_in_the_middle_of_its_button_clear_of_the_check_or_cross_at_its_end(string prefix)
    {
        game.StartRealScene(WordLang.Eng);
        var quiz = SoundRecoManager.Instance;
        var review = ReviewSessionManager.Instance!;
        var marks = prefix == "Choice" ? new[] { quiz.Correct!, quiz.Wrong! } : [review.Correct!, review.WrongPicture!];

        for (var i = 0; i < 3; i++)
        {
            var button = game.Engine.Scene.Find(prefix + i)!.WorldRect;
            var label = game.Engine.Scene.Find(prefix + i)!.FindRequired("Label").WorldRect;

            Assert.Equal(button.X + button.Width / 2, label.X + label.Width / 2, 0.5f);
            foreach (var mark in marks)
            {
                // The picture is stretched over the whole button.
                var markLeft = button.X + LeftOfMark(mark.Path) * button.Width;
                Assert.True(label.X + label.Width + LeastGapToMark <= markLeft,
                    $"{prefix}{i}'s label ends at {label.X + label.Width}, its mark in {Path.GetFileName(mark.Path)} starts at {markLeft:0}");
            }
        }
    }

    /// <summary>Where the white mark in the answer picture's right half begins, as a share of its width.</summary>
    private static float LeftOfMark(string path)
    {
        using var bitmap = SkiaSharp.SKBitmap.Decode(path);
        for (var x = bitmap.Width / 2; x < bitmap.Width; x++)
            for (var y = 0; y < bitmap.Height; y++)
            {
                var c = bitmap.GetPixel(x, y);
                if (c.Alpha > 200 && c.Red > 230 && c.Green > 230 && c.Blue > 230)
                    return (float)x / bitmap.Width;
            }
        throw new InvalidOperationException($"{path} has no white mark in its right half");
    }
}
