/*
 * Runs the Lua benchmarks with a count of 20 and expects five figures, positive timings and no
 * logged error.
 */
using Bench;

namespace Engine.Tests.Lua;

public class BenchLuaTest
{
    [Fact]
    public void TheLuaBenchmarksRunWithATinyCount()
    {
        using var f = new LuaFixture();
        var figures = BenchLua.Measure(20);
        Assert.Equal(5, figures.Count);
        Assert.All(figures, x => Assert.True(x.Nanoseconds > 0 && x.BaselineNanoseconds > 0));
        Assert.Empty(f.Errors);
    }
}
