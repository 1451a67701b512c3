/*
 * Runs real jobs on worker threads and checks how ThreadManager queues them, stops them by type
 * and shuts them down on the quit event. Each test opens a TestClient first, then adds jobs and
 * compares the manager's lists with what the jobs recorded about themselves. The probe state
 * behind Started is static, so it is shared between tests and has to be reset. Jobs begin on their
 * own threads, so a check on Started needs Until before it, while the worker and waiting counts
 * are read straight after the call.
 */
using Client.App;
using Client.Core;
using Engine.Scene;
using static Client.Tests.Core.JobProbes;

namespace Client.Tests.Core;

public class ThreadManagerTest
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees jobs
    /// recorded by an earlier one.
    /// </summary>
    public ThreadManagerTest() => JobProbes.Reset();

    [Fact]
    public void AtMostTenWorkersRunAndWaitingJobsStartFirstInFirstOutWhenSlotsAreFreed()
    {
        using var client = new TestClient();
        var tm = ThreadManager.Instance;
        // Eight JobA and two JobC fill the ten slots, so the three JobB have to wait.
        for (var i = 0; i < 8; i++) tm.AddEvent(new JobA());
        tm.AddEvent(new JobC());
        tm.AddEvent(new JobC());
        var waiting = new[] { new JobB(), new JobB(), new JobB() };
        foreach (var b in waiting) tm.AddEvent(b);
        Assert.Equal((10, 3), (tm.WorkerCount, tm.WaitingCount));
        Until(() => Started.Count == 10, "the first ten jobs to begin");
        Assert.DoesNotContain(Started, id => id.StartsWith("JobB", StringComparison.Ordinal));

        // Ending both JobC frees two slots that are refilled within the call: the worker count
        // stays 10 and waiting drops from 3 to 1. The eight JobA keep indexes 0 to 7, so the new
        // workers sit at 8 and 9.
        tm.StopEvent(typeof(JobC));
        Assert.Equal((10, 1), (tm.WorkerCount, tm.WaitingCount));
        Assert.Same(waiting[0], tm.listThread[8].threadEvent);
        Assert.Same(waiting[1], tm.listThread[9].threadEvent);
        Assert.Equal(typeof(JobB), tm.listExecuteEvent[9]);
        Until(() => Started.Count == 12, "the two freed slots to start the first two waiting jobs");
        Assert.Contains(waiting[0].Id, Started);
        Assert.Contains(waiting[1].Id, Started);
        Assert.DoesNotContain(waiting[2].Id, Started);
    }

    [Theory]
    [InlineData(typeof(JobA), 0, 0)]
    [InlineData(typeof(ProbeJob), 10, 2)]
    [InlineData(typeof(BaseThreadEvent), 10, 2)]
    [InlineData(typeof(JobB), 10, 2)]
    public void StopEventMatchesExactJobTypesOnly(Type type, int workersLeft, int waitingLeft)
    {
        using var client = new TestClient();
        var tm = ThreadManager.Instance;
        var jobs = Enumerable.Range(0, 12).Select(_ => new JobA()).ToArray();
        foreach (var j in jobs) tm.AddEvent(j);
        tm.StopEvent(type);
        Assert.Equal((workersLeft, waitingLeft), (tm.WorkerCount, tm.WaitingCount));
        // The ten running jobs get a stop call; the two that were still waiting are dropped
        // without one, hence 10 and not 12.
        Assert.Equal(workersLeft == 0 ? 10 : 0, jobs.Sum(j => j.Stops));
    }

    [Fact]
    public void AStopThatArrivesDuringAStepRunsEndOnTheWorkerRightAfterIt()
    {
        using var client = new TestClient();
        var tm = ThreadManager.Instance;
        var job = new JobA();
        // The closed gate holds the job inside Begin, so the stop is certain to arrive in the
        // middle of a step.
        job.BeginGate.Reset();
        tm.AddEvent(job);
        Until(() => job.InBegin, "the job to enter Begin");
        // Taken before the stop, because a stopped job's worker leaves the list.
        var worker = tm.listThread[0];
        tm.StopEvent(typeof(JobA));
        job.BeginGate.Set();
        Assert.True(worker.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.True(job.bEnd);
        Assert.NotEqual(Environment.CurrentManagedThreadId, job.EndThread);
        Assert.Equal(1, job.Stops);
    }

    [Fact]
    public void TheQuitEventStopsEveryWorkerOnceWaitsForThemAndKeepsThemListed()
    {
        using var client = new TestClient();
        var tm = ThreadManager.Instance;
        var jobs = new ProbeJob[] { new JobA(), new JobB(), new JobC() };
        foreach (var j in jobs) tm.AddEvent(j);
        Until(() => Started.Count == 3, "the jobs to begin");
        var workers = tm.listThread.ToArray();

        EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME);
        EventManager.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME);

        // There is no Until here: the workers must already have exited when SendEvent returns.
        Assert.All(workers, w => Assert.True(w.HasExited));
        Assert.All(jobs, j => Assert.Equal(1, j.Stops));
        Assert.Equal(3, tm.WorkerCount);
        Assert.False(EventManager.Instance.HasEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME, ThreadManager.ClassName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DestroyingTheEntryRaisesQuitOnceAndTheJobThreadsStopEvenBehindABrokenHandler(bool brokenHandlerFirst)
    {
        using var client = new TestClient();
        var main = ClientRuntime.CreateEntry();
        var quit = (int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME;
        // Registered ahead of the job owner, so the throw comes before the handler that stops the
        // threads.
        if (brokenHandlerFirst) EventManager.Instance.RegistEvent(quit, "Broken", () => throw new InvalidOperationException("quit handler failed"));
        PollingOwner.Jobs = 2;
        PollingOwner.Instance.Register();
        var quits = 0;
        EventManager.Instance.RegistEvent(quit, "Probe", () => quits++);
        Until(() => Started.Count == 2, "the jobs to begin");
        var workers = ThreadManager.Instance.listThread.ToArray();
        Assert.Equal(2, workers.Length);

        EngineObject.Destroy(main.GameObject);
        client.Frame(2);

        Assert.Equal(1, quits);
        Assert.All(workers, w => Assert.True(w.HasExited));
        Assert.Equal(brokenHandlerFirst ? 1 : 0, client.Errors.Count(e => e.Contains("quit handler failed")));
    }
}
