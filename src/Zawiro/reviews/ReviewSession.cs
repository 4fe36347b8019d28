namespace Zawiro.Reviews;

/// <summary>
/// The order of one review session: the words it opened with, and each missed word asked once
/// more three to five items later (sooner only when fewer items are left). Nothing is ever locked.
/// </summary>
public sealed class ReviewSession
{
    /// <summary>Words a session opens with at most.</summary>
    public const int MaxWords = 20;

    public const int ComesBackAfterAtLeast = 3;
    public const int ComesBackAfterAtMost = 5;

    private readonly List<string> queue;
    private readonly Random random;
    // Where the missed words wait to come back; a new one goes after them all, so none is pushed later.
    private readonly List<int> waiting = [];

    public ReviewSession(IEnumerable<string> words, Random random)
    {
        queue = words.Take(MaxWords).ToList();
        this.random = random;
    }

    /// <summary>The word asked now, or null once the session is over.</summary>
    public string? Current => Position < queue.Count ? queue[Position] : null;

    /// <summary>How many items have been answered.</summary>
    public int Position { get; private set; }

    /// <summary>Every item of the session so far, re-asked ones included.</summary>
    public int Count => queue.Count;

    public IReadOnlyList<string> Items => queue;

    public int Right { get; private set; }

    public int Wrong { get; private set; }

    public bool IsOver => Current == null;

    /// <summary>Passes over the current word without an answer: one that cannot be asked after all.</summary>
    public void Skip()
    {
        if (Current == null)
            throw new InvalidOperationException("The session is over.");
        Position++;
        waiting.RemoveAll(at => at < Position);
    }

    /// <summary>The answer to the current word; a wrong one puts the word back a few items later.</summary>
    public void Answer(bool right)
    {
        if (Current is not { } word)
            throw new InvalidOperationException("The session is over.");
        if (right)
            Right++;
        else
        {
            Wrong++;
            // The last one waiting is at most ComesBackAfterAtMost - 1 items ahead, so this range is never empty.
            var earliest = Math.Max(Position + ComesBackAfterAtLeast, waiting.Count > 0 ? waiting.Max() + 1 : 0);
            var at = Math.Min(random.Next(earliest, Math.Max(earliest, Position + ComesBackAfterAtMost) + 1), queue.Count);
            queue.Insert(at, word);
            waiting.Add(at);
        }
        Position++;
        waiting.RemoveAll(at => at < Position);
    }
}
