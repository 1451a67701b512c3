/*
 * Exercises the life of a polled job owner: registration starts its jobs, the per-frame pump polls
 * it, and an answer of false stops it. PollingOwner and FailingPollOwner are singletons with
 * static counters and settings, so results hold only from a known start. The frame tests create
 * the client entry first and then step frames by hand.
 */
using Client.App;
using Client.Core;

namespace Client.Tests.Core;

public class BaseThreadEventHelperTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this clears the static probes before every
    /// one.
    /// </summary>
    public BaseThreadEventHelperTest() => JobProbes.Reset();

    [Fact]
    public void RegisterTwiceMakesOneRunWithEventNumJobs()
    {
        using var client = new TestClient();
        PollingOwner.Jobs = 3;
        var owner = PollingOwner.Instance;
        owner.Register();
        // A copy, because comparing the live list with itself would not show whether the second
        // Register changed it.
        var jobs = owner.listEvent!.ToArray();
        owner.Register();
        Assert.True(owner.isExecuting);
        Assert.Equal(jobs, owner.listEvent);
        Assert.Equal(3, jobs.Length);
        Assert.Equal(3, ThreadManager.Instance.WorkerCount);
        Assert.Equal(1, ThreadEventHelperManager.Instance.PollCount);
    }

    [Fact]
    public void AnOwnerThatAnswersFalseIsStoppedThatFrameAndThePumpLeavesTheLoopTheNext()
    {
        using var client = new TestClient();
        ClientRuntime.CreateEntry();
        PollingOwner.Answer = false;
        var owner = PollingOwner.Instance;
        owner.Register();
        // Taken before the frame, since stopping the owner sets its list to null.
        var job = owner.listEvent![0];
        Assert.Contains(ThreadEventHelperManager.UpdateName, Updater.Instance.setUpdateList);

        client.Frame();
        Assert.Equal(1, PollingOwner.Polls);
        Assert.False(owner.isExecuting);
        Assert.Null(owner.listEvent);
        Assert.Equal(0, ThreadManager.Instance.WorkerCount);
        Assert.Equal(1, job.Stops);
        Assert.True(ThreadEventHelperManager.Instance.isInit);

        // The pump notices that it has no owners one frame after the stop, and only then leaves
        // the update list.
        client.Frame();
        Assert.False(ThreadEventHelperManager.Instance.isInit);
        Assert.DoesNotContain(ThreadEventHelperManager.UpdateName, Updater.Instance.setUpdateList);

        PollingOwner.Answer = true;
        owner.Register();
        Assert.NotSame(job, owner.listEvent![0]);
        client.Frame();
        Assert.Equal(2, PollingOwner.Polls);
    }

    [Fact]
    public void AThrowingPollIsLoggedStaysRegisteredAndTheOtherOwnersAreStillPolled()
    {
        using var client = new TestClient();
        ClientRuntime.CreateEntry();
        FailingPollOwner.Instance.Register();
        PollingOwner.Instance.Register();
        // Two frames give two polls per owner and two logged errors, so a throw neither
        // unregisters its owner nor ends the round.
        client.Frame(2);
        Assert.Equal((2, 2), (FailingPollOwner.Polls, PollingOwner.Polls));
        Assert.Equal(2, client.Errors.Count(e => e.Contains("poll failed")));
        Assert.True(FailingPollOwner.Instance.isExecuting);
    }
}
