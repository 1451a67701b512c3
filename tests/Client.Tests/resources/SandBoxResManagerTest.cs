/*
 * Tests the set of bundle names that SandBoxResManager keeps in memory and in a text file with one
 * name per line, and the read locations it gives for a bundle. Init parses the file on a job, and
 * the result arrives only while frames are pumped, so those tests loop over the fixture's Frame
 * with a limit. The tests of adding and rewriting fill the set through ResetData and compare
 * memory with the file afterwards.
 */
using System.Text;
using Client.Core;
using Client.Resources;
using Engine.Platform;
using Engine.Storage;

namespace Client.Tests.Resources;

public class SandBoxResManagerTest
{
    /// <summary>
    /// The list file must be in its starting state before this is called, because Init begins the
    /// read.
    /// </summary>
    private static void RunParse(ResFixture fx, SandBoxResManager sandbox)
    {
        var parsed = 0;
        // The listener is registered before Init so that the completion event cannot be missed.
        EventManager.Instance.RegistEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_PARSE_SAND_BOX_FILE, "SandBoxTest", () => parsed++);
        sandbox.Init();
        // The sleep gives the job time between frames. If it never finishes, the loop ends after
        // 500 frames and the count check fails instead of the test hanging.
        for (var f = 0; f < 500 && parsed == 0; f++)
        {
            fx.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal(1, parsed);
        Assert.True(sandbox.IsCompParse);
        // The job's error texts reach the log at the pump's next frame: those it queued after the
        // pump wrote the queue, in the frame that delivered the result, come one frame later.
        fx.Frame();
    }

    [Fact]
    public void TheListIsParsedOnAJobWithUnsafeNamesRefused()
    {
        using var fx = new ResFixture();
        var sandbox = SandBoxResManager.Instance;
        // The bytes open with a UTF-8 byte order mark, which must not become part of the first
        // name. ui/a.resbin enters the set through its second line only, as the first one ends in
        // CR.
        AtomicFile.WriteAllBytes(sandbox.FILE_PATH, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("ui/勇者.resbin\nui/a.resbin\r\n\n../evil.resbin\nui/a.resbin\n/abs.resbin\n")]);
        RunParse(fx, sandbox);
        // The CR left by a CR LF line end makes a name that is refused, not one that never matches.
        Assert.Equal(new[] { "ui/a.resbin", "ui/勇者.resbin" }, sandbox.GetAllData().Order(StringComparer.Ordinal));
        Assert.Contains(fx.Errors, e => e.Contains("control character"));
        Assert.Contains(fx.Errors, e => e.Contains("../evil.resbin"));
        Assert.Contains(fx.Errors, e => e.Contains("/abs.resbin"));
    }

    [Fact]
    public void AMissingListIsCreatedEmpty()
    {
        using var fx = new ResFixture();
        var sandbox = SandBoxResManager.Instance;
        RunParse(fx, sandbox);
        Assert.True(File.Exists(sandbox.FILE_PATH));
        Assert.Equal(0, sandbox.GetSandBoxFileNum());
    }

    [Fact]
    public void AClearDuringTheParseIsCarriedOutWhenTheResultArrives()
    {
        using var fx = new ResFixture();
        var sandbox = SandBoxResManager.Instance;
        File.WriteAllText(sandbox.FILE_PATH, "a.resbin\n");
        sandbox.Init();
        sandbox.ClearAllData();
        // The clear cannot finish while the parse is pending: the file is still there now and is
        // gone once the result has been taken in.
        Assert.True(File.Exists(sandbox.FILE_PATH));
        for (var f = 0; f < 500 && !sandbox.IsCompParse; f++)
        {
            fx.Frame();
            Thread.Sleep(1);
        }
        Assert.False(File.Exists(sandbox.FILE_PATH));
        Assert.Equal(0, sandbox.GetSandBoxFileNum());
    }

    [Fact]
    public void AddAppendsUtf8LinesAddsNewPathsAndTellsTheListeners()
    {
        using var fx = new ResFixture();
        var sandbox = SandBoxResManager.Instance;
        // This fills memory only; the file text checked below starts with the first line that Add
        // writes.
        sandbox.ResetData(new HashSet<string> { "a.resbin" });
        var heard = new List<int>();
        sandbox.AddCompFileAction(l => heard.Add(l.Count));
        sandbox.AddCompFileAction(l => heard.Add(l.Count));
        sandbox.Add(["a.resbin", "勇者.resbin"], "a.resbin\n勇者.resbin\n");
        // An empty list writes nothing, whatever the text says, and calls no listener.
        sandbox.Add([], "ignored\n");
        // The refused name is left out of both the set and the appended text, while b.resbin
        // beside it is kept.
        sandbox.Add(["b.resbin", "../x.resbin"], "b.resbin\n../x.resbin\n");
        Assert.Equal("a.resbin\n勇者.resbin\nb.resbin\n", File.ReadAllText(sandbox.FILE_PATH, Encoding.UTF8));
        Assert.Equal(new[] { "a.resbin", "b.resbin", "勇者.resbin" }, sandbox.GetAllData().Order(StringComparer.Ordinal));
        // Two listeners hear two calls. The count is that of the list passed in, so it includes
        // the already known a.resbin and the refused ../x.resbin.
        Assert.Equal(new[] { 2, 2, 2, 2 }, heard);
    }

    [Fact]
    public void ResetFileWritesOnlyAfterARepairAndReplacesTheFileWhole()
    {
        using var fx = new ResFixture();
        var sandbox = SandBoxResManager.Instance;
        File.WriteAllText(sandbox.FILE_PATH, "old.resbin\n");
        sandbox.ResetData(new HashSet<string> { "new.resbin" });
        sandbox.ResetFile();
        Assert.Equal("old.resbin\n", File.ReadAllText(sandbox.FILE_PATH));
        // Without this flag ResetFile leaves the old file alone, even though the set in memory has
        // changed.
        sandbox.bRepairSet = true;
        sandbox.ResetFile();
        Assert.Equal("new.resbin\n", File.ReadAllText(sandbox.FILE_PATH));
        // A leftover temporary file would mean that the replacement was not completed.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(sandbox.FILE_PATH)!, "*.tmp"));
    }

    [Fact]
    public void ReadLocationsPreferTheDownloadedCopy()
    {
        using var fx = new ResFixture();
        var sandbox = SandBoxResManager.Instance;
        var data = "file://" + AppConst.hotFixBundlePath;
        var package = "jar:file://" + AppConst.streamingPath + "hot_fix_file/";
        Assert.Equal(package + "ui/a.resbin", sandbox.GetWWWLoadResPath("ui/a.resbin"));
        Assert.Equal(Path.Combine(AppInfo.PackagePath, "hot_fix_file", "ui", "a.resbin"), sandbox.GetFileLoadResPath("ui/a.resbin"));
        fx.Downloaded("ui/a.resbin", "a");
        Assert.Equal(data + "ui/a.resbin", sandbox.GetWWWLoadResPath("ui/a.resbin"));
        // A full package address is redirected as well once a downloaded copy exists; after the
        // deletion below, a data address goes back to the package in the same way.
        Assert.Equal(data + "ui/a.resbin", sandbox.GetWWWLoadResPath(package + "ui/a.resbin"));
        Assert.Equal(Path.GetFullPath(AppConst.hotFixBundlePath + "ui/a.resbin"), sandbox.GetFileLoadResPath("ui/a.resbin"));
        File.Delete(AppConst.hotFixBundlePath + "ui/a.resbin");
        Assert.Equal(package + "ui/a.resbin", sandbox.GetWWWLoadResPath(data + "ui/a.resbin"));
        // An address under neither root is returned unchanged.
        Assert.Equal("file:///x/hot_fix_file.ver.resbin", sandbox.GetWWWLoadResPath("file:///x/hot_fix_file.ver.resbin"));
    }
}
