namespace Zawiro.Platform;

/// <summary>How a reader fits a line in: after what it is saying, or cutting in.</summary>
public enum Politeness
{
    Polite = 1,
    Assertive = 2,
}

/// <summary>One line the game said.</summary>
public sealed record Announcement(string Text, Politeness Politeness);

/// <summary>
/// What the game says aloud to a learner who plays by ear through a screen reader: an answer's
/// outcome, a popup's message, the words on the answers. The game only posts here; a bridge to
/// the desktop's readers, where one runs, passes each line on. The status line is the one a reader
/// watches for changes (the level just unlocked). Tests read what would have been said.
/// </summary>
public sealed class Announcer
{
    private const int Kept = 32;
    private readonly Queue<Announcement> recent = new();

    /// <summary>Raised on the main thread for each line said.</summary>
    public event Action<Announcement>? Announced;

    /// <summary>Raised on the main thread when the status line changes.</summary>
    public event Action<string>? StatusChanged;

    /// <summary>The last lines said, oldest first; only a few are kept.</summary>
    public IReadOnlyCollection<Announcement> Recent => recent;

    /// <summary>How many lines were said in all.</summary>
    public int Count { get; private set; }

    /// <summary>The status line's text; empty until something was worth keeping there.</summary>
    public string Status { get; private set; } = "";

    public void Say(string text, Politeness politeness = Politeness.Polite)
    {
        if (string.IsNullOrWhiteSpace(text))
            return;
        var line = new Announcement(text, politeness);
        if (recent.Count == Kept)
            recent.Dequeue();
        recent.Enqueue(line);
        Count++;
        Announced?.Invoke(line);
    }

    public void SetStatus(string text)
    {
        if (text == Status)
            return;
        Status = text;
        StatusChanged?.Invoke(text);
    }
}
