/*
 * Checks toggles, buttons, the panel registry and the scrolling lists by running them in a
 * headless game. Each test builds a small scene, loads it, and then acts on the widgets directly
 * or through simulated input. Fades and snapping depend on time, so those tests move the game's
 * clock on with Step and look at the state in between. The order of steps matters there: a check
 * made before or after a Step sees a different phase of the same animation.
 */
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

public sealed class WidgetTests
{
    [Fact]
    public void A_toggle_tells_its_listeners_only_when_its_state_changes_also_when_code_sets_it()
    {
        using var game = HeadlessGame.Create();
        var scene = new Scene();
        var toggle = scene.AddRoot(new SceneObject("Toggle")).AddComponent(new Toggle());
        game.Load(scene);
        var seen = new List<bool>();
        toggle.AddListener(seen.Add);

        // The toggle starts off, so this changes nothing and is not reported. The next line
        // reports true, its repeat nothing, and Press reports false.
        toggle.isOn = false;
        toggle.isOn = true;
        toggle.isOn = true;
        toggle.Press();
        // This turns the toggle on silently, so the assignment after it finds no change and stays
        // silent too.
        toggle.SetIsOnWithoutNotify(true);
        toggle.isOn = true;

        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void A_button_presses_only_when_active_and_interactable_and_scene_wiring_survives_removing_the_games_handlers()
    {
        using var game = HeadlessGame.Create();
        var scene = new Scene();
        var panel = scene.AddRoot(new SceneObject("Panel"));
        var button = panel.AddChild(new SceneObject("Go")).AddComponent(new Button());
        game.Load(scene);
        var calls = new List<string>();
        // Wiring made through SceneActions is kept apart from the listeners of onClick, which is
        // why RemoveAllListeners below leaves it in place. It also runs before the game's handler.
        SceneActions.OnClick(button, () => calls.Add("scene"));
        button.onClick.AddListener(() => calls.Add("game"));

        Assert.True(button.Press());
        button.interactable = false;
        Assert.False(button.Press());
        button.interactable = true;
        // Only the parent is switched off, so the button must look at its ancestors as well as at
        // itself.
        panel.SetActive(false);
        Assert.False(button.Press());
        panel.SetActive(true);
        button.onClick.RemoveAllListeners();
        Assert.True(button.Press());

        // The first press calls both handlers, the two refused presses call none, and the last one
        // reaches only the scene's handler.
        Assert.Equal(["scene", "game", "scene"], calls);
    }

    [Fact]
    public void The_registry_fades_panels_in_and_out_and_can_show_or_hide_at_once()
    {
        using var game = HeadlessGame.Create();
        var scene = new Scene();
        var popup = scene.AddRoot(new SceneObject("Locked popup"));
        popup.SetActive(false);
        game.Load(scene);
        var ui = game.Engine.UI;
        ui.Register("Locked popup", "Popups", popup);

        ui.Show("Locked popup", "Popups");
        Assert.True(popup.activeSelf);
        // Show activates the panel at once but fully transparent, and the fade then needs time to
        // pass.
        Assert.Equal(0f, popup.Alpha);
        game.Step(ui.FadeSeconds / 2);
        // Half the fade should give about 0.5. The margin allows for time advancing in whole
        // frames.
        Assert.InRange(popup.Alpha, 0.4f, 0.6f);
        // This goes half a fade past the end, so alpha must stop at exactly 1.
        game.Step(ui.FadeSeconds);
        Assert.Equal(1f, popup.Alpha);

        var ok = popup.AddChild(new SceneObject("Ok")).AddComponent(new Button());
        Assert.True(ok.CanPress);
        ui.Hide("Locked popup", "Popups");
        // Hiding counts from the call on: the registry reports the panel as gone and its button
        // refuses presses, although the object stays active until the fade is over.
        Assert.False(ui.IsVisible("Locked popup", "Popups"));
        Assert.True(popup.activeSelf);
        Assert.False(ok.Press());
        game.Step(ui.FadeSeconds * 1.5);
        Assert.False(popup.activeSelf);

        ui.Show("Locked popup", "Popups", instant: true);
        Assert.True(popup.activeSelf);
        Assert.Equal(1f, popup.Alpha);
        // The name exists but not in this category, so nothing is hidden and the mistake is
        // written to the log.
        ui.Hide("Locked popup", "Other");
        Assert.True(popup.activeSelf);
        Assert.Contains("No element 'Locked popup' in category 'Other'", game.Log.Lines.Last().Text);
    }

    [Fact]
    public void The_snapping_list_eases_to_the_nearest_row_once_the_learner_stops_scrolling()
    {
        using var game = HeadlessGame.Create();
        var scene = new Scene();
        // A content of 1000 in a viewport of 300 leaves 700 to scroll.
        var viewport = scene.AddRoot(new SceneObject("Levels", 0, 0, 400, 300));
        var content = viewport.AddChild(new SceneObject("Content", 0, 0, 400, 1000));
        var scroll = viewport.AddComponent(new ScrollView { content = content });
        var snapper = viewport.AddComponent(new SnappingVerticalList { scrollView = scroll, RowHeight = 100 });
        game.Load(scene);
        game.Frame();

        scroll.ScrollBy(260);
        // Scrolling down moves the content up, hence the negative Y.
        Assert.Equal(-260, content.Layout.Y);
        // After 0.1 s the list still waits for the scrolling to end. A second later it has gone
        // from 260 to 300, the nearer of the rows at 200 and 300.
        game.Step(0.1);
        Assert.Equal(260, scroll.ScrollY);
        game.Step(1);
        Assert.Equal(300, scroll.ScrollY);
        Assert.False(snapper.IsSnapping);

        scroll.ScrollBy(5000);
        // 5300 is cut to the limit of 700, and the normalized position is 0 at the bottom.
        Assert.Equal(700, scroll.ScrollY);
        Assert.Equal(0, scroll.verticalNormalizedPosition);
    }

    // Wheel notches as the window reports them (negative = towards the learner, scrolling down), each followed by a pause.
    [Theory]
    [InlineData(new[] { -1f }, 190f)]
    [InlineData(new[] { -1f, -1f }, 380f)]
    [InlineData(new[] { -1f, 1f }, 0f)]
    [InlineData(new[] { -5f }, 380f)]
    [InlineData(new[] { 1f }, 0f)]
    public void Each_pause_in_wheel_scrolling_settles_on_a_row_the_wheel_moved_towards(float[] notches, float settled)
    {
        using var game = HeadlessGame.Create();
        var scene = new Scene();
        var viewport = scene.AddRoot(new SceneObject("Levels", 0, 0, 400, 300));
        var content = viewport.AddChild(new SceneObject("Content", 0, 0, 400, 1000));
        var scroll = viewport.AddComponent(new ScrollView { content = content });
        // With rows of 190 the list can settle at 0, 190, 380 and 570, all below the scroll limit
        // of 700.
        viewport.AddComponent(new SnappingVerticalList { scrollView = scroll, RowHeight = 190 });
        game.Load(scene);
        game.Frame();

        foreach (var notch in notches)
        {
            // The pointer is at the middle of the viewport, so the wheel reaches this list. The
            // second that follows lets it settle before the next notch: two notches down go 0,
            // 190, 380, while down and up ends at 0 again.
            game.Engine.Input.Wheel(200, 150, notch);
            game.Step(1);
        }
        Assert.Equal(settled, scroll.ScrollY);
    }
}
