/*
 * Runs routines made of nested iterators. Start runs one at once up to its first wait; after that
 * Tick resumes those whose wait is over, and ResumeEndOfFrame those waiting for the end of the
 * frame. All go through Advance, which stores the next wait on the routine. Finished routines stay
 * listed until either of the two sweeps them out, so readers of the list check IsDone.
 */
using System.Collections;

namespace Zawiro.Platform.Timing;

/// <summary>Resumes routines when what they wait for has come: a frame, game or real seconds, the end of the frame, a request.</summary>
public sealed class RoutineRunner
{
    private readonly Engine engine;
    private readonly List<Routine> running = [];

    internal RoutineRunner(Engine engine) => this.engine = engine;

    public int Count => running.Count(r => !r.IsDone);

    /// <summary>Whether a routine waits on work outside the frames: a request, a task on a worker thread.</summary>
    public bool AwaitWork => running.Any(r => !r.IsDone && r.Waiting is IRoutineWait);

    internal Routine Start(Behaviour owner, IEnumerator steps)
    {
        if (!owner.gameObject.activeInHierarchy)
            throw new InvalidOperationException($"A routine cannot start on '{owner.gameObject.name}': the object is not active.");
        var routine = new Routine(owner, steps);
        running.Add(routine);
        // The first steps run inside this call, so the routine returned may already be done.
        Advance(routine);
        return routine;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.Owner == owner)
                r.Finish();
    }

    internal void Tick()
    {
        // Steps may start further routines, which changes the list; the copy leaves those for a
        // later tick.
        foreach (var r in running.ToArray())
            if (!r.IsDone && Ready(r))
                Advance(r);
        running.RemoveAll(r => r.IsDone);
    }

    internal void ResumeEndOfFrame()
    {
        foreach (var r in running.ToArray())
            if (!r.IsDone && r.Waiting is WaitForEndOfFrame)
                Advance(r);
        running.RemoveAll(r => r.IsDone);
    }

    private bool Ready(Routine r)
    {
        var clock = engine.Clock;
        // Nothing resumes in the frame it began waiting in, so even a wait of zero seconds lasts
        // until the next frame.
        if (clock.FrameCount <= r.WaitFrame)
            return false;
        // The tolerance absorbs rounding in summed frame times: ten frames of 0.1 add up to just
        // under 1, yet end a wait of 1 second. A yielded null or unknown object waits one frame.
        return r.Waiting switch
        {
            WaitForSeconds => clock.Time >= r.WaitUntil - 1e-9,
            WaitForSecondsRealtime => clock.RealTime >= r.WaitUntil - 1e-9,
            WaitForEndOfFrame => false,
            IRoutineWait w => !w.KeepWaiting,
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            // While this is set, Finish only marks the routine done, so a step that stops its own
            // routine does not dispose the iterator it is running in.
            r.InStep = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.Log.Error($"A routine of {r.Owner.GetType().Name} on '{r.Owner.gameObject.name}' failed", e);
                r.InStep = false;
                // An exception ends the whole routine: outer iterators get no chance to catch it,
                // but their finally blocks run.
                r.Finish();
                return;
            }
            r.InStep = false;
            if (r.IsDone)
            {
                r.DisposeSteps();
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                    r.Finish();
                // The outer iterator goes on in the same frame when a nested one ends.
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Stack.Push(nested);
                continue;
            }
            r.Waiting = yielded;
            r.WaitFrame = engine.Clock.FrameCount;
            r.WaitUntil = yielded switch
            {
                WaitForSeconds s => engine.Clock.Time + s.Seconds,
                WaitForSecondsRealtime s => engine.Clock.RealTime + s.Seconds,
                _ => 0,
            };
            return;
        }
    }
}
