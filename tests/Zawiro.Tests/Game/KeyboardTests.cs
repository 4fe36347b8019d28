using Zawiro.Game;
using Zawiro.Modes;
using Zawiro.Platform;
using Zawiro.Save;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Game;

/// <summary>The keyboard on the real scene: Escape goes back one step, the quiz answers by number.</summary>
public sealed class KeyboardTests : IDisposable
{
    private readonly HeadlessGame game = HeadlessGame.Create();

    public void Dispose() => game.Dispose();

    private bool Visible(string name) => game.Engine.UI.IsVisible(name, "Menu") || game.Engine.UI.IsVisible(name, "Popups");

    private void Start()
    {
        game.Load(GameScene.Build(game.Engine, WordLang.Eng));
        game.Frame();
    }

    private void Go(params string[] presses)
    {
        foreach (var name in presses)
        {
            game.Press(name);
            game.Step(0.3);
        }
    }

    [Theory]
    [InlineData("", GameScene.LanguageMenu)]
    [InlineData("Lang", GameScene.LevelMenu)]
    [InlineData("Lang 1", GameScene.LevelMenu)]
    [InlineData("Lang 0", GameScene.MainMenu)]
    [InlineData("Lang 0 SoundReco", GameScene.SoundReco)]
    public void Escape_closes_the_topmost_popup_or_goes_back_one_screen_and_on_the_languages_does_nothing(string presses, string from)
    {
        Start();
        Go(presses.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var popup = game.Engine.UI.IsVisible("Locked popup", "Popups");
        Assert.True(Visible(from));
        var state = _GameManager.Instance.state;

        var pressed = game.Key(GameKey.Escape);
        game.Step(0.3);

        var expected = popup ? from : from switch
        {
            GameScene.LanguageMenu => GameScene.LanguageMenu,
            GameScene.LevelMenu => GameScene.LanguageMenu,
            GameScene.MainMenu => GameScene.LevelMenu,
            _ => GameScene.MainMenu,
        };
        Assert.True(Visible(expected), $"Escape on {from} should show {expected}");
        Assert.False(game.Engine.UI.IsVisible("Locked popup", "Popups"));
        if (from == GameScene.LanguageMenu)
            Assert.Equal((false, state), (pressed, _GameManager.Instance.state));
        else if (!popup)
            Assert.False(Visible(from));
    }

    [Fact]
    public void The_quiz_answers_by_number_only_once_play_was_pressed_by_space_or_p()
    {
        Start();
        Go("Lang", "0", "SoundReco");
        var quiz = SoundRecoManager.Instance;
        var right = Array.FindIndex(quiz.Choices, c => c.LabelText == quiz.wordList[quiz.CurrentWordIndex].wordTxt);

        Assert.False(game.Key(GameKey.Digit1 + right));
        Assert.True(game.Key(GameKey.P));
        Assert.Single(game.Audio.Played, p => p.ClipName == "124");
        Assert.True(game.Key(GameKey.Digit1 + right));

        Assert.Equal([23], SaveLoadHandler.Instance.CurrentSectionPerLevel[0].SR_completedWord);
        Assert.True(game.Key(GameKey.Space));
        Assert.Equal(2, game.Audio.Played.Count(p => p.ClipName == "124"));
    }
}
