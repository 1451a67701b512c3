/*
 * Checks that the sample Lua script passes through CheckDownExResManager before a role enters the
 * game. The constructor swaps the manager's static hooks for recorders that write to one shared
 * log, then sets up a level limit of 10 and one missing 100-byte bundle. Each test calls the
 * script's Enter with a role id and a level, and reads the log and the script's own state. Dispose
 * puts the saved hooks back.
 */
using System.Text;
using Client.Core;
using Client.Download;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Scripting;
using static Client.Core.EventNameDefine;

namespace Client.Tests.Download;

/// <summary>The sample script enters the game through the extra-resource check and hears its progress.</summary>
public sealed class ExResScriptTest : IDisposable
{
    private readonly ScriptingFixture _f = new();
    private readonly List<string> _log = new();
    /// <summary>
    /// Holds the completion callback of the started run, so the test itself decides when the
    /// download ends.
    /// </summary>
    private Action? _comp;

    // the process-wide seams this class replaces, put back when a test ends
    private readonly Action<long> _sendEnterGame = CheckDownExResManager.SendEnterGame;
    private readonly Action<List<string>, Action> _startRun = CheckDownExResManager.StartRun;
    private readonly Action<int, long> _openWindow = CheckDownExResManager.OpenWindow;

    public ExResScriptTest()
    {
        Client.App.ClientRuntime.CreateEntry();
        Assert.True(LuaBoot.RunAll());
        _f.Lua.Require("LuaLogic/Sample/ExResDownload.lua");
        CheckDownExResManager.SendEnterGame = id => _log.Add("enter " + id);
        CheckDownExResManager.StartRun = (list, comp) => { _log.Add("exres " + string.Join(",", list)); _comp = comp; };
        CheckDownExResManager.OpenWindow = (n, b) => _log.Add($"391 {n} {b}");
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        HotFixFileTableManager.Instance.LocalInfo = new HotFixFileTableInfo { Memory = new() { ["x"] = 100 } };
        ExResTableManager.Instance.level = 10;
        ExResTableManager.Instance.list = ["x"];
        // An empty sandbox set leaves "x" missing, which gives the expected window call of 1 file
        // and 100 bytes.
        SandBoxResManager.Instance.ResetData(new HashSet<string>());
    }

    public void Dispose()
    {
        _f.Dispose();
        CheckDownExResManager.SendEnterGame = _sendEnterGame;
        CheckDownExResManager.StartRun = _startRun;
        CheckDownExResManager.OpenWindow = _openWindow;
    }

    /// <summary>
    /// Gives the first Lua result, or null when the chunk returns nothing.
    /// </summary>
    private object? Eval(string code) => _f.Lua.DoString(code) is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void TheScriptEntersAfterTheDownloadAndHearsTheProgress()
    {
        Eval("ExResDownload.Enter(5, 12)");
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, 1L, 100L);
        Assert.Equal("1/100", Eval("return table.concat(ExResDownload.progress, ',')"));
        Assert.Equal(new[] { "exres x", "391 1 100" }, _log);
        _comp!();
        Assert.Equal("enter 5", _log[^1]);
        // The inner Lua parentheses cut the call's results down to one value.
        Assert.Equal(true, Eval("return (ExResDownload.SilentState())"));
        Eval("ExResDownload.Leave()");
    }

    [Fact]
    public void BelowTheLevelTheScriptEntersAtOnce()
    {
        // Level 9 is under the limit of 10, so no run starts although "x" is missing.
        Eval("ExResDownload.Enter(6, 9)");
        Assert.Equal(new[] { "enter 6" }, _log);
        Eval("ExResDownload.Leave()");
    }
}
