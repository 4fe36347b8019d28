/*
 * Checks that scripted clicks reach a button's handler. Each test builds a one-button scene, gives
 * ScriptRunner a single step, ticks it by hand and counts the presses that arrive.
 */
using Zawiro.Desktop;
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

public sealed class ScriptRunnerTests
{
    /// <summary>Binds its button on its first frame, as the game's controllers do.</summary>
    private sealed class BindsOnFirstFrame : Behaviour
    {
        public int Presses;

        /// <summary>
        /// Until this has run the button has no listener, so an earlier click would go uncounted.
        /// </summary>
        protected internal override void Start() => gameObject.GetComponent<Button>()!.onClick.AddListener(() => Presses++);
    }

    [Fact]
    public void The_first_step_waits_for_the_first_frame_so_it_finds_the_buttons_bound()
    {
        using var game = HeadlessGame.Create();
        var scene = new Scene();
        var go = scene.AddRoot(new SceneObject("Go"));
        go.AddComponent(new Button());
        var binder = go.AddComponent(new BindsOnFirstFrame());
        game.Load(scene);
        var script = new ScriptRunner([new ScriptStep(1, "click", "Go", "click Go")], game.Engine);

        // No frame has run yet, so the step must be held back, not spent on an unbound button.
        script.Tick();
        Assert.False(script.Finished);
        game.Frame();
        script.Tick();

        Assert.True(script.Finished);
        Assert.Equal(1, binder.Presses);
    }

    /// <summary>
    /// The label is stored with no space after its comma. Typed with or without one, it must be
    /// found, and the button on the label's parent pressed.
    /// </summary>
    [Theory]
    [InlineData("Here you are,Go ahead")]
    [InlineData("Here you are, Go ahead")]
    public void Click_text_takes_a_label_as_stored_or_as_the_learner_sees_it_drawn(string typed)
    {
        using var game = HeadlessGame.Create();
        var scene = new Scene();
        var card = scene.AddRoot(new SceneObject("Card"));
        card.AddChild(new SceneObject("Label")).AddComponent(new TextLabel { text = "Here you are,Go ahead" });
        card.AddComponent(new Button());
        var binder = card.AddComponent(new BindsOnFirstFrame());
        game.Load(scene);
        // Binds the button first, so a single tick is enough below.
        game.Frame();
        var script = new ScriptRunner([new ScriptStep(1, "click-text", typed, "click-text " + typed)], game.Engine);

        script.Tick();

        Assert.True(script.Finished);
        Assert.Equal(1, binder.Presses);
    }
}
