/*
 * Checks KeyRouter.Press directly on a scene, without the engine's focus: it gives a key to a
 * button with that shortcut and returns whether one took it. A popup with a blocking image lies
 * over a screen, and each has a button with its own key.
 */
using Zawiro.Desktop;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

public sealed class KeyRouterTests
{
    [Fact]
    public void A_key_presses_the_topmost_button_with_that_shortcut_and_never_one_under_a_popup()
    {
        using var game = HeadlessGame.Create();
        var scene = new Scene();
        var screen = scene.AddRoot(new SceneObject("Screen"));
        var pressed = new List<string>();
        var home = screen.AddChild(new SceneObject("Homebtn")).AddComponent(new Button { Shortcut = GameKey.Escape });
        home.onClick.AddListener(() => pressed.Add("screen home"));
        var popup = scene.AddRoot(new SceneObject("Lose popup"));
        popup.AddComponent(new Image { BlocksPointer = true });
        var replay = popup.AddChild(new SceneObject("replayBtn")).AddComponent(new Button { Shortcut = GameKey.Enter });
        replay.onClick.AddListener(() => pressed.Add("replay"));
        game.Load(scene);

        // Only the covered button has Escape, so nothing takes the key until the popup is hidden.
        Assert.False(KeyRouter.Press(scene, GameKey.Escape));
        Assert.True(KeyRouter.Press(scene, GameKey.Enter));
        popup.SetActive(false);
        Assert.True(KeyRouter.Press(scene, GameKey.Escape));

        // "replay" comes first, which shows that the first Escape ran no listener.
        Assert.Equal(["replay", "screen home"], pressed);
    }
}
