namespace Zawiro.Desktop;

/// <summary>
/// Clicks the window's polled button state never showed: the raw device events say the left
/// button went down and up, raylib saw it up at both polls. Decided one frame later, so a press
/// raylib reads only at its next poll is not counted twice.
/// </summary>
public sealed class MissedClicks
{
    // Raw presses and releases no change of raylib's state has matched yet.
    private int presses, releases;
    private bool wasDown, waiting;

    /// <summary>Whether a frame must come to decide on a click (the idle loop does not wait then).</summary>
    public bool Undecided => waiting;

    /// <summary>
    /// Once a frame: the raw presses and releases since the last frame, whether raylib shows the
    /// button down and whether the pointer is over the window; gives the clicks to hand on now.
    /// </summary>
    public int Frame(int rawPresses, int rawReleases, bool down, bool pointerInWindow)
    {
        presses += rawPresses;
        releases += rawReleases;
        if (down && !wasDown && presses > 0)
            presses--;
        if (!down && wasDown && releases > 0)
            releases--;
        wasDown = down;
        // A click on another window, or on this one's frame, is not the game's.
        if (!pointerInWindow && !down)
        {
            (presses, releases, waiting) = (0, 0, false);
            return 0;
        }
        var pairs = Math.Min(presses, releases);
        if (pairs == 0 || down)
        {
            waiting = false;
            return 0;
        }
        if (!waiting)
        {
            waiting = true;
            return 0;
        }
        waiting = false;
        presses -= pairs;
        releases -= pairs;
        return pairs;
    }
}
