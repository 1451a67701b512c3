/*
 * Follows .NET objects through their life as Lua userdata: one value per object, release once Lua
 * drops them, reuse of their handles, and access to their members. HeldObjectCount tells how many
 * objects the state keeps for Lua, and Collect is called before a test expects that count to fall.
 * Freed handles are found either through the allocator's notes or by a sweep; tests that want the
 * sweep switch to it before their scripts make objects. The later tests cover properties,
 * overloads, out parameters, delegates, byte arrays and extension methods.
 */
using Engine.Lua;
using Engine.Scene;

namespace Engine.Tests.Lua;

public class ObjectTableTest
{
    [Fact]
    public void TheSameObjectArrivesAsTheSameValue()
    {
        using var f = new LuaFixture();
        // rawequal skips any __eq metamethod, so this demands the same userdata, not merely two
        // that compare as equal.
        Assert.Equal(true, f.Eval("local p = CS.Probe.Shared return rawequal(p, CS.Probe.Shared) and rawequal(p:Self(), p)"));
        using var same = f.State.Load("return function(a, b) return rawequal(a, b) end")!.Invoke<LuaFunction>();
        var probe = new Probe();
        Assert.True(same.TryCall(probe, probe, out bool eq) && eq);
    }

    [Fact]
    public void AnArgumentPacketCrossesBothWaysAsTheSameObject()
    {
        using var f = new LuaFixture();
        var packet = new PacketLike();
        using var roundTrip = f.State.Load("return function(pkt) pkt:Push(7) return CS.Probe.Shared:EchoPacket(pkt) end")!.Invoke<LuaFunction>();
        Assert.True(roundTrip.TryCall(packet, out PacketLike back));
        Assert.Same(packet, back);
        // Lua's Push changed the caller's own packet; the integer 7 is stored as a long.
        Assert.Equal(new object?[] { 7L }, packet.Cells);
    }

    [Fact]
    public void ObjectsLuaNoLongerHoldsAreReleasedAndCanComeBack()
    {
        using var f = new LuaFixture();
        var probe = new Probe();
        using var keep = f.State.Load("return function(p) held = p end")!.Invoke<LuaFunction>();
        Assert.True(keep.Call(probe));
        // Taken while the global held still refers to the probe, so the exact drop by one shows
        // that this object was let go and nothing else.
        var before = f.State.HeldObjectCount;
        f.Eval("held = nil");
        f.State.Collect();
        Assert.Equal(before - 1, f.State.HeldObjectCount);
        // A released object must get a working entry when it is passed again; the Text set
        // afterwards on the .NET side is visible through it.
        Assert.True(keep.Call(probe));
        probe.Text = "back";
        Assert.Equal("back", f.Eval("return held.Text"));
    }

    [Fact]
    public void AnObjectPushedAgainBeforeItsOldUserdataIsFinalisedKeepsWorking()
    {
        using var f = new LuaFixture();
        Probe.Shared.Text = "alive";
        // The table's finaliser runs before the old userdata's (reverse order of creation) and
        // brings the object back while the old userdata still waits for its own finaliser.
        Assert.Equal("alive", f.Eval("""
            do
              local old = CS.Probe.Shared
              setmetatable({}, { __gc = function() again = CS.Probe.Shared end })
            end
            collectgarbage()
            collectgarbage()
            return again.Text
            """));
        // One entry remains, for the object in again. The old userdata's late finaliser must not
        // take that entry away.
        Assert.Equal(1, f.State.HeldObjectCount);
    }

    [Fact]
    public void ObjectsMadeAndDroppedInALongLoopAreFreedWithoutATick()
    {
        using var f = new LuaFixture();
        // Each collection during the loop frees the handles it found unreachable, so the held
        // objects stay a small share of those made even when no frame ticks in between.
        f.Eval("for i = 1, 200000 do local p = CS.Probe() end");
        // The upper bound is a tenth of the 200000 objects made.
        Assert.InRange(f.State.HeldObjectCount, 0, 20000);
        f.State.Collect();
        Assert.Equal(0, f.State.HeldObjectCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AUserdataAFinaliserBroughtBackNeverReadsAsANewerObject(bool sweep)
    {
        using var f = new LuaFixture();
        // Without the allocator's notes, the sweep after a collection frees the handle of a
        // userdata whose weak entry is gone, though a finaliser brought the userdata back.
        if (sweep) f.State.Objects.UseSweepForTests();
        // The finaliser's closure keeps p and stores it in the global back, so the userdata
        // returns to use after Lua had already found it unreachable.
        f.Eval("""
            do
              local p = CS.Probe()
              p.Text = "first"
              setmetatable({}, { __gc = function() back = p end })
            end
            collectgarbage()
            """);
        f.State.Collect();
        // A newer object may take a freed handle; the brought-back userdata must not reach it: it
        // is its own object while Lua has not freed it, and no object once its handle was freed.
        Assert.Equal(sweep ? "none" : "first", f.Eval("""
            other = CS.Probe()
            other.Text = "second"
            local ok, text = pcall(function() return back.Text end)
            return ok and text or "none"
            """));
        // The newer object must be untouched, whichever way the read through back ended.
        Assert.Equal("second", f.Eval("return other.Text"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HandlesOfFreedUserdataAreReused(bool sweep)
    {
        using var f = new LuaFixture();
        if (sweep) f.State.Objects.UseSweepForTests();
        // Confirms which way of freeing is in use, so that each row really tests its own.
        Assert.Equal(!sweep, f.State.Objects.NotesFrees);
        f.Eval("for i = 1, 100000 do local p = CS.Probe() p.Number = i end");
        f.State.Collect();
        Assert.Equal(0, f.State.HeldObjectCount);
        // Each collection during the loop gives its handles back, so few were ever made.
        Assert.InRange(f.State.Objects.HandlesMade, 1, 30000);
        using var keep = f.State.Load("return function(a, b) first, second = a, b end")!.Invoke<LuaFunction>();
        // Two objects pushed after the loop may take recycled handles, yet each must read its own
        // Text; a stale or shared handle would spoil "ab".
        var (a, b) = (new Probe { Text = "a" }, new Probe { Text = "b" });
        Assert.True(keep.Call(a, b));
        Assert.Equal("ab", f.Eval("return first.Text .. second.Text"));
    }

    [Fact]
    public void PropertiesFieldsAndStaticsReadAndWrite()
    {
        using var f = new LuaFixture();
        var p = new Probe();
        using var set = f.State.Load("return function(p) p.Text = 'set' p.Number = 5 CS.Probe.StaticCounter = 9 return p.Number, CS.Probe.StaticCounter end")!.Invoke<LuaFunction>();
        // CallRaw returns all results as an array, with Lua integers as long.
        var r = set.CallRaw(p)!;
        Assert.Equal(("set", 5L), (p.Text, p.Number));
        Assert.Equal(new object?[] { 5L, 9L }, r);
        // Writing an unknown member raises an error, while reading one gives nil.
        Assert.Equal(false, f.Eval("return (pcall(function() CS.Probe.Shared.NoSuch = 1 end))"));
        Assert.Null(f.Eval("return CS.Probe.Shared.NoSuch"));
    }

    /// <summary>
    /// Lua keeps integers and floats apart, so 1 selects the int overload and 1.5 the double one.
    /// </summary>
    [Theory]
    [InlineData("return CS.Probe.Shared:Describe(1)", "int")]
    [InlineData("return CS.Probe.Shared:Describe(1.5)", "double")]
    [InlineData("return CS.Probe.Shared:Describe('x')", "string")]
    public void OverloadsArePickedByTheArguments(string code, string expected)
    {
        using var f = new LuaFixture();
        Assert.Equal(expected, f.Eval(code));
    }

    [Fact]
    public void OutParametersComeBackAfterTheResult()
    {
        using var f = new LuaFixture();
        using var fn = f.State.Load("return function() return CS.Probe.Shared:TryParse('12') end")!.Invoke<LuaFunction>();
        // The script passes nothing for the out parameter; its value follows the return value as a
        // second result.
        Assert.Equal(new object?[] { true, 12L }, fn.CallRaw());
    }

    [Fact]
    public void DelegatesFromTheSystemAreCallableAndClassesConstructible()
    {
        using var f = new LuaFixture();
        Assert.Equal(15L, f.Eval("local add = CS.Probe.Shared:MakeAdder(5) return add(10)"));
        // Calling the class constructs an instance, which must differ from Shared and equal what
        // its own Self returns.
        Assert.Equal(true, f.Eval("local p = CS.Probe() return p ~= CS.Probe.Shared and p:Self() == p"));
    }

    [Fact]
    public void ByteArraysCrossAsLuaByteStrings()
    {
        using var f = new LuaFixture();
        // The doubled backslashes leave \1\2\3 for Lua, which reads them as three bytes; they
        // return in reverse order.
        Assert.Equal("\x03\x02\x01", f.Eval("return CS.Probe.Shared:Reverse('\\1\\2\\3')"));
        using var len = f.State.Load("return function(b) return #b, b:byte(1) end")!.Invoke<LuaFunction>();
        // Length 2 shows that the zero byte does not end the string, and 255 that no text encoding
        // altered the bytes.
        Assert.Equal(new object?[] { 2L, 255L }, len.CallRaw(new byte[] { 255, 0 }));
    }

    [Fact]
    public void ExtensionMethodsOfExposedClassesActOnTheirObjects()
    {
        using var f = new LuaFixture();
        LuaTypes.Register<GameObject>();
        LuaTypes.Register(typeof(ObjectExtensions));
        var go = new GameObject("hero");
        using var alive = f.State.Load("return function(o) return o:IsAlive(), o.Name end")!.Invoke<LuaFunction>();
        Assert.Equal(new object?[] { true, "hero" }, alive.CallRaw(go));
        EngineObject.DestroyImmediate(go);
        // Destroying the object does not cut Lua off from it: IsAlive turns false, but Name can
        // still be read.
        Assert.Equal(new object?[] { false, "hero" }, alive.CallRaw(go));
    }
}
