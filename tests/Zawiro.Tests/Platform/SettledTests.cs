/*
 * Checks Engine.IsSettled, the answer to whether frames may pause. One test walks the real game
 * through its screens; the other gives a small scene one reason after another to need frames, and
 * checks that the answer turns false at once and true again when the reason is gone.
 */
using Zawiro.Game;
using Zawiro.Platform;
using Zawiro.Scenes;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

/// <summary>When the game may go without frames until input comes, and when it must not.</summary>
public sealed class SettledTests
{
    [Fact]
    public void The_real_game_settles_on_each_screen_and_stirs_while_a_panel_fades()
    {
        using var game = HeadlessGame.Create();
        game.StartRealScene(WordLang.Eng);
        game.Step(1);
        Assert.True(game.Engine.IsSettled, "the language screen");

        game.Press("Lang");
        // One frame into the fade, which the full second below then outlasts.
        game.Step(1.0 / 60);
        Assert.False(game.Engine.IsSettled, "a fade is running");
        game.Step(1);
        Assert.True(game.Engine.IsSettled, "the level menu");

        game.Press("0");
        game.Step(1);
        Assert.True(game.Engine.IsSettled, "the level's screen");
    }

    [Fact]
    public void A_waiting_routine_a_shake_or_a_controller_not_yet_started_keeps_frames_coming()
    {
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root"));
        var probe = root.AddComponent(new Probe("a", []));
        using var game = HeadlessGame.Create().Load(scene);
        Assert.False(game.Engine.IsSettled, "its first frame has not run");
        game.Frame();
        Assert.True(game.Engine.IsSettled);

        probe.StartCoroutine(probe.Waits([new WaitForSeconds(0.5)], []));
        Assert.False(game.Engine.IsSettled);
        // Longer than the wait of 0.5, so the routine has ended and nothing else asks for frames.
        game.Step(0.6);
        Assert.True(game.Engine.IsSettled);

        root.AddComponent(new ScreenShake());
        // Gives the new shake component its first frame, so that what is seen below is the shake
        // and not a controller waiting to start.
        game.Frame();
        game.Services.Vibration.Vibrate();
        game.Step(1.0 / 60);
        Assert.False(game.Engine.IsSettled, "the screen shakes");
        game.Step(0.5);
        Assert.True(game.Engine.IsSettled);

        var late = root.AddChild(new SceneObject("Late"));
        late.AddComponent(new Probe("b", []));
        Assert.False(game.Engine.IsSettled, "a new controller waits for its first frame");
        game.Frame();
        Assert.True(game.Engine.IsSettled);

        // Made active or enabled between two frames, with the answer asked before: it is not kept.
        var hidden = root.AddChild(new SceneObject("Hidden"));
        hidden.AddComponent(new Probe("c", []));
        // Hidden here, and d disabled below, before any frame has run, so both still have their
        // first frame to come.
        hidden.SetActive(false);
        var off = root.AddComponent(new Probe("d", []));
        off.enabled = false;
        game.Frame();
        // Controllers that are inactive or disabled do not hold the game back, though they have
        // not started.
        Assert.True(game.Engine.IsSettled);
        hidden.SetActive(true);
        Assert.False(game.Engine.IsSettled, "a controller made active waits for its first frame");
        game.Frame();
        Assert.True(game.Engine.IsSettled);
        off.enabled = true;
        Assert.False(game.Engine.IsSettled, "a controller enabled waits for its first frame");
        game.Frame();
        Assert.True(game.Engine.IsSettled);
    }
}
