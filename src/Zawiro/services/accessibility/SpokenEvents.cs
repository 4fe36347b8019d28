using Zawiro.Platform;
using Tmds.DBus.Protocol;

namespace Zawiro.Services.Accessibility;

/// <summary>
/// What a reader is told without asking: each line the game says (an announcement from the window),
/// the status line's changes (a live region's text), and the names and states that changed from one
/// reading of the screen to the next, so a reader that keeps a copy of the tree is never left with an
/// old one. Sent only while the registry reports a listener.
/// </summary>
internal sealed class SpokenEvents : IDisposable
{
    private const string Atspi = "org.a11y.atspi.";

    /// <summary>The states whose changes a reader is told; focus has its own events.</summary>
    private static readonly AccessibleState[] Watched = [AccessibleState.Enabled, AccessibleState.Sensitive, AccessibleState.Checked, AccessibleState.Showing];

    private readonly AccessibilityBridge bridge;
    private readonly Announcer announcer;

    public SpokenEvents(AccessibilityBridge bridge, Announcer announcer)
    {
        (this.bridge, this.announcer) = (bridge, announcer);
        announcer.Announced += Say;
    }

    private void Say(Announcement line)
    {
        if (!bridge.HasListeners)
            return;
        Send(AccessibleTree.FrameId, "Announcement", "", (int)line.Politeness, 0, line.Text);
    }

    /// <summary>What differs between two readings of the screen; the status line's text is a live region's change.</summary>
    public void Compare(AccessibleTree before, AccessibleTree now)
    {
        foreach (var node in now.Nodes.Values)
        {
            if (before[node.Id] is not { } old)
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

    /// <summary>The status line's text, for a reader that reads it through the Text interface; false for any other call.</summary>
    public static bool AnswerText(MethodContext context, AccessibleNode node)
    {
        if (node.Id != AccessibleTree.StatusId || context.Request.InterfaceAsString != Atspi + "Text")
            return false;
        var request = context.Request;
        var text = node.Name;
        switch (request.MemberAsString, request.SignatureAsString ?? "")
        {
            case ("GetText", "ii"):
            {
                var reader = request.GetBodyReader();
                var (start, end) = Span(text, reader.ReadInt32(), reader.ReadInt32());
                Reply(context, "s", (ref MessageWriter w) => w.WriteString(text[start..end]));
                return true;
            }
            case ("GetCharacterAtOffset", "i"):
            {
                var at = context.Request.GetBodyReader().ReadInt32();
                Reply(context, "i", (ref MessageWriter w) => w.WriteInt32(at >= 0 && at < text.Length ? text[at] : 0));
                return true;
            }
            case ("GetStringAtOffset", "iu"):
                // The whole line is one unit, whatever the granularity asked.
                Reply(context, "sii", (ref MessageWriter w) =>
                {
                    w.WriteString(text);
                    w.WriteInt32(0);
                    w.WriteInt32(text.Length);
                });
                return true;
        }
        return false;
    }

    /// <summary>A requested range held inside the text; an end of -1 is the text's end.</summary>
    private static (int Start, int End) Span(string text, int start, int end)
    {
        end = end < 0 || end > text.Length ? text.Length : end;
        start = Math.Clamp(start, 0, end);
        return (start, end);
    }

    private static void Reply(MethodContext context, string signature, WriteBody write)
    {
        if (context.NoReplyExpected)
            return;
        var writer = context.CreateReplyWriter(signature);
        write(ref writer);
        context.Reply(writer.CreateMessage());
    }

    private delegate void WriteBody(ref MessageWriter writer);

    public void Dispose() => announcer.Announced -= Say;
}
