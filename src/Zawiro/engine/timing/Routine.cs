using System.Collections;

namespace Zawiro.Platform.Timing;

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

    /// <summary>True while one of its steps runs; a stop from inside that step disposes once the step returns.</summary>
    internal bool InStep { get; set; }

    internal void Finish()
    {
        IsDone = true;
        Waiting = null;
        if (!InStep)
            DisposeSteps();
    }

    /// <summary>Disposes the iterators so that their finally blocks (and using blocks) run, innermost first.</summary>
    internal void DisposeSteps()
    {
        while (Stack.Count > 0)
            (Stack.Pop() as IDisposable)?.Dispose();
    }
}
