using System.Collections.Concurrent;
using Client.Core;

namespace Client.Tests.Core;

/// <summary>Jobs and owners that report what their workers did, for the background-job tests.</summary>
internal static class JobProbes
{
    public static readonly ConcurrentQueue<string> Started = new();

    public static void Reset()
    {
        Started.Clear();
        ThrowingJob.Failures = 0;
        ThrowingJob.ResetThrows = false;
        ThrowingJob.Resets = 0;
        ThrowingJob.Steps = 0;
        PollingOwner.Answer = true;
        PollingOwner.Polls = 0;
        PollingOwner.Jobs = 1;
        FailingPollOwner.Polls = 0;
    }

    /// <summary>A bounded wait for another thread's progress; fails the test instead of hanging.</summary>
    public static void Until(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "timed out waiting for " + what);
}

/// <summary>A job that records its start, counts its stops and its End.</summary>
internal class ProbeJob : BaseThreadEvent
{
    private static int s_next;

    public readonly string Id;
    public int Stops;
    public volatile bool InBegin;
    public readonly ManualResetEventSlim BeginGate = new(true);
    public int EndThread;

    public ProbeJob() => Id = GetType().Name + Interlocked.Increment(ref s_next);

    public override void Begin()
    {
        InBegin = true;
        BeginGate.Wait(TimeSpan.FromSeconds(10));
        base.Begin();
        JobProbes.Started.Enqueue(Id);
        InBegin = false;
    }

    public override void End()
    {
        EndThread = Environment.CurrentManagedThreadId;
        base.End();
    }

    public override void Stop() => Interlocked.Increment(ref Stops);
}

internal sealed class JobA : ProbeJob;
internal sealed class JobB : ProbeJob;
internal sealed class JobC : ProbeJob;

/// <summary>A job whose first three steps throw "boom 1" to "boom 3"; its Reset may throw too.</summary>
internal sealed class ThrowingJob : BaseThreadEvent
{
    public static int Failures;
    public static volatile bool ResetThrows;
    public static int Resets;
    public static int Steps;

    public override void OnUpdate()
    {
        Interlocked.Increment(ref Steps);
        if (Failures >= 3) return;
        throw new InvalidOperationException("boom " + Interlocked.Increment(ref Failures));
    }

    public override void Reset()
    {
        Interlocked.Increment(ref Resets);
        if (ResetThrows) throw new InvalidOperationException("reset failed");
    }
}

internal sealed class ThrowingOwner : BaseThreadEventHelper<ThrowingJob, ThrowingOwner>
{
    public override bool OnUpdateCheck() => true;
}

/// <summary>An owner of <see cref="JobB"/> jobs whose poll answers <see cref="Answer"/>.</summary>
internal sealed class PollingOwner : BaseThreadEventHelper<JobB, PollingOwner>
{
    public static bool Answer = true;
    public static int Polls;
    public static int Jobs = 1;

    public override int eventNum => Jobs;

    public override bool OnUpdateCheck()
    {
        Polls++;
        return Answer;
    }
}

/// <summary>An owner of <see cref="JobC"/> jobs whose poll always throws.</summary>
internal sealed class FailingPollOwner : BaseThreadEventHelper<JobC, FailingPollOwner>
{
    public static int Polls;

    public override bool OnUpdateCheck()
    {
        Polls++;
        throw new InvalidOperationException("poll failed");
    }
}
