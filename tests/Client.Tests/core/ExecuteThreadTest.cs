/*
 * Runs ExecuteThread workers on real background threads and checks what happens when a job's step,
 * reset or stop throws. One test goes through ThrowingOwner and ThreadManager, the others drive a
 * worker directly with Star, Stop and WaitForExit. Progress is read from probe jobs, partly
 * through static state that outlives a test, so the constructor clears it first.
 */
using Client.App;
using Client.Core;
using static Client.Tests.Core.JobProbes;

namespace Client.Tests.Core;

public class ExecuteThreadTest
{
    public ExecuteThreadTest() => JobProbes.Reset();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailingStepIsLoggedOnTheNextPumpTheJobIsResetAndKeepsBeingStepped(bool resetThrows)
    {
        using var client = new TestClient();
        ClientRuntime.CreateEntry();
        ThrowingJob.ResetThrows = resetThrows;
        ThrowingOwner.Instance.Register();
        // Three steps fail; asking for at least five shows that the worker goes on afterwards.
        Until(() => ThrowingJob.Resets == 3 && ThrowingJob.Steps >= 5, "three failed steps, their resets and further steps");
        // The failures have already happened, yet nothing is logged until the frame below pumps
        // them.
        Assert.Empty(client.Errors);

        client.Frame();

        var stepFailures = client.Errors.Where(e => e.StartsWith("线程操作报错：", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, stepFailures.Length);
        for (var i = 0; i < 3; i++) Assert.Contains($"InvalidOperationException: boom {i + 1}", stepFailures[i]);
        Assert.Equal(resetThrows ? 3 : 0, client.Errors.Count(e => e.StartsWith("线程重置报错：", StringComparison.Ordinal) && e.Contains("reset failed")));
        Assert.False(ThreadManager.Instance.listThread[0].HasExited);
    }

    [Fact]
    public void AStoppedWorkerLeavesItsLoopPromptlyAndNeverStepsAgain()
    {
        using var client = new TestClient();
        var job = new JobA();
        var worker = new ExecuteThread(job);
        // True before Star as well, so HasExited alone does not prove that a worker ever ran.
        Assert.True(worker.HasExited);
        worker.Star();
        Assert.True(worker.ThreadState);
        // Without this wait, Stop could come before the job began and Started might stay empty.
        Until(() => !job.bFirst, "the first step");
        worker.Stop();
        Assert.False(worker.ThreadState);
        Assert.True(worker.WaitForExit(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, job.Stops);
        Assert.Single(Started);
    }

    [Fact]
    public void AJobWhoseStopThrowsIsStillStopped()
    {
        using var client = new TestClient();
        var job = new StopFails();
        var worker = new ExecuteThread(job);
        worker.Star();
        worker.Stop();
        Assert.True(worker.WaitForExit(TimeSpan.FromSeconds(10)));
        // No frame is run here: unlike a step's failure, this one is logged without a pump.
        Assert.Contains(client.Errors, e => e.Contains("stop failed"));
    }

    private sealed class StopFails : BaseThreadEvent
    {
        public override void Stop() => throw new InvalidOperationException("stop failed");
    }
}
