namespace Platform.Tests.Core;

public class PendingOperationsTests
{
    [Fact]
    public void Work_done_after_the_frame_began_ends_the_wait_at_once_though_other_work_still_runs()
    {
        using var harness = new SceneHarness();
        PendingOperations pending = harness.Host.Pending;
        var held = new TaskCompletionSource();
        var quick = new TaskCompletionSource();
        pending.Track(held.Task);
        pending.Track(quick.Task);
        harness.Step();

        // Done between the driver's check and its wait: the next completion is the held one, which never comes.
        quick.SetResult();
        Assert.Equal((true, false, 1), (pending.WaitForCompletionSinceFrame(TimeSpan.Zero), pending.WaitAny(TimeSpan.Zero), pending.Count));

        // A frame has seen it: the held work alone is left, and waiting for it times out.
        harness.Step();
        Assert.False(pending.WaitForCompletionSinceFrame(TimeSpan.Zero));

        held.SetResult();
        harness.Step();
        Assert.Equal((0, false), (pending.Count, pending.WaitForCompletionSinceFrame(Timeout.InfiniteTimeSpan)));
    }

    [Fact]
    public void Work_completing_on_a_pool_thread_wakes_the_wait()
    {
        using var harness = new SceneHarness();
        harness.Step();
        harness.Host.Pending.Track(Task.Run(() => { }));

        Assert.True(harness.Host.Pending.WaitForCompletionSinceFrame(PeerWait.Limit));
        Assert.Equal(0, harness.Host.Pending.Count);
    }
}
