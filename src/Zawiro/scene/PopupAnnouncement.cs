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
        var said = string.Join(" ", lines.Where(l => l.enabled && l.gameObject.activeInHierarchy).Select(l => l.text.Trim()).Where(t => t.Length > 0));
        engine.Services.Announcer.Say(said, Politeness.Assertive);
    }
}
