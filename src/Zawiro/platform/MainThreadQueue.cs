namespace Zawiro.Platform;

/// <summary>Work that outside services finish off the main thread, run on it at the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly Queue<Action> pending = new();

    public void Post(Action action)
    {
        lock (pending)
            pending.Enqueue(action);
    }

    /// <summary>Runs what was posted before this call; what those actions post waits for the next one.</summary>
    public void Drain(GameLog log)
    {
        Action[] batch;
        lock (pending)
        {
            if (pending.Count == 0)
                return;
            batch = pending.ToArray();
            pending.Clear();
        }
        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                log.Error("A completion on the main thread failed", e);
            }
        }
    }
}
