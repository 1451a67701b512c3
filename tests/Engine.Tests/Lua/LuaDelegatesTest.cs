using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaDelegatesTest
{
    [Fact]
    public void TheSameLuaFunctionArrivesAsAnEqualDelegateSoItCanBeRemovedByValue()
    {
        using var f = new LuaFixture();
        var p = new Probe();
        using var run = f.State.Load("""
            return function(p)
              local seen = {}
              local function h(v) seen[#seen + 1] = v end
              p:AddHandler(h)
              p:AddHandler(function(v) seen[#seen + 1] = -v end)
              p:AddHandler(h)
              p:RemoveHandler(h)
              p:Fire(3)
              return #seen, seen[1], seen[2]
            end
            """)!.Invoke<LuaFunction>();
        Assert.Equal(new object?[] { 2L, -3L, 3L }, run.CallRaw(p));
        Assert.Equal(2, p.Handlers.Count);
    }

    [Fact]
    public void ADelegateMadeFromALuaFunctionGoesBackAsThatFunction()
    {
        using var f = new LuaFixture();
        Assert.Equal(true, f.Eval("local function h() end return rawequal(CS.Probe.Shared:EchoHandler(h), h)"));
    }

    [Fact]
    public void AFailingLuaCallbackIsLoggedAndTheCallerGoesOn()
    {
        using var f = new LuaFixture();
        var p = new Probe();
        using var add = f.State.Load("return function(p) p:AddHandler(function(v) error('handler broke ' .. v) end) end")!.Invoke<LuaFunction>();
        Assert.True(add.Call(p));
        p.Fire(5);
        Assert.Contains(f.Errors, e => e.Contains("handler broke 5") && e.Contains("stack traceback"));
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Fact]
    public void ALuaCallbackRefusesToRunOffTheMainThread()
    {
        using var f = new LuaFixture();
        var p = new Probe();
        using var add = f.State.Load("return function(p) p:AddHandler(function(v) end) end")!.Invoke<LuaFunction>();
        Assert.True(add.Call(p));
        Exception? seen = null;
        var t = new Thread(() =>
        {
            try { p.Fire(1); } catch (Exception e) { seen = e; }
        });
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void AHeldFunctionBecomesTheSameTypedDelegateEachTime()
    {
        using var f = new LuaFixture();
        f.Eval("Colors = { get = function(i) return 'c' .. i end }");
        using var fn = f.State.GetFunction("Colors.get")!;
        var d = fn.AsDelegate<Func<int, string>>();
        Assert.Equal("c7", d(7));
        using var again = f.State.GetFunction("Colors.get")!;
        Assert.Same(d, again.AsDelegate<Func<int, string>>());
        Assert.Equal(fn, again);
    }
}
