namespace Zawiro.Services.Sharing;

/// <summary>A share sheet on screen: the game's popup lists its options and reports the learner's choice here.</summary>
public sealed class ShareSheet
{
    private readonly Action<ShareSheet, ShareOption?> choose;
    private bool closed;

    internal ShareSheet(string text, string link, IReadOnlyList<ShareOption> options, (float X, float Y)? anchor, Action<ShareSheet, ShareOption?> choose)
    {
        Text = text;
        Link = link;
        Options = options;
        Anchor = anchor;
        this.choose = choose;
    }

    public string Text { get; }

    public string Link { get; }

    /// <summary>What the sheet offers, in order, the excluded services left out.</summary>
    public IReadOnlyList<ShareOption> Options { get; }

    /// <summary>Where the sheet stands on the design canvas: the last press, when popovers anchor there.</summary>
    public (float X, float Y)? Anchor { get; }

    /// <summary>Passes the invitation on through one option; the sheet closes.</summary>
    public void Choose(ShareOption option)
    {
        if (closed || !Options.Contains(option))
            return;
        closed = true;
        choose(this, option);
    }

    public void Cancel()
    {
        if (closed)
            return;
        closed = true;
        choose(this, null);
    }
}
