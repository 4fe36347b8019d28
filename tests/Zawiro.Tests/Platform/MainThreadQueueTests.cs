using Zawiro.Platform;

namespace Zawiro.Tests.Platform;

/// <summary>What a test outside the frame loop can wait for: the first completion, or every one.</summary>
public sealed class MainThreadQueueTests
{
    [Fact]
    public void The_first_completion_can_be_anothers_but_waiting_for_all_posted_leaves_every_one_queued_and_none_run()
    {
        var queue = new MainThreadQueue();
        var log = new GameLog(null, echoToConsole: false);
        var sync = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var open = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var ran = new List<string>();
        queue.Run(() => sync.Task, _ => ran.Add("sync"), _ => ran.Add("sync failed"));
        queue.Run(() => open.Task, _ => ran.Add("open"), _ => ran.Add("open failed"));

        // Another request answering first is all the first completion says.
        sync.SetResult(1);
        Assert.True(queue.WaitForCompletion(TimeSpan.FromSeconds(20)));
        Assert.False(queue.WaitUntilAllPosted(TimeSpan.Zero));

        open.SetResult(2);
        Assert.True(queue.WaitUntilAllPosted(TimeSpan.FromSeconds(20)));
        Assert.Equal((0, true), (queue.InFlight, queue.HasQueued));
        Assert.Empty(ran);

        queue.Drain(log);
        Assert.Equal(["sync", "open"], ran);
    }
}
