using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>The scripts' memory limit: a script that asks for too much gets Lua's own memory
/// error, logged like any other, and the state goes on. Each test sets a small limit.</summary>
public class LuaMemoryLimitTest
{
    private const long Headroom = 8 << 20;

    private static LuaFixture Limited()
    {
        var f = new LuaFixture();
        f.State.Collect();
        f.State.MemoryLimit = f.State.MemoryInUse + Headroom;
        return f;
    }

    public static TheoryData<string, string> Bombs => new()
    {
        { "one huge string", "local s = string.rep('x', 1 << 26)" },
        { "four large strings", "local t = {} for i = 1, 4 do t[i] = string.rep(tostring(i), 1 << 24) end" },
        { "a table that keeps growing", "local t = {} for i = 1, 1 << 24 do t[i] = i end" },
        { "a string that doubles", "local s = 'x' while true do s = s .. s end" },
        { "a concatenation of many pieces", "local t = {} for i = 1, 64 do t[i] = string.rep('y', 1 << 18) .. i end return table.concat(t)" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void AnAllocationPastTheLimitIsALoggedLuaErrorAndTheStateGoesOn(string bomb, string code)
    {
        using var f = Limited();
        Assert.Null(f.State.DoString(code, "bomb"));
        var error = Assert.Single(f.Errors);
        Assert.Contains("not enough memory", error);
        Assert.Contains("memory limit", error);
        f.State.Collect();
        Assert.True(f.State.MemoryInUse < f.State.MemoryLimit, bomb);
        Assert.Equal(1L << 20, f.Eval("return #string.rep('z', 1 << 20)"));
    }

    [Fact]
    public void AScriptCanCatchTheMemoryError()
    {
        using var f = Limited();
        var r = f.State.DoString("return pcall(string.rep, 'x', 1 << 26)")!;
        Assert.Equal(false, r[0]);
        Assert.Equal("not enough memory", r[1]);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheSystemsOwnValuesPassTheLimitRatherThanCrash()
    {
        // A refusal while .NET pushes a value would raise outside any protected call (abort):
        // the binding's own allocations are granted, only Lua code is held to the limit.
        using var f = Limited();
        f.Eval("hog = string.rep('h', 3 << 20) function take(s) return #s end");
        Assert.True(f.State.TryCall("take", new string('b', 6 << 20), out long n));
        Assert.Equal(6L << 20, n);
        Assert.Null(f.State.DoString("more = string.rep('m', 4 << 20)"));
        Assert.Contains("not enough memory", Assert.Single(f.Errors));
    }

    [Fact]
    public void TheLimitIsASettingWithADefaultOfOneGibibyteAndZeroTurnsItOff()
    {
        using var f = new LuaFixture();
        Assert.Equal(1L << 30, LuaState.DefaultMemoryLimit);
        Assert.Equal(1L << 30, f.State.MemoryLimit);
        f.State.MemoryLimit = f.State.MemoryInUse + Headroom;
        Assert.Null(f.State.DoString("local s = string.rep('x', 1 << 24)"));
        f.State.MemoryLimit = 0;
        Assert.Equal(1L << 24, f.Eval("return #string.rep('x', 1 << 24)"));
    }
}
