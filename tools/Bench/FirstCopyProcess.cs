using System.Diagnostics;
using Client.App;
using Client.Core;
using Client.Download;
using Client.Resources;
using Engine.Platform;
using Engine.Runtime;
using static Client.Core.EventNameDefine;

namespace Bench;

/// <summary>
/// "Bench first-copy PACKAGE DATA FRAME_MS": the first-run copy of a first package in a process
/// of its own, every bundle of PACKAGE/hot_fix_file/ taken as zip 0, one frame every FRAME_MS
/// milliseconds, to its end (exit 0) or until the process is killed; the test of a copy killed
/// half-way starts it.
/// </summary>
public static class FirstCopyProcess
{
    public static int Run(string[] args)
    {
        if (args.Length != 3 || !int.TryParse(args[2], out var frameMs) || frameMs < 0)
        {
            Console.Error.WriteLine("usage: Bench first-copy PACKAGE DATA FRAME_MS");
            return 2;
        }
        EngineRuntime.Init(new EngineOptions { DataPath = Path.GetFullPath(args[1]), Headless = true, InMemoryStore = true });
        AppInfo.PackagePath = Path.GetFullPath(args[0]);
        ClientRuntime.CreateEntry();
        GameConfig.Instance.ApplyConfig("@\npackage_type=1\n"u8.ToArray());
        HotFixFileTableManager.Instance.LocalInfo = ZipZeroTable(Path.Combine(AppInfo.PackagePath, "hot_fix_file"));
        VerCheck.Instance.SetVersion(eAllVer.local, 1);
        VerCheck.Instance.SetVersion(eAllVer.zip, 2);
        CheckZipManager.ShowPanel = static (_, _) => { };
        var done = false;
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_ZIP_COMP, "FirstCopyProcess", (EventManager.EventHandler)(() => done = true));
        var host = new HeadlessHost();
        CheckZipManager.Instance.Check();
        Console.WriteLine("started");
        var deadline = Stopwatch.StartNew();
        while (!done && deadline.Elapsed < TimeSpan.FromMinutes(2))
        {
            host.Step();
            Thread.Sleep(frameMs);
        }
        EngineRuntime.Shutdown();
        Console.WriteLine(done ? "copied" : "not finished");
        return done ? 0 : 1;
    }

    /// <summary>A local table listing every file below <paramref name="folder"/> as a bundle of zip id 0.</summary>
    public static HotFixFileTableInfo ZipZeroTable(string folder)
    {
        var t = new HotFixFileTableInfo();
        var names = new List<string>();
        foreach (var f in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = Path.GetRelativePath(folder, f).Replace('\\', '/');
            t.Bundles[name] = "";
            t.Memory[name] = (int)new FileInfo(f).Length;
            t.ZipID[name] = 0;
            names.Add(name);
        }
        t.ZipData[0] = names;
        return t;
    }
}
