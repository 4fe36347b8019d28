namespace Zawiro.Platform.Widgets;

/// <summary>
/// Keeps only the rows of a scroll view's content that show, and one more on either side, built:
/// a long list costs what its window shows. A row comes in with <see cref="ShowRow"/> and goes with
/// <see cref="HideRow"/> as the content scrolls; the one beyond each edge is there so the keyboard's
/// focus can step onto it (which scrolls it in, and brings the next one).
/// </summary>
public sealed class LazyRows : Component
{
    private const int RowsBeyondEachEdge = 1;
    private ScrollView? view;
    // The rows built now, first to last; empty when last < first.
    private int first, last = -1;

    /// <summary>How many rows the list has, built or not: what a reader's view of the list would give as its size.</summary>
    public int RowCount { get; private set; }

    /// <summary>Where the first row starts in the content and the distance from one row's top to the next's.</summary>
    public float FirstRowTop { get; private set; }

    public float RowHeight { get; private set; }

    public Action<int> ShowRow { get; private set; } = _ => { };

    public Action<int> HideRow { get; private set; } = _ => { };

    /// <summary>Follows <paramref name="scrollView"/> from now on, building the rows that show at once.</summary>
    public void Follow(ScrollView scrollView, int rowCount, float firstRowTop, float rowHeight, Action<int> showRow, Action<int> hideRow)
    {
        if (view != null)
            throw new InvalidOperationException("The rows already follow a scroll view");
        if (rowHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(rowHeight), "A row needs a height");
        (view, RowCount, FirstRowTop, RowHeight, ShowRow, HideRow) = (scrollView, rowCount, firstRowTop, rowHeight, showRow, hideRow);
        view.Scrolled += Sync;
        Sync();
    }

    /// <summary>Builds the rows that came into reach and takes down those that left it.</summary>
    public void Sync()
    {
        if (view == null)
            return;
        var (wantFirst, wantLast) = InReach(view.ScrollY, view.gameObject.Layout.Height);
        // Those that left first, so the rows that stay are never built twice.
        for (var row = first; row <= last; row++)
            if (row < wantFirst || row > wantLast)
                HideRow(row);
        for (var row = wantFirst; row <= wantLast; row++)
            if (row < first || row > last)
                ShowRow(row);
        (first, last) = (wantFirst, wantLast);
    }

    private (int First, int Last) InReach(float scrollY, float viewHeight)
    {
        if (RowCount == 0)
            return (0, -1);
        var top = (int)MathF.Floor((scrollY - FirstRowTop) / RowHeight);
        var bottom = (int)MathF.Floor((scrollY + viewHeight - FirstRowTop) / RowHeight);
        return (Math.Clamp(top - RowsBeyondEachEdge, 0, RowCount - 1), Math.Clamp(bottom + RowsBeyondEachEdge, 0, RowCount - 1));
    }
}
