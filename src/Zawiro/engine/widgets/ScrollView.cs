namespace Zawiro.Platform.Widgets;

/// <summary>A vertical viewport over a taller content object; its object's rectangle clips the content.</summary>
public sealed class ScrollView : Component
{
    private float scrollY;

    public SceneObject? content { get; set; }

    /// <summary>How far the content is scrolled down, in canvas units.</summary>
    public float ScrollY
    {
        get => scrollY;
        set
        {
            var was = scrollY;
            scrollY = Math.Clamp(value, 0, MaxScroll);
            if (content != null)
                content.Layout = content.Layout with { Y = -scrollY };
            if (scrollY != was)
                Scrolled?.Invoke();
        }
    }

    /// <summary>Raised whenever the content moves, by the learner, a snap or the keyboard's focus.</summary>
    public event Action? Scrolled;

    // A copied list starts with no one following it.
    internal override Component CloneForCopy()
    {
        var copy = (ScrollView)base.CloneForCopy();
        copy.Scrolled = null;
        return copy;
    }

    public float MaxScroll => content == null ? 0 : Math.Max(0, content.Layout.Height - gameObject.Layout.Height);

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => MaxScroll <= 0 ? 1 : 1 - ScrollY / MaxScroll;
        set => ScrollY = (1 - Math.Clamp(value, 0, 1)) * MaxScroll;
    }

    /// <summary>The game time of the last scroll by the learner, which the snapping list waits on.</summary>
    public double LastUserScroll { get; private set; } = double.NegativeInfinity;

    /// <summary>Scrolls by the learner's wheel or drag.</summary>
    public void ScrollBy(float delta)
    {
        ScrollY += delta;
        LastUserScroll = Engine.Current?.Clock.Time ?? 0;
    }
}
