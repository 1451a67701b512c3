/*
 * Tests a diagnostic that records loop markers in numbered text files. The static helper holds the
 * switch, the folder and the markers; the job reads the markers as it is stepped and writes them
 * out as lines. The switch must be on before OpenCheck prepares the folder, and Begin comes before
 * the first step. Most tests drive the job by hand so that step and line counts are exact, and the
 * last one runs it through ThreadManager. Because the helper is static, it is reset before and
 * after each test.
 */
using System.Text;
using System.Text.RegularExpressions;
using Client.Core;

namespace Client.Tests.Core;

public sealed class ThreadCheckInfiniteLoopEventTest : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the client already exists when the
    /// helper is reset.
    /// </summary>
    private readonly TestClient client = new();

    public ThreadCheckInfiniteLoopEventTest() => ThreadCheckInfiniteLoopEventHelper.ResetForTests();

    public void Dispose()
    {
        ThreadCheckInfiniteLoopEventHelper.ResetForTests();
        client.Dispose();
    }

    /// <summary>
    /// Passing startJob: false prepares the folder without handing a job to a worker, so the job
    /// built here is stepped by the test alone.
    /// </summary>
    private static ThreadCheckInfiniteLoopEvent StartedJob()
    {
        ThreadCheckInfiniteLoopEventHelper.isOpenCheck = true;
        Assert.True(ThreadCheckInfiniteLoopEventHelper.OpenCheck(startJob: false));
        var job = new ThreadCheckInfiniteLoopEvent(ThreadCheckInfiniteLoopEventHelper.DirPath);
        job.Begin();
        return job;
    }

    /// <summary>
    /// With the switch off, the marker is not recorded, nothing starts playing and no folder
    /// appears on disk.
    /// </summary>
    [Fact]
    public void WithTheSwitchOffMarkersAndTheStartDoNothing()
    {
        ThreadCheckInfiniteLoopEventHelper.EnterCheck(0);
        ThreadCheckInfiniteLoopEventHelper.OpenCheck();
        Assert.Equal(new int[5], ThreadCheckInfiniteLoopEventHelper.GetArrayInfiniteLoopTag());
        Assert.False(ThreadCheckInfiniteLoopEventHelper.isPlaying);
        Assert.False(Directory.Exists(ThreadCheckInfiniteLoopEventHelper.DirPath));
    }

    [Fact]
    public void ASecondStartDoesNothingAndTheFolderIsWipedOnce()
    {
        var job = StartedJob();
        // This file would vanish if the second OpenCheck wiped the folder again.
        File.WriteAllText(ThreadCheckInfiniteLoopEventHelper.DirPath + "/keep.txt", "x");
        Assert.False(ThreadCheckInfiniteLoopEventHelper.OpenCheck(startJob: false));
        Assert.True(File.Exists(ThreadCheckInfiniteLoopEventHelper.DirPath + "/keep.txt"));
        Assert.Equal(ThreadCheckInfiniteLoopEventHelper.DirPath + "/0.txt", job.strFileName);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void OutOfRangeMarkersAreIgnored(int index)
    {
        ThreadCheckInfiniteLoopEventHelper.isOpenCheck = true;
        ThreadCheckInfiniteLoopEventHelper.EnterCheck(index);
        // The text markers have fewer slots than the five number markers, so 2 is already past
        // their end. The case with index 5 therefore passes 2 here.
        ThreadCheckInfiniteLoopEventHelper.EnterCheckStr(index == 5 ? 2 : -1, "L");
        Assert.Equal(new int[5], ThreadCheckInfiniteLoopEventHelper.GetArrayInfiniteLoopTag());
        Assert.All(ThreadCheckInfiniteLoopEventHelper.GetArrayInfiniteStr(), s => Assert.True(string.IsNullOrEmpty(s)));
    }

    [Fact]
    public void EveryTenThousandthStepWritesTheSetMarkers()
    {
        var job = StartedJob();
        // A full round with no markers set writes nothing and starts the step count again. In the
        // next round, one step short of StepsPerLook still writes nothing, and the following step
        // writes the line.
        for (var i = 0; i < ThreadCheckInfiniteLoopEvent.StepsPerLook; i++) job.OnUpdate();
        Assert.Equal(0, job.LineTick); // nothing set: nothing written
        ThreadCheckInfiniteLoopEventHelper.EnterCheck(2);
        ThreadCheckInfiniteLoopEventHelper.EnterCheckStr(0, "L");
        for (var i = 0; i < ThreadCheckInfiniteLoopEvent.StepsPerLook - 1; i++) job.OnUpdate();
        Assert.Equal(0, job.LineTick);
        job.OnUpdate();
        var bytes = File.ReadAllBytes(job.strFileName);
        // The file opens with the UTF-8 byte order mark. The line then holds the number marker's
        // index, 2, the text marker as slot and text, "[0.L]", and a tab before the rest.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Matches(new Regex("^2,\\[0\\.L\\],\t.+\r\n$"), Encoding.UTF8.GetString(bytes[3..]));
    }

    [Fact]
    public void AfterTenThousandAndOneLinesTheNextFileBegins()
    {
        var job = StartedJob();
        ThreadCheckInfiniteLoopEventHelper.EnterCheck(0);
        // The extra line still lands in 0.txt; the name moves on after it is written, so the next
        // Print is the first to write to 1.txt.
        for (var i = 0; i < ThreadCheckInfiniteLoopEvent.LinesPerFile + 1; i++) job.Print();
        Assert.EndsWith("/1.txt", job.strFileName);
        job.Print();
        var first = File.ReadAllText(ThreadCheckInfiniteLoopEventHelper.DirPath + "/0.txt").Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(ThreadCheckInfiniteLoopEvent.LinesPerFile + 1, first.Length);
        Assert.Single(File.ReadAllText(ThreadCheckInfiniteLoopEventHelper.DirPath + "/1.txt").Split("\r\n", StringSplitOptions.RemoveEmptyEntries));

        // The line count starts again with the new file: the next line still goes to it.
        job.Print();
        Assert.EndsWith("/1.txt", job.strFileName);
        Assert.Equal(2, File.ReadAllText(ThreadCheckInfiniteLoopEventHelper.DirPath + "/1.txt").Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.False(File.Exists(ThreadCheckInfiniteLoopEventHelper.DirPath + "/2.txt"));
    }

    [Fact]
    public void AFailedWriteMovesToTheNextFile()
    {
        var job = StartedJob();
        ThreadCheckInfiniteLoopEventHelper.EnterCheck(1);
        File.Delete(job.strFileName);
        // A folder with the file's name makes the write fail. Print must not throw; it moves to
        // the next number, where the following line succeeds.
        Directory.CreateDirectory(job.strFileName); // the file's place is taken by a folder
        job.Print();
        Assert.EndsWith("/1.txt", job.strFileName);
        job.Print();
        Assert.Contains("1,", File.ReadAllText(job.strFileName));
    }

    [Fact]
    public void TheJobRunsOnAWorkerAndStopsWithIt()
    {
        ThreadCheckInfiniteLoopEventHelper.isOpenCheck = true;
        ThreadCheckInfiniteLoopEventHelper.OpenCheck();
        // OpenCheck leaves the job waiting; this call puts it on a worker. Stop then removes the
        // worker but keeps the folder, so the written files remain readable.
        ThreadManager.Instance.CheckExcute();
        Assert.Equal(1, ThreadManager.Instance.WorkerCount);
        ThreadCheckInfiniteLoopEventHelper.Stop();
        Assert.Equal(0, ThreadManager.Instance.WorkerCount);
        Assert.True(Directory.Exists(ThreadCheckInfiniteLoopEventHelper.DirPath));
    }
}
