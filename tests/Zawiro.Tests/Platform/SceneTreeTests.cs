using Zawiro.Platform;

namespace Zawiro.Tests.Platform;

public sealed class SceneTreeTests
{
    // Lookups by name or tag take the first match in this order, so a walk must keep it.
    [Fact]
    public void A_walk_of_the_tree_goes_depth_first_parents_before_children_in_child_order()
    {
        var root = new SceneObject("root");
        var a = root.AddChild(new SceneObject("a"));
        a.AddChild(new SceneObject("a1")).AddChild(new SceneObject("a1x"));
        a.AddChild(new SceneObject("a2"));
        root.AddChild(new SceneObject("b"));
        root.AddChild(new SceneObject("c")).AddChild(new SceneObject("c1"));

        Assert.Equal(["root", "a", "a1", "a1x", "a2", "b", "c", "c1"], root.SelfAndDescendants().Select(o => o.name));
        Assert.Equal(["a", "a1", "a1x", "a2"], a.SelfAndDescendants().Select(o => o.name));
        Assert.Equal(["b"], root.Find("b")!.SelfAndDescendants().Select(o => o.name));
    }
}
