using Zawiro.Platform;
using Tmds.DBus.Protocol;

namespace Zawiro.Services.Accessibility;

/// <summary>
/// What a reader is told without asking: each line the game says, the status line's changes (a live
/// region's text), and the names and states that changed from one reading of the screen to the next,
/// so a reader that keeps a copy of the tree is never left with an old one. Sent only while the
/// registry reports a listener. A line goes as an announcement from the window to a reader that
/// listens for those; to one that does not (Orca 43 knows no announcements, but speaks a notification
/// as it shows) it goes as a notification node of its own showing, named by the line, once the tree
/// that names it has been read, so the reader's question finds the line.
/// </summary>
internal sealed class SpokenEvents : IDisposable
{
    private const string Atspi = "org.a11y.atspi.";
    private const string AnnouncementEvent = "object:announcement";

    /// <summary>The states whose changes a reader is told; focus has its own events.</summary>
    private static readonly AccessibleState[] Watched = [AccessibleState.Enabled, AccessibleState.Sensitive, AccessibleState.Checked, AccessibleState.Showing];

    private readonly AccessibilityBridge bridge;
    private readonly Announcer announcer;
    private int linesTold;

    public SpokenEvents(AccessibilityBridge bridge, Announcer announcer)
    {
        (this.bridge, this.announcer, linesTold) = (bridge, announcer, announcer.Count);
        announcer.Announced += Say;
    }

    private void Say(Announcement line)
    {
        // A line is told once, as it is said; one said while no reader listened is not told later.
        if (!bridge.HasListeners)
        {
            linesTold = announcer.Count;
            return;
        }
        if (!bridge.Wants(AnnouncementEvent))
            return;
        Send(AccessibleTree.FrameId, "Announcement", "", (int)line.Politeness, 0, line.Text);
        linesTold = announcer.Count;
    }

    /// <summary>What differs between two readings of the screen; the status line's text is a live region's change.</summary>
    public void Compare(AccessibleTree before, AccessibleTree now)
    {
        if (announcer.Count != linesTold && bridge.Wants("object:state-changed:showing"))
        {
            // Each line since the last reading, in order, on a node of its own: a reader that asks for a
            // notification's name after the next line came still hears this one.
            for (var line = Math.Max(linesTold, announcer.Count - AccessibleTree.NoticeCount); line < announcer.Count; line++)
                if (now[AccessibleTree.NoticeOf(line)] is { } notice)
                {
                    Send(notice.Id, "PropertyChange", "accessible-name", 0, 0, notice.Name);
                    Send(notice.Id, "StateChanged", "showing", 1, 0, null);
                }
        }
        linesTold = announcer.Count;
        foreach (var node in now.Nodes.Values)
        {
            if (before[node.Id] is not { } old)
                continue;
            if (node.Role == AccessibleRole.Notification)
                continue;
            if (node.Id == AccessibleTree.StatusId)
            {
                if (old.Name != node.Name)
                {
                    if (old.Name.Length > 0)
                        Send(node.Id, "TextChanged", "delete", 0, old.Name.Length, old.Name);
                    if (node.Name.Length > 0)
                        Send(node.Id, "TextChanged", "insert", 0, node.Name.Length, node.Name);
                }
                continue;
            }
            if (old.Name != node.Name)
                Send(node.Id, "PropertyChange", "accessible-name", 0, 0, node.Name);
            foreach (var state in Watched)
                if (old.Has(state) != node.Has(state))
                    Send(node.Id, "StateChanged", state.ToString().ToLowerInvariant(), node.Has(state) ? 1 : 0, 0, null);
        }
    }

    /// <summary>An object event: its detail, two numbers and a string (or nothing) as its data.</summary>
    private void Send(int id, string member, string detail, int detail1, int detail2, string? data)
    {
        var connection = bridge.Connection;
        var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(null, AccessibilityBridge.PathOf(id), Atspi + "Event.Object", member, "siiva{sv}");
        writer.WriteString(detail);
        writer.WriteInt32(detail1);
        writer.WriteInt32(detail2);
        if (data != null)
            writer.WriteVariantString(data);
        else
            writer.WriteVariantInt32(0);
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        connection.TrySendMessage(writer.CreateMessage());
        writer.Dispose();
    }

    public void Dispose() => announcer.Announced -= Say;
}
