namespace Zawiro.Platform.Widgets;

/// <summary>
/// Snaps a scroll view so that a row of its content lines up with the top of the viewport,
/// easing there in game time; it snaps by itself shortly after the learner stops scrolling.
/// </summary>
public sealed class SnappingVerticalList : Behaviour
{
    private float? target;
    private double scrollSeen = double.NegativeInfinity;
    // The row the list rested on before the learner's scroll; a short scroll still moves one row from it.
    private int restingRow;

    public ScrollView? scrollView { get; set; }

    /// <summary>Height of one row of the content, the snapping step.</summary>
    public float RowHeight { get; set; } = 100;

    /// <summary>Seconds of stillness after a learner's scroll before it snaps by itself.</summary>
    public float IdleBeforeSnap { get; set; } = 0.15f;

    /// <summary>Fraction of the remaining distance covered per sixtieth of a second.</summary>
    public float Ease { get; set; } = 0.25f;

    public bool IsSnapping => target.HasValue;

    /// <summary>Snaps to the row nearest to the current position.</summary>
    public void Snap()
    {
        if (scrollView == null || RowHeight <= 0)
            return;
        target = Math.Clamp(MathF.Round(scrollView.ScrollY / RowHeight) * RowHeight, 0, scrollView.MaxScroll);
    }

    /// <summary>
    /// Snaps to the nearest row, but never back to the row the learner scrolled away from: one
    /// wheel notch is less than half a row and would otherwise be undone.
    /// </summary>
    private void SnapAfterScroll()
    {
        if (scrollView == null || RowHeight <= 0)
            return;
        var row = (int)MathF.Round(scrollView.ScrollY / RowHeight);
        var moved = scrollView.ScrollY - restingRow * RowHeight;
        if (row == restingRow && MathF.Abs(moved) >= 0.5f)
            row += Math.Sign(moved);
        target = Math.Clamp(row * RowHeight, 0, scrollView.MaxScroll);
    }

    protected internal override void Update()
    {
        if (scrollView == null)
            return;
        var clock = engine.Clock;
        var scrolling = scrollView.LastUserScroll > scrollSeen;
        if (scrolling && clock.Time - scrollView.LastUserScroll >= IdleBeforeSnap)
        {
            scrollSeen = scrollView.LastUserScroll;
            SnapAfterScroll();
        }
        else if (!scrolling && target == null && RowHeight > 0)
        {
            restingRow = (int)MathF.Round(scrollView.ScrollY / RowHeight);
        }
        // A scroll waits for its pause before the snap, then glides to the row.
        if (scrollView.LastUserScroll > scrollSeen || target != null)
            engine.WantNextFrame();
        if (target is not { } goal)
            return;
        var frames = (float)(clock.DeltaTime * 60.0);
        var keep = MathF.Pow(1 - Ease, frames);
        var next = goal + (scrollView.ScrollY - goal) * keep;
        if (MathF.Abs(next - goal) < 0.5f)
        {
            next = goal;
            target = null;
        }
        scrollView.ScrollY = next;
    }
}
