/*
 * Holds the progress of a sequence: a stack that starts with the given steps, and what it
 * currently waits for. Ending it turns KeepWaiting false, which is how a waiter learns that it is
 * over.
 */
using System.Collections;

namespace Zawiro.Platform;

/// <summary>A running sequence of timed steps, owned by the controller that started it.</summary>
public sealed class Routine : IRoutineWait
{
    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        Stack.Push(steps);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    bool IRoutineWait.KeepWaiting => !IsDone;

    internal Stack<IEnumerator> Stack { get; } = new();

    internal object? Waiting { get; set; }

    internal double WaitUntil { get; set; }

    internal long WaitFrame { get; set; }

    public void Stop() => Finish();

    /// <summary>
    /// Calling it again changes nothing; WaitUntil and WaitFrame keep their last values.
    /// </summary>
    internal void Finish()
    {
        IsDone = true;
        Stack.Clear();
        Waiting = null;
    }
}
