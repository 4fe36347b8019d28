using System.Collections.Concurrent;

namespace Zawiro.Platform.Timing;

/// <summary>
/// Completions of work done off the main thread, run by the engine at the start of a frame, so that
/// no callback ever runs inside the call that asked for it or on another thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queued = new();
    private readonly SemaphoreSlim posted = new(0);
    private int inFlight;

    /// <summary>Work started and not yet posted back; tools and tests wait on it.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public bool HasQueued => !queued.IsEmpty;

    /// <summary>Runs <paramref name="work"/> on the thread pool and queues its completion for the main thread.</summary>
    public void Run<T>(Func<Task<T>> work, Action<T> completion, Action<Exception> failed)
    {
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            Action done;
            try
            {
                var result = await work();
                done = () => completion(result);
            }
            catch (Exception e)
            {
                done = () => failed(e);
            }
            Post(done);
            Interlocked.Decrement(ref inFlight);
        });
    }

    /// <summary>Queues an action for the next frame; safe from any thread.</summary>
    public void Post(Action action)
    {
        queued.Enqueue(action);
        posted.Release();
    }

    /// <summary>
    /// Runs what was queued before this call; what those actions queue waits for the next frame.
    /// The engine runs it at the start of a frame; a run without frames (the reminder mode) runs it itself.
    /// </summary>
    public void Drain(GameLog log)
    {
        for (var n = queued.Count; n > 0 && queued.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Error("A completion failed", e);
            }
        }
    }

    /// <summary>
    /// Blocks until nothing is in flight: every piece of work under way has queued its completion, and,
    /// with no frame run meanwhile, none of them has run. Only for tools and tests outside the frame loop.
    /// </summary>
    public bool WaitUntilAllPosted(TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (InFlight > 0)
        {
            var left = timeout - waited.Elapsed;
            if (left <= TimeSpan.Zero)
                return false;
            // A completion is posted just before its work counts itself done: a short wait sees the count fall.
            posted.Wait(left < TimeSpan.FromMilliseconds(20) ? left : TimeSpan.FromMilliseconds(20));
        }
        return true;
    }

    /// <summary>Blocks until something is queued or nothing is in flight; only for tools and tests outside the frame loop.</summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!HasQueued && InFlight > 0)
        {
            var left = timeout - waited.Elapsed;
            if (left <= TimeSpan.Zero)
                return false;
            posted.Wait(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
        }
        return true;
    }
}
