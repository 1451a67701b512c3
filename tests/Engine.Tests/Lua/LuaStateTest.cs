using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaStateTest
{
    [Fact]
    public void Smoke()
    {
        using var f = new LuaFixture();
        Assert.Equal(3L, f.Eval("return 1 + 2"));
        Assert.Equal(5L, f.Eval("return CS.Probe.Add(2, 3)"));
        Assert.Equal("x", f.Eval("local p = CS.Probe.Shared; p.Text = 'x'; return p.Text"));
        Assert.Equal(42L, f.Eval("return CS.Probe.Answer"));
    }
}
