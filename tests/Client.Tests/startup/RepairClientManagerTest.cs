/*
 * Tests RepairClientManager as a link of the start-up chain: Check begins it and
 * EVENT_REPAIR_CLIENT_COMP ends it. The constructor brings up the screens and the entry without
 * running the chain, then listens for the end and for progress. Each test sets the configuration,
 * the sandbox set and the files before calling Check, and runs frames until the link ends or the
 * repair panel shows. What a repair finds is left in HotFixVerCheck's diffList and diffBytes.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Core;
using Client.Resources;
using Client.Startup;

namespace Client.Tests.Startup;

/// <summary>The repair link: off by default; when switched on, a sound client ends at once, another is offered the repair.</summary>
public sealed class RepairClientManagerTest : IDisposable
{
    private readonly StartupFixture _f = new(services: false);
    /// <summary>
    /// A counter and not a flag, so that a link ending twice would be noticed.
    /// </summary>
    private int _ended;
    private readonly List<(long Value, long Max)> _progress = new();

    public RepairClientManagerTest()
    {
        _f.Screens();
        _f.EntryWithoutChain();
        _f.Frame();
        var ev = EventManager.Instance;
        ev.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_REPAIR_CLIENT_COMP, "test", () => _ended++);
        ev.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_STARTUP_PROGRESS_CHANGE, "test", (EventManager.EventHandler2)((v, m) => _progress.Add((v, m))));
        VerCheck.Instance.SetVersion(eAllVer.zip, 100);
        // The local version is one above the package's, so the data folder counts as the newer
        // side.
        VerCheck.Instance.SetVersion(eAllVer.local, 101);
    }

    /// <summary>
    /// The assert makes a rejected configuration fail here; otherwise a test would go on with the
    /// repair switched off.
    /// </summary>
    private static void SwitchOn() => Assert.True(GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\nrepair_client=1\n")));

    private static void OnDisk(string name, byte[] bytes)
    {
        var path = AppConst.hotFixBundlePath + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void OffByDefaultTheLinkEndsWithinTheCall()
    {
        RepairClientManager.Instance.Check();
        // No frame is run in between, so the event must have been raised inside Check itself.
        Assert.Equal(1, _ended);
        Assert.Null(StartupProgressPanel.Current);
    }

    [Fact]
    public void ASoundClientEndsTheLinkWithoutAPanel()
    {
        SwitchOn();
        OnDisk("a.resbin", [1]);
        SandBoxResManager.Instance.CompParse(new HashSet<string> { "a.resbin" });
        // The client passes as sound with the sandbox bundle and a table file in place, even
        // though this text is no real table.
        File.WriteAllText(AppConst.LoaclDataPath + AppConst.HotFixFileName + AppConst.ExtName, "table");
        RepairClientManager.Instance.Check();
        Assert.True(_f.RunUntil(() => _ended == 1));
        Assert.Null(StartupProgressPanel.Current);
    }

    [Fact]
    public void AClientMissingFilesIsOfferedTheRepairAndDecliningEndsTheLink()
    {
        SwitchOn();
        // Two bundles are named but no file is written for them, which is enough for the repair to
        // be offered.
        SandBoxResManager.Instance.CompParse(new HashSet<string> { "a.resbin", "b.resbin" });
        RepairClientManager.Instance.Check();
        Assert.True(_f.RunUntil(() => StartupProgressPanel.Current?.curShowType == eStartupPanelType.RepairClient));
        // The link stays open while the panel waits for an answer; cancelling then ends it inside
        // the call.
        Assert.Equal(0, _ended);
        RepairClientManager.Instance.OnClickCancel();
        Assert.Equal(1, _ended);
    }

    [Fact]
    public void TheRepairListsADamagedAndAMissingBundleForTheHotFix()
    {
        SwitchOn();
        var table = new HotFixFileTableInfo();
        foreach (var (name, content) in new[] { ("ui/a.resbin", new byte[] { 1, 2 }), ("b.resbin", new byte[] { 3 }), ("c.resbin", new byte[] { 4, 4 }) })
        {
            // The table describes the intended contents. The files written below differ from it
            // for ui/a, are absent for b and match for c.
            table.Bundles[name] = Convert.ToBase64String(SHA1.HashData(content));
            table.Memory[name] = content.Length;
            table.ZipID[name] = 0;
            if (!table.ZipData.TryGetValue(0, out var list)) table.ZipData[0] = list = new List<string>();
            list.Add(name);
        }
        OnDisk("ui/a.resbin", [1, 2, 9]);         // one byte appended
        OnDisk("c.resbin", [4, 4]);               // sound
        OnDisk("half.resbin.temp", [0]);          // a staging file
        HotFixFileTableManager.Instance.LocalInfo = table;
        // Stands for a comparison that has finished and found nothing, so whatever is in diffList
        // at the end was put there by the repair.
        HotFixVerCheck.Instance.isCompCompare = true;
        HotFixVerCheck.Instance.diffList = new List<string>();
        SandBoxResManager.Instance.CompParse(new HashSet<string> { "ui/a.resbin", "b.resbin", "c.resbin" });

        RepairClientManager.Instance.Check();
        Assert.True(_f.RunUntil(() => StartupProgressPanel.Current?.curShowType == eStartupPanelType.RepairClient));
        RepairClientManager.Instance.OnClickRepair();
        Assert.True(_f.RunUntil(() => _ended == 1));

        Assert.Equal(["b.resbin", "ui/a.resbin"], HotFixVerCheck.Instance.diffList!.Order());
        // The table's sizes count: 2 for ui/a, although 3 bytes lie on disk, and 1 for the missing
        // b.
        Assert.Equal(2 + 1, HotFixVerCheck.Instance.diffBytes);
        Assert.False(File.Exists(AppConst.hotFixBundlePath + "half.resbin.temp"));
        Assert.True(File.Exists(AppConst.hotFixBundlePath + "c.resbin"));
        // Progress has to reach its full value at some point; the reports before it are not
        // checked.
        Assert.Contains((100L, 100L), _progress);
    }

    public void Dispose() => _f.Dispose();
}
