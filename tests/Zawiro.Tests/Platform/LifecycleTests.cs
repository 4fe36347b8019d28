/*
 * Checks the order in which the engine creates, enables, starts, updates and disables controllers,
 * and how objects leave the scene or are copied. The Probe controllers write "name.event" into a
 * shared journal, which is cleared between stages so that each comparison sees one stage alone.
 * Loading the scene creates and enables; the first frame, or StartControllers ahead of it, starts
 * them; each later frame only updates.
 */
using Zawiro.Platform;
using Zawiro.Tests.TestSupport;

namespace Zawiro.Tests.Platform;

public sealed class LifecycleTests
{
    [Fact]
    public void Controllers_are_created_enabled_then_get_their_first_frame_before_any_update_in_execution_order()
    {
        var journal = new List<string>();
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root"));
        root.AddComponent(new Probe("a", journal));
        // The early probe sits on a child and is added last, yet it must come first throughout, so
        // the order comes from the execution order and not from the tree.
        root.AddChild(new SceneObject("Child")).AddComponent(new EarlyProbe("early", journal));
        using var game = HeadlessGame.Create();

        game.Load(scene);
        // Stages are completed across the scene: both controllers are created before either is
        // enabled, and below both have their first frame before either is updated.
        Assert.Equal(["early.created", "a.created", "early.enabled", "a.enabled"], journal);

        journal.Clear();
        game.Frame();
        Assert.Equal(["early.first-frame", "a.first-frame", "early.frame", "a.frame"], journal);

        journal.Clear();
        game.Frame();
        Assert.Equal(["early.frame", "a.frame"], journal);
    }

    [Fact]
    public void Controllers_started_ahead_of_the_first_frame_start_once_in_execution_order_and_a_hidden_one_still_waits()
    {
        var journal = new List<string>();
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root"));
        root.AddComponent(new Probe("a", journal));
        root.AddChild(new SceneObject("Child")).AddComponent(new EarlyProbe("early", journal));
        var hidden = root.AddChild(new SceneObject("Hidden"));
        hidden.AddComponent(new Probe("hidden", journal));
        hidden.SetActive(false);
        using var game = HeadlessGame.Create();
        game.Load(scene);
        journal.Clear();

        // This runs the first-frame stage on its own. The Frame after it must not repeat that
        // stage, so the journal then holds updates only.
        game.Engine.StartControllers();
        Assert.Equal(["early.first-frame", "a.first-frame"], journal);

        journal.Clear();
        game.Frame();
        Assert.Equal(["early.frame", "a.frame"], journal);

        journal.Clear();
        hidden.SetActive(true);
        game.Frame();
        // The late one catches up within a single frame: its first frame runs before the others'
        // updates, then it takes its own turn among them.
        Assert.Equal(["hidden.enabled", "hidden.first-frame", "early.frame", "a.frame", "hidden.frame"], journal);
    }

    [Fact]
    public void A_failing_first_frame_is_logged_with_its_error_and_the_other_controllers_go_on()
    {
        var journal = new List<string>();
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root"));
        root.AddComponent(new Probe("broken", journal) { FailOnFirstFrame = true });
        root.AddComponent(new Probe("fine", journal));
        using var game = HeadlessGame.Create();
        game.Load(scene);

        game.Frame();
        game.Frame();

        // Two frames ran but only one error was logged, so a first frame that failed is not tried
        // again.
        var error = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("Probe on 'Root' failed in its first frame", error.Text);
        Assert.Contains("probe failure", error.Text);
        Assert.Equal(2, journal.Count(j => j == "fine.frame"));
        // The failed controller is still updated in both frames, including the one in which it
        // failed.
        Assert.Equal(2, journal.Count(j => j == "broken.frame"));
    }

    [Fact]
    public void Hiding_an_object_disables_its_controllers_and_a_hidden_one_waits_for_its_first_frame()
    {
        var journal = new List<string>();
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root"));
        var panel = root.AddChild(new SceneObject("Panel"));
        panel.AddComponent(new Probe("p", journal));
        panel.SetActive(false);
        using var game = HeadlessGame.Create();
        game.Load(scene);
        game.Frame();
        // Creation does not wait for an object to be shown; enabling and the first frame do.
        Assert.Equal(["p.created"], journal);

        root.SetActive(false);
        // The panel is now active itself but its parent is not, so nothing may happen yet: a
        // controller is enabled only when its whole chain of parents is active.
        panel.SetActive(true);
        game.Frame();
        Assert.Equal(["p.created"], journal);

        root.SetActive(true);
        game.Frame();
        // No frame follows, so "p.disabled" must be written by SetActive itself.
        root.SetActive(false);
        Assert.Equal(["p.created", "p.enabled", "p.first-frame", "p.frame", "p.disabled"], journal);
    }

    [Fact]
    public void A_destroyed_object_leaves_the_scene_at_once_even_when_another_controller_comes_in_its_place()
    {
        var journal = new List<string>();
        var scene = new Scene();
        var root = scene.AddRoot(new SceneObject("Root"));
        var doomed = root.AddChild(new SceneObject("Doomed"));
        var probe = doomed.AddComponent(new Probe("gone", journal));
        var ticks = new List<string>();
        using var game = HeadlessGame.Create();
        game.Load(scene);
        game.Frame();
        probe.StartCoroutine(probe.Ticker(ticks));

        doomed.Destroy();
        // One controller goes and one comes before the next frame, so their number is unchanged
        // and would not by itself reveal that the set is different.
        root.AddChild(new SceneObject("Newcomer")).AddComponent(new Probe("new", journal));
        journal.Clear();
        ticks.Clear();
        game.Frame();

        Assert.Equal(["Newcomer"], root.Children.Select(c => c.name));
        Assert.Null(doomed.Parent);
        Assert.DoesNotContain(journal, j => j.StartsWith("gone", StringComparison.Ordinal));
        Assert.Contains("new.frame", journal);
        // The coroutine was started on the destroyed probe and must stop with it. The ticks were
        // cleared after Destroy, so any later step would show here.
        Assert.Empty(ticks);
    }

    [Fact]
    public void A_copied_template_keeps_its_layout_and_its_references_point_into_the_copy()
    {
        var scene = new Scene();
        var list = scene.AddRoot(new SceneObject("List", 0, 0, 400, 800));
        // The template is never added to the scene, so FindWithTag can find only the copy although
        // both have the tag "Level".
        var template = new SceneObject("Template", 10, 20, 300, 90) { tag = "Level" };
        var image = template.AddComponent(new Image { CornerRadius = 12 });
        var button = template.AddComponent(new Button { image = image });
        template.AddChild(new SceneObject("Label", 5, 5, 290, 80)).AddComponent(new TextLabel { text = "1" });
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        var copy = SceneObject.Instantiate(template, list);

        Assert.Same(list, copy.Parent);
        Assert.Equal(new RectLayout(10, 20, 300, 90), copy.Layout);
        Assert.Equal("Level", copy.tag);
        var copiedButton = copy.RequireComponent<Button>();
        // The template's button points to the template's image; in the copy that reference must
        // lead to the copied image, or a change through the copied button would alter the
        // template.
        Assert.Same(copy.RequireComponent<Image>(), copiedButton.image);
        Assert.NotSame(button, copiedButton);
        Assert.Equal("1", copiedButton.LabelText);
        Assert.Same(copy, scene.FindWithTag("Level"));
        // Clearing the copy's listeners must leave the template's own in place, so pressing the
        // template still counts one click.
        copiedButton.onClick.RemoveAllListeners();
        button.Press();
        Assert.Equal(1, clicks);
    }
}
