/*
 * Records engine callbacks and routine progress as plain strings and time pairs, so that a test
 * can assert what ran and in which order. The test owns the lists and passes them in; Waits and
 * Ticker are routine bodies for it to hand to StartCoroutine.
 */
using System.Collections;
using Zawiro.Platform;

namespace Zawiro.Tests.Platform;

/// <summary>A controller that writes down every callback it gets, in one shared journal.</summary>
public class Probe(string id, List<string> journal) : Behaviour
{
    public string Id { get; } = id;

    public bool FailOnFirstFrame { get; set; }

    protected internal override void Awake() => journal.Add($"{Id}.created");

    protected internal override void OnEnable() => journal.Add($"{Id}.enabled");

    protected internal override void Start()
    {
        // Written before the throw, so a first frame that fails still shows in the journal.
        journal.Add($"{Id}.first-frame");
        if (FailOnFirstFrame)
            throw new InvalidOperationException("probe failure");
    }

    protected internal override void Update() => journal.Add($"{Id}.frame");

    protected internal override void OnDisable() => journal.Add($"{Id}.disabled");

    /// <summary>Notes the game and real time after each wait it is given.</summary>
    public IEnumerator Waits(IEnumerable<object?> waits, List<(double Game, double Real)> times)
    {
        foreach (var wait in waits)
        {
            yield return wait;
            // Reached only when the routine is resumed, so an unfinished wait leaves no entry.
            times.Add((engine.Clock.Time, engine.Clock.RealTime));
        }
    }

    public IEnumerator Ticker(List<string> ticks)
    {
        // Has no end of its own: it adds one tick per resumption until it is stopped.
        while (true)
        {
            ticks.Add(Id);
            yield return null;
        }
    }
}

[ExecutionOrder(-100)]
public sealed class EarlyProbe(string id, List<string> journal) : Probe(id, journal);
