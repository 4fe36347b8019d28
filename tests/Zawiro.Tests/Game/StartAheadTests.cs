using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Game;

/// <summary>
/// The desktop starts the controllers while the window opens and rasterises the first screen's texts
/// then: they must already be the texts the first frame shows, not the keys they are built with.
/// </summary>
public sealed class StartAheadTests
{
    private static List<string> ShownTexts(Scene scene) =>
        [.. scene.AllObjects().Where(o => o.activeInHierarchy).Select(o => o.GetComponent<TextLabel>()).OfType<TextLabel>().Select(l => $"{l.gameObject.name}: {l.text}")];

    [Theory]
    [InlineData(WordLang.Eng, "Choose your language")]
    [InlineData(WordLang.Fr, "Choisis ta langue")]
    public void Started_ahead_the_first_screen_shows_its_texts_in_the_desktops_language_and_the_first_frame_changes_none(WordLang desktop, string title)
    {
        using var game = HeadlessGame.Create();
        var scene = GameScene.Build(game.Engine, desktop);
        game.Load(scene);

        game.Engine.StartControllers();
        var ahead = ShownTexts(scene);
        game.Frame();

        Assert.Contains($"Title: {title}", ahead);
        Assert.DoesNotContain(ahead, t => t.EndsWith("ChooseLanguageHint"));
        Assert.Equal(ShownTexts(scene), ahead);
    }
}
