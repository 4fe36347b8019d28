namespace Zawiro.Platform.Timing;

/// <summary>
/// Work run off the main thread; a routine that yields it resumes, at a frame boundary, once the
/// work has ended. Its result or its error is read on the main thread only then.
/// </summary>
public sealed class BackgroundWork<T> : IRoutineWait
{
    private readonly Task<T> task;

    private BackgroundWork(Task<T> task) => this.task = task;

    public static BackgroundWork<T> Run(Func<T> work) => new(Task.Run(work));

    public bool IsDone => task.IsCompleted;

    bool IRoutineWait.KeepWaiting => !task.IsCompleted;

    /// <summary>The result; the work's own exception when it failed.</summary>
    public T Result => task.IsCompleted ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("The work has not ended.");

    /// <summary>Blocks until the work ends; only for tools and tests outside the frame loop.</summary>
    public bool WaitForCompletion(TimeSpan timeout) => ((IAsyncResult)task).AsyncWaitHandle.WaitOne(timeout);
}
