/*
 * Runs the script extension table through its life: Init registers GlobalManager's bridge events,
 * 9002 asks the scripts for a table through a global call and runs its OnFunc with the scene id,
 * and 9003 disposes the table held in onExtension. The tests play the scripts' side with a hook on
 * OnCallGlobal and a recording table, then read what was called. GlobalManager and EventConnLua
 * are reached as singletons, so each test starts a TestClient first.
 */
using Client.Account;
using Client.Core;
using Client.Scripting;
using Client.Tests.Core;
using Client.World;
using Engine.Scene;

namespace Client.Tests.World;

public class GlobalManagerTest
{
    /// <summary>
    /// Answers only to the function names it was given and records each accepted call as
    /// name(arguments), such as OnFunc(12); a refused name leaves no trace.
    /// </summary>
    private sealed class Table : IScriptTable
    {
        public readonly List<string> Calls = new();
        public readonly HashSet<string> Functions;
        public Table(params string[] functions) => Functions = new HashSet<string>(functions);

        public bool CallIfPresent(string name, params object?[] args)
        {
            if (!Functions.Contains(name)) return false;
            Calls.Add(name + "(" + string.Join(",", args) + ")");
            return true;
        }
    }

    [Fact]
    public void OnlyTheLastExtensionTableIsDisposedWhenTheSceneChanges()
    {
        using var client = new TestClient();
        var session = new GameObject("session").AddComponent<GameMain>();
        session.mSceneId = 12;
        var tables = new Queue<Table>(new[] { new Table("OnFunc", "Dispose"), new Table("OnFunc", "Dispose") });
        var made = tables.ToList();
        var asked = new List<string>();
        HookedScriptBridge.Installed().OnCallGlobal = (name, args) =>
        {
            asked.Add(name + "(" + string.Join(",", args) + ")");
            // Two tables are queued, so a third request would fail on the empty queue.
            return new object?[] { tables.Dequeue() };
        };
        GlobalManager.Instance.Init(GameManager.Instance);
        EventConnLua.Instance.PopDataPacket();
        EventConnLua.Instance.SendEvent(9002);
        EventConnLua.Instance.SendEvent(9002);
        EventConnLua.Instance.SendEvent(9003);
        EventConnLua.Instance.SendEvent(9003);
        Assert.Equal(new[] { "DoInstanceExt(12,False)", "DoInstanceExt(12,False)" }, asked);
        // The second 9002 replaced this table before any 9003 came, so it never sees Dispose. The
        // second 9003 finds nothing held and adds no call.
        Assert.Equal(new[] { "OnFunc(12)" }, made[0].Calls);
        Assert.Equal(new[] { "OnFunc(12)", "Dispose()" }, made[1].Calls);
        Assert.Null(GlobalManager.Instance.onExtension);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a table")]
    [InlineData("no functions")]
    public void AMissingOrUnusableExtensionIsSkipped(string kind)
    {
        using var client = new TestClient();
        HookedScriptBridge.Installed().OnCallGlobal = (_, _) => kind switch
        {
            "missing" => null,
            "not a table" => new object?[] { 5 },
            _ => new object?[] { new Table() },
        };
        GlobalManager.Instance.Init(GameManager.Instance);
        EventConnLua.Instance.SendEvent(9002);
        EventConnLua.Instance.SendEvent(9003);
        Assert.Empty(client.Errors);
        Assert.Null(GlobalManager.Instance.onExtension);
    }

    [Fact]
    public void DisposeWithdrawsTheBridgeEvents()
    {
        using var client = new TestClient();
        GlobalManager.Instance.Init(GameManager.Instance);
        Assert.True(EventConnLua.Instance.HasEvent(9002, "GlobalManager"));
        GlobalManager.Instance.Dispose();
        Assert.False(EventConnLua.Instance.HasEvent(9001, "GlobalManager"));
        Assert.False(EventConnLua.Instance.HasEvent(9002, "GlobalManager"));
        Assert.False(EventConnLua.Instance.HasEvent(9003, "GlobalManager"));
    }
}
