using Zawiro.Game;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Modes;

/// <summary>The answers of the quiz and of the review are the same buttons and read the same.</summary>
public sealed class AnswerLookTests : IDisposable
{
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    [Theory]
    [InlineData("Choice")]
    [InlineData("ReviewChoice")]
    public void An_answers_label_sits_in_the_middle_of_its_button_clear_of_the_check_or_cross_at_its_end(string prefix)
    {
        game.StartRealScene(WordLang.Eng);

        for (var i = 0; i < 3; i++)
        {
            var button = game.Engine.Scene.Find(prefix + i)!.WorldRect;
            var label = game.Engine.Scene.Find(prefix + i)!.FindRequired("Label").WorldRect;

            Assert.Equal(button.X + button.Width / 2, label.X + label.Width / 2, 0.5f);
            // The answer pictures draw their check or cross from 83 % of the width on (within a unit).
            Assert.True(label.X + label.Width <= button.X + 0.83f * button.Width + 1, $"{prefix}{i}'s label runs into the mark");
        }
    }
}
