/*
 * Checks which .NET types scripts can reach and under what names. Types are registered through
 * static methods of LuaTypes, not through a state, and appear to scripts as fields of CS.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaTypesTest
{
    [Fact]
    public void UnregisteredTypesCannotBeReached()
    {
        using var f = new LuaFixture();
        Assert.Null(f.Eval("return CS.Unexposed"));
        Assert.Null(f.Eval("return CS.System"));
        // The refusal happens inside a call made by Lua, so it surfaces as a Lua error that pcall
        // catches.
        var r = f.State.DoString("return pcall(function() return CS.Probe.Shared:Unexposed() end)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains("not exposed", (string)r[1]!);
        using var fn = f.State.Load("return function(x) end")!.Invoke<LuaFunction>();
        // Passing such an object from .NET throws to the caller instead of returning false, and
        // the state must still work afterwards.
        Assert.Throws<InvalidOperationException>(() => fn.Call(new Unexposed()));
        Assert.Equal(2L, f.Eval("return 1 + 1"));
    }

    [Fact]
    public void TwoTypesWithOneScriptNameAreRefused()
    {
        LuaTypes.Register<Probe>();
        Assert.Throws<ArgumentException>(() => LuaTypes.Register<Other.Probe>());
    }

    [Fact]
    public void TheNamespaceTableIsReadOnly()
    {
        using var f = new LuaFixture();
        Assert.Equal(false, f.Eval("return (pcall(function() CS.Probe = 1 end))"));
        // Repeated lookups must yield the identical class value.
        Assert.Equal(true, f.Eval("return rawequal(CS.Probe, CS.Probe)"));
    }

    [Theory]
    [InlineData(typeof(List<Probe>), "List_Probe")]
    [InlineData(typeof(List<PacketLike>), "List_PacketLike")]
    [InlineData(typeof(Dictionary<int, Probe>), "Dictionary_Int32_Probe")]
    [InlineData(typeof(List<List<Probe>>), "List_List_Probe")]
    [InlineData(typeof(Probe), "Probe")]
    public void ConstructedGenericTypesAreNamedWithTheirArguments(Type type, string name) => Assert.Equal(name, LuaTypes.ClassName(type));

    [Fact]
    public void TwoListsOfDifferentItemsAreBothReachable()
    {
        using var f = new LuaFixture();
        LuaTypes.Register<List<Probe>>();
        LuaTypes.Register<List<PacketLike>>();
        f.State.SetGlobal("probes", new List<Probe> { new() { Text = "a" } });
        f.State.SetGlobal("packets", new List<PacketLike> { new(), new() });
        // Index 1 is the list's first item, so the array follows Lua's counting; the result is "a"
        // and the packet count 2.
        Assert.Equal("a:2", f.Eval("return probes:ToArray()[1].Text .. ':' .. packets.Count"));
        Assert.NotNull(f.Eval("return CS.List_Probe"));
    }
}
