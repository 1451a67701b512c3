/*
 * Plays the worker's part by hand against the one shared helper: jobs go in with AddEvent, come
 * out with GetEvent, are reported through AddCompDownList, and reach the owner's callback when
 * ClearCompDownList runs. Time moves only when a test adds to the fake clock, so retry waits can
 * be checked to the millisecond. The helper is a singleton that keeps its state between tests, so
 * setup and Dispose both empty it.
 */
using Client.Download;

namespace Client.Tests.Download;

/// <summary>The workers' shared bookkeeping, without a network: counts, the in-flight map, results, progress and retry waits.</summary>
public sealed class ThreadDownEventHelperTest : IDisposable
{
    private readonly TestClient _client = new();
    private long _now = 1_000;
    private readonly ThreadDownEventHelper _helper = ThreadDownEventHelper.Instance;

    public ThreadDownEventHelperTest()
    {
        ThreadDownEventHelper.ClockMs = () => _now;
        ThreadDownEventHelper.Jitter = () => 0.5;
        _helper.Clear();
    }

    /// <summary>
    /// The local file is the key the helper tracks a job by, so two jobs with the same name stand
    /// for the same download.
    /// </summary>
    private static DownloadData Job(string name, long size = 100) => new("http://127.0.0.1:1/" + name, "/tmp/x/" + name + ".temp", size, 0);

    [Theory]
    [InlineData(0, 1000, 1, 1000)]
    [InlineData(-3, 999, 1, 999)]
    [InlineData(3, 1000, 3, 333)]
    public void TheWorkerCountIsAtLeastOneAndSharesTheLimitOut(int num, long limit, int workers, long perWorker)
    {
        // The limit is divided in whole bytes: 1000 over 3 workers gives 333 each. Zero or
        // negative counts become one worker, which keeps the whole limit.
        _helper.SetEventNum(num, limit);
        Assert.Equal((workers, perWorker), (_helper.eventNum, _helper.LimitBytes));
    }

    [Fact]
    public void NewJobsCountOnceAndJobsAreHandedOutInOrderUnlessPausedOrAlreadyInFlight()
    {
        // The last argument is a timeout in seconds, stored in milliseconds; 0 selects ten
        // seconds.
        Assert.Equal(10000, new DownloadData("u", "f", 0, 0).timeout);
        Assert.Equal(3000, new DownloadData("u", "f", 0, 3).timeout);

        var a = Job("a");
        var b = Job("b", 50);
        _helper.AddEvent(a);
        _helper.AddEvent(b);
        _helper.AddEvent(null);
        Assert.Equal((2, 150L), (_helper.TotalFile, _helper.TotalBytes));

        _helper.Pause = true;
        Assert.Null(_helper.GetEvent());
        // Setting the callbacks lifts a pause as a side effect, so a caller that wants to stay
        // paused must pause afterwards.
        _helper.SetCallBack((_, _, _) => { }, null, false);
        Assert.False(_helper.Pause);

        Assert.Same(a, _helper.GetEvent());
        // The twin shares its local file with the job in flight. The clock jumps a minute so that
        // no retry wait can be what holds it back; it is dropped, not kept queued, and the file
        // total stays at 2.
        var twin = Job("a");
        twin.errorCode = DownloadStatus.PipelineFailure;
        twin.notBeforeMs = 0;
        _helper.AddEvent(twin);
        _now += 60_000;
        Assert.Same(b, _helper.GetEvent());
        Assert.Null(_helper.GetEvent());
        Assert.Equal((0, 2), (_helper.GetEventCount(), _helper.GetDownloadingCount()));
        Assert.Equal(2, _helper.TotalFile);
    }

    /// <summary>
    /// Connect, receive and pipeline failures leave the failure count alone, while protocol and
    /// digest errors add one. In the last row the count reaches 9999999 and the file is booked as
    /// done although its status is still a failure.
    /// </summary>
    [Theory]
    [InlineData(DownloadStatus.Success, 0, 0, 1)]
    [InlineData(DownloadStatus.ConnectFailure, 5, 0, 0)]
    [InlineData(DownloadStatus.ReceiveFailure, 5, 0, 0)]
    [InlineData(DownloadStatus.PipelineFailure, 5, 0, 0)]
    [InlineData(DownloadStatus.ProtocolError, 0, 1, 0)]
    [InlineData(DownloadStatus.DigestMismatch, 3, 4, 0)]
    [InlineData(DownloadStatus.ProtocolError, 9999998, 9999999, 1)]
    public void ResultsCountFailuresAndBookDoneFiles(DownloadStatus status, int failsBefore, int failsAfter, int done)
    {
        var got = new List<DownloadData>();
        _helper.SetCallBack((list, _, _) => got.AddRange(list), null, false);
        var job = Job("a");
        _helper.AddEvent(job);
        job.failNum = failsBefore;
        Assert.Same(job, _helper.GetEvent());

        _helper.AddCompDownList(job.localfile, status);
        // The first report takes the job out of flight, so a repeat must change nothing: no second
        // failure, done file or callback entry.
        _helper.AddCompDownList(job.localfile, status);
        Assert.Equal((failsAfter, done, status), (job.failNum, _helper.CurCompFile, job.errorCode));
        Assert.Equal(0, _helper.GetDownloadingCount());

        _helper.ClearCompDownList();
        Assert.Equal([job], got);
    }

    [Fact]
    public void TheByteTotalNeverMovesBackAcrossARetry()
    {
        var progress = new List<(long, long)>();
        _helper.SetCallBack((_, _, _) => { }, (t, c) => progress.Add((t, c)), false);
        var job = Job("a", 0);
        _helper.AddEvent(job);
        _helper.GetEvent();
        _helper.SetProgressData(job.localfile, 100, 400);
        _helper.SendProgress();
        // Nothing changed since the last send, so this one must not reach the callback.
        _helper.SendProgress();
        _helper.AddCompDownList(job.localfile, DownloadStatus.ReceiveFailure);
        _helper.ClearCompDownList();
        _helper.AddEvent(job);
        _now += 60_000;
        _helper.GetEvent();
        // The retry starts over at 50 and gets to 150. The report then reads 150, not 250, because
        // bytes of the failed attempt are not added on top.
        _helper.SetProgressData(job.localfile, 50, 400);
        _helper.SetProgressData(job.localfile, 150, 400);
        _helper.SendProgress();
        _helper.AddCompDownList(job.localfile, DownloadStatus.Success);
        _helper.SendProgress();
        Assert.Equal([(400L, 100L), (400L, 150L), (400L, 400L)], progress);
        // The job was created with size 0 and took its size from the reported progress.
        Assert.Equal(400, job.totalbytes);
    }

    [Fact]
    public void AFailedJobWaitsItsRetryTimeWhileNewJobsGoAhead()
    {
        // The wait doubles from 500 ms and is capped at 30000. Jitter of 0.5 leaves it unchanged;
        // 0.999 lengthens it by almost a quarter, 500 to about 624, and the cap still holds after
        // that.
        Assert.Equal([0, 500, 1000, 2000, 4000, 8000, 16000, 30000, 30000],
            Enumerable.Range(0, 9).Select(ThreadDownEventHelper.RetryDelayMs));
        ThreadDownEventHelper.Jitter = () => 0.999;
        Assert.Equal(30000, ThreadDownEventHelper.RetryDelayMs(7));
        Assert.InRange(ThreadDownEventHelper.RetryDelayMs(6), 19990, 20000);
        Assert.InRange(ThreadDownEventHelper.RetryDelayMs(1), 620, 625);
        ThreadDownEventHelper.Jitter = () => 0.5;

        _helper.SetCallBack((_, _, _) => { }, null, false);
        var failed = Job("a");
        _helper.AddEvent(failed);
        _helper.GetEvent();
        _helper.AddCompDownList(failed.localfile, DownloadStatus.ConnectFailure);
        _helper.ClearCompDownList();
        _helper.AddEvent(failed);
        var fresh = Job("b");
        _helper.AddEvent(fresh);

        Assert.Same(fresh, _helper.GetEvent());
        // The first retry is due 500 ms after the failure: at 499 it is still held, one more
        // millisecond releases it. The second failure below doubles the wait to 1000.
        _now += 499;
        Assert.Null(_helper.GetEvent());
        _now += 1;
        Assert.Same(failed, _helper.GetEvent());

        _helper.AddCompDownList(failed.localfile, DownloadStatus.ConnectFailure);
        _helper.ClearCompDownList();
        _helper.AddEvent(failed);
        _now += 999;
        Assert.Null(_helper.GetEvent());
        _now += 1;
        Assert.Same(failed, _helper.GetEvent());
    }

    [Fact]
    public void AReopenedJobCountsAsDoneOnlyWhenItFinishesAgain()
    {
        _helper.SetCallBack((_, _, _) => { }, null, false);
        var job = Job("a");
        _helper.AddEvent(job);
        _helper.GetEvent();
        _helper.AddCompDownList(job.localfile, DownloadStatus.Success);
        Assert.Equal(1, _helper.CurCompFile);
        // Reopening takes the finished file back out of the done count, while the file total stays
        // at 1 when the job is queued again.
        _helper.ReopenJob(job);
        job.errorCode = DownloadStatus.PipelineFailure;
        _helper.AddEvent(job);
        Assert.Equal((0, 1), (_helper.CurCompFile, _helper.TotalFile));
        _now += 60_000;
        _helper.GetEvent();
        _helper.AddCompDownList(job.localfile, DownloadStatus.Success);
        Assert.Equal(1, _helper.CurCompFile);
    }

    public void Dispose()
    {
        _helper.Remove();
        _helper.Clear();
        _client.Dispose();
    }
}
