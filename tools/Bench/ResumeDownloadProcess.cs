using System.Diagnostics;
using Client.App;
using Client.Download;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// "Bench resume URL FILE": one resumable download in a process of its own, to its end (exit 0)
/// or until the process is killed; the test of a download killed mid-file starts it.
/// </summary>
public static class ResumeDownloadProcess
{
    public static int Run(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Bench resume URL FILE");
            return 2;
        }
        var folder = Path.Combine(Path.GetTempPath(), "bench-resume-" + Guid.NewGuid().ToString("N"));
        EngineRuntime.Init(new EngineOptions { DataPath = folder, Headless = true, InMemoryStore = true });
        ClientRuntime.CreateEntry();
        var host = new HeadlessHost();
        var helper = ThreadResumeBreakPointEventHelper.Instance;
        helper.Stop = false;
        helper.SetEventNum(1, 0);
        helper.AddEvent(new WebReqState(args[0], Path.GetFullPath(args[1]).Replace('\\', '/'), 0, -1));
        DownloadStatus? status = null;
        helper.SetCallBack(list => status = list[0].errorCode, null);
        helper.Register();
        Console.WriteLine("started");
        var deadline = Stopwatch.StartNew();
        while (status is null && deadline.Elapsed < TimeSpan.FromMinutes(2))
        {
            host.Step();
            Thread.Sleep(1);
        }
        helper.Remove();
        EngineRuntime.Shutdown();
        Console.WriteLine("status " + status);
        return status == DownloadStatus.Success ? 0 : 1;
    }
}
