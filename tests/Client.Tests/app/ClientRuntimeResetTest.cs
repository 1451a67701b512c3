using System.Reflection;
using Client.Account;
using Client.App;
using Client.Net.Http;
using Client.Startup;
using Client.Scripting;
using Engine.Lua;

namespace Client.Tests.App;

/// <summary>
/// What one test's client leaves behind for the next: nothing of its Lua state. A script function
/// or table held in a static outlives the state it came from; once that state is closed, a call
/// through it fails (a window's show hook, say, then fails to open the window).
/// </summary>
public class ClientRuntimeResetTest
{
    private static bool HoldsLuaObject(Type t) =>
        t == typeof(LuaTable) || t == typeof(LuaFunction) || (typeof(Delegate).IsAssignableFrom(t) && t.DeclaringType == typeof(DefineLuaDelegate));

    /// <summary>Every static field of the client that can hold a script function or table.</summary>
    private static FieldInfo[] LuaHoldingStatics() =>
        typeof(ClientRuntime).Assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral && HoldsLuaObject(f.FieldType))
            .ToArray();

    [Fact]
    public void TheResetForgetsEveryScriptObjectHeldInAStatic()
    {
        var fields = LuaHoldingStatics();
        Assert.Contains(fields, f => f.DeclaringType == typeof(Client.UI.RedNodeManager)); // the search finds the known caches
        using var c = new TestClient();
        var lua = LuaState.Main;
        var fn = (LuaFunction)lua.DoString("return function() end")![0]!;
        var asDelegate = typeof(LuaFunction).GetMethod(nameof(LuaFunction.AsDelegate))!;
        foreach (var f in fields)
            f.SetValue(null, f.FieldType == typeof(LuaTable) ? lua.NewTable() : f.FieldType == typeof(LuaFunction) ? fn : asDelegate.MakeGenericMethod(f.FieldType).Invoke(fn, null));

        ClientRuntime.ResetForTests();

        Assert.Empty(fields.Where(f => f.GetValue(null) is not null).Select(f => f.DeclaringType!.Name + "." + f.Name));
    }

    [Fact]
    public void TheNextClientStartsFromAFreshLuaStateWithoutTheGlobalsOfTheLast()
    {
        LuaState first;
        using (var c = new TestClient())
        {
            first = LuaState.Main;
            first.DoString("LeftBehind = 1");
        }
        using var next = new TestClient();
        Assert.NotSame(first, LuaState.Main);
        Assert.Null(LuaState.Main.GetGlobal("LeftBehind"));
    }

    [Fact]
    public void TheResetForgetsTheChannelTheVersionAndAppPackageAnswersAndTheSessionComponent()
    {
        using (var c = new TestClient())
        {
            HttpMsgUtils.SetChannelId(7);
            HttpMsgUtils.log_url = "http://127.0.0.1:9/log";
            ApkVerCheck.isOn = "1";
            ApkVerCheck.newApk = true;
            typeof(ApkVerCheck).GetField("s_answered", BindingFlags.Static | BindingFlags.NonPublic)!.SetValue(null, true);
            new Engine.Scene.GameObject("session").AddComponent<GameMain>();
            GameMain.m_ChangeServer = true;
            GameMain.fUIScale = 2;
            Client.Core.AppConst.IS_SH = true;
            Client.Core.AppConst.HotFixUrl = "http://127.0.0.1:9/2018/";
            Assert.NotNull(GameMain.Instance);
        }

        using var next = new TestClient();
        Assert.Equal(0, HttpMsgUtils.GetChannelId());
        Assert.Equal("", HttpMsgUtils.log_url);
        Assert.False(ApkVerCheck.GetIsOn()); // the next test's points are not let through by the last answer
        Assert.False(ApkVerCheck.HasAnswered());
        Assert.False(ApkVerCheck.newApk);
        Assert.Null(GameMain.Instance);
        Assert.False(GameMain.m_ChangeServer);
        Assert.Equal(1f, GameMain.fUIScale);
        Assert.False(Client.Core.AppConst.IS_SH); // review mode would suppress every tracking point
        Assert.Equal("", Client.Core.AppConst.HotFixUrl);
    }
}
