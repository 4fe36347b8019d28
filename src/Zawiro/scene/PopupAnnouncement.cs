using Zawiro.Platform;

namespace Zawiro.Scenes;

/// <summary>
/// A popup that opens is said aloud, title then message, to a learner who listens with a screen
/// reader. Said at the first frame it shows, not as it opens: the code that opens a popup often
/// writes its message just after.
/// </summary>
public sealed class PopupAnnouncement : Behaviour
{
    public TextLabel[] lines = [];

    private bool opened;

    protected internal override void OnEnable() => opened = true;

    protected internal override void Update()
    {
        if (!opened)
            return;
        opened = false;
        var said = string.Join(" ", lines.Where(l => l.enabled && l.gameObject.activeInHierarchy).Select(l => Sentence(l.text)).Where(t => t.Length > 0));
        engine.Services.Announcer.Say(said, Politeness.Assertive);
    }

    /// <summary>A title without a stop of its own gets one, so a reader pauses before the message ("Level locked. Finish …").</summary>
    public static string Sentence(string line)
    {
        line = line.Trim();
        return line.Length == 0 || ".!?…:".Contains(line[^1], StringComparison.Ordinal) ? line : line + ".";
    }
}
