/*
 * Tests the slots through which a Lua function can take the place of a C# method's body. Each
 * patchable method of Patchable asks its static slot first and runs its own body when the slot is
 * idle or the Lua call fails. The tests arm and disarm those slots with the Lua globals patch and
 * unpatch, then call the C# methods and compare the results. Patchable must be registered with a
 * live Lua state before a patch is accepted. The last tests cover the keys that tie a slot to
 * exactly one method.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>A patchable class: each method starts with its slot check.</summary>
public class Patchable
{
    /// <summary>
    /// Create gives back the same slot for the same type and key, so a test can reach this very
    /// slot by asking for it again.
    /// </summary>
    private static readonly PatchSlot s_getIntValue = PatchSlots.Create<Patchable>("GetIntValue");
    private static readonly PatchSlot s_twice = PatchSlots.Create<Patchable>("Twice");
    private static readonly PatchSlot s_tryGet = PatchSlots.Create<Patchable>("TryGet");
    private static readonly PatchSlot s_touch = PatchSlots.Create<Patchable>("Touch");

    private static readonly PatchSlot s_size = PatchSlots.Create<Patchable>("Size");

    public int Touched;

    public int Size(Unexposed u)
    {
        // Active is tested first, so an unpatched call skips the Lua work. When u can't be handed
        // to Lua, TryCall returns false and the method answers 1, even if the patch would return
        // 99.
        if (s_size.Active && s_size.TryCall(this, u, out int patched)) return patched;
        return 1;
    }

    public int GetIntValue(string key)
    {
        if (s_getIntValue.Active && s_getIntValue.TryCall(this, key, out int patched)) return patched;
        return key.Length;
    }

    public static int Twice(int x)
    {
        // A static method has no object, so null fills the first place; the Lua function still
        // receives self, as nil, before x.
        if (s_twice.Active && s_twice.TryCall(null, x, out int patched)) return patched;
        return 2 * x;
    }

    public bool TryGet(string key, out int value)
    {
        // Two values must come back, the result and the out value, which TryCall's single result
        // can't carry. The pattern wants exactly a bool and a long: "return false, 77" matches,
        // while a missing result, another count or other types fall through to the body below.
        if (s_tryGet.Active && s_tryGet.CallRaw(this, key) is [bool ok, long v])
        {
            value = (int)v;
            return ok;
        }
        value = key.Length;
        return true;
    }

    public void Touch()
    {
        // With no result to fetch, true only means that the patch ran, and then Touched must stay
        // as it was.
        if (s_touch.Active && s_touch.TryCall(this)) return;
        Touched++;
    }

    /// <summary>
    /// The two Add methods share a name, so their keys carry the parameters, "Add(int)" and
    /// "Add(int,int)", and plain "Add" names neither.
    /// </summary>
    public int Add(int a) => a;

    public int Add(int a, int b) => a + b;

    public T Pick<T>(T a) => a;

    public void Swap(ref int a, out string b) => b = a.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Name { get; set; } = "";
}

public class PatchSlotTest
{
    /// <summary>
    /// Registering Patchable is what lets Lua's patch find the class by name. The caller owns the
    /// fixture and must dispose it.
    /// </summary>
    private static LuaFixture Fixture()
    {
        var f = new LuaFixture();
        LuaTypes.Register<Patchable>();
        return f;
    }

    [Fact]
    public void APatchTakesEveryCallFromTheSystemAndFromLuaUntilUnpatched()
    {
        using var f = Fixture();
        var p = new Patchable();
        Assert.Equal(3, p.GetIntValue("abc"));
        f.Eval("patch('Patchable', 'GetIntValue', function(self, key) return 100 + #key end)");
        Assert.Equal(103, p.GetIntValue("abc"));
        // Invoke runs the loaded chunk, which returns the inner function. Its call
        // p:GetIntValue('abcd') meets the same patch as a C# call: 100 + 4 = 104.
        using var fromLua = f.State.Load("return function(p) return p:GetIntValue('abcd') end")!.Invoke<LuaFunction>();
        Assert.True(fromLua.TryCall(p, out int viaLua));
        Assert.Equal(104, viaLua);
        f.Eval("unpatch('Patchable', 'GetIntValue')");
        Assert.Equal(3, p.GetIntValue("abc"));
    }

    [Fact]
    public void APatchGetsTheObjectFirstAndCanCallTheOriginal()
    {
        using var f = Fixture();
        var p = new Patchable();
        // "original" is declared before the assignment so that the function captures the local; in
        // a single "local original = patch(...)" the name inside would mean a global, which is
        // nil. The result is 3 * 10 = 30.
        f.Eval("""
            local original
            original = patch('Patchable', 'GetIntValue', function(self, key)
              seenSelf = self
              return original(self, key) * 10
            end)
            """);
        Assert.Equal(30, p.GetIntValue("abc"));
        Assert.True(f.State.TryCall("rawequal", p, f.State.GetGlobal("seenSelf"), out bool same) && same);
    }

    [Fact]
    public void StaticVoidAndOutMethodsArePatchable()
    {
        using var f = Fixture();
        var p = new Patchable();
        f.Eval("""
            local orig = patch('Patchable', 'Twice', function(self, x) assert(self == nil) return -x end)
            origTwice = orig
            patch('Patchable', 'Touch', function(self) touchedFromLua = true end)
            patch('Patchable', 'TryGet', function(self, key) return false, 77 end)
            """);
        Assert.Equal(-4, Patchable.Twice(4));
        // The function that patch returned still runs the C# body, 2 * 4 = 8, while the patch
        // itself answers -4. It takes self first as well, here nil.
        Assert.True(f.State.TryCall("origTwice", (object?)null, 4, out int original));
        Assert.Equal(8, original);
        p.Touch();
        Assert.Equal(0, p.Touched);
        Assert.Equal((object)true, f.State.GetGlobal("touchedFromLua"));
        Assert.False(p.TryGet("key", out var v));
        Assert.Equal(77, v);
    }

    [Fact]
    public void OffTheMainThreadThePatchedMethodRunsTheOriginal()
    {
        using var f = Fixture();
        var p = new Patchable();
        f.Eval("patch('Patchable', 'GetIntValue', function(self, key) return -1 end)");
        var off = 0;
        // The slot stays armed, yet a call from another thread gets the C# body's 3. The timed
        // Join keeps a hang from blocking the run.
        var t = new Thread(() => off = p.GetIntValue("abc"));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(3, off);
        Assert.Equal(-1, p.GetIntValue("abc"));
    }

    [Fact]
    public void AFailingPatchIsLoggedAndTheMethodFallsBackToItsOwnBody()
    {
        using var f = Fixture();
        var p = new Patchable();
        f.Eval("patch('Patchable', 'GetIntValue', function(self, key) error('patch broke') end)");
        Assert.Equal(3, p.GetIntValue("abc"));
        Assert.Contains(f.Errors, e => e.Contains("patch broke") && e.Contains("stack traceback"));
    }

    [Fact]
    public void AnArgumentThatCannotReachLuaIsLoggedAndTheMethodRunsAsWritten()
    {
        using var f = Fixture();
        f.Eval("patch('Patchable', 'Size', function(self, u) return 99 end)");
        Assert.Equal(1, new Patchable().Size(new Unexposed()));
        Assert.Contains(f.Errors, e => e.Contains("Patchable.Size") && e.Contains("not exposed"));
    }

    [Fact]
    public void AWatcherIsToldWhetherTheSlotIsArmedAtOnceAndOnEveryChange()
    {
        using var f = Fixture();
        var seen = new List<bool>();
        // The callback hears the present state during Create, which gives the first false in the
        // list below.
        var slot = PatchSlots.Create(typeof(Patchable), "GetIntValue", seen.Add);
        Assert.Same(PatchSlots.Create<Patchable>("GetIntValue"), slot);
        // The slot is disarmed while original runs, so the check at the top of GetIntValue falls
        // through to the body instead of entering the patch again without end. That gives 3 + 1 =
        // 4.
        f.Eval("""
            local original
            original = patch('Patchable', 'GetIntValue', function(self, key) return original(self, key) + 1 end)
            """);
        Assert.Equal(4, new Patchable().GetIntValue("abc"));
        f.Eval("unpatch('Patchable', 'GetIntValue')");
        // Armed by the patch, disarmed while the original runs inside it, disarmed by unpatch.
        Assert.Equal(new[] { false, true, false, true, false }, seen);
    }

    [Fact]
    public void AClassThatIsNotExposedCannotBePatchedFromTheSystem()
    {
        using var f = new LuaFixture();
        // Hidden is never registered with Lua. Creating its slot still works; it is Patch that
        // refuses.
        var slot = PatchSlots.Create<Hidden>("Run");
        using var fn = f.State.Load("return function() end")!.Invoke<LuaFunction>();
        Assert.Throws<InvalidOperationException>(() => slot.Patch(fn));
    }

    private sealed class Hidden
    {
        public void Run()
        {
        }
    }

    [Fact]
    public void ResettingTheStateRemovesPatches()
    {
        using var f = Fixture();
        f.Eval("patch('Patchable', 'Twice', function(self, x) return 0 end)");
        Assert.Equal(0, Patchable.Twice(5));
        LuaState.ResetForTests();
        Assert.Equal(10, Patchable.Twice(5));
    }

    [Theory]
    [InlineData("Nope", "GetIntValue", "not exposed")]
    [InlineData("Patchable", "Nope", "no patch slot")]
    [InlineData("Patchable", "Add", "no patch slot")]
    public void PatchingAnUnknownSlotIsALuaError(string cls, string method, string message)
    {
        using var f = Fixture();
        // pcall turns the Lua error into ordinary results, false and then the message, so DoString
        // returns them instead of failing.
        var r = f.State.DoString($"return pcall(patch, '{cls}', '{method}', function() end)")!;
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }

    [Theory]
    [InlineData("GetIntValue")]
    [InlineData("Twice")]
    [InlineData("Add(int)")]
    [InlineData("Add(int,int)")]
    [InlineData("Pick")]
    [InlineData("Swap")]
    [InlineData("get_Name")]
    [InlineData("set_Name")]
    public void SlotKeysNameOneMethodEach(string key)
    {
        // Keys and methods must map both ways: the key finds a method, and KeyOf on that method
        // gives the same key. A name used once stands alone, even for generic, ref and accessor
        // methods.
        var keys = PatchKeys.Of(typeof(Patchable));
        Assert.True(keys.ContainsKey(key), string.Join(", ", keys.Keys));
        Assert.Equal(key, PatchKeys.KeyOf(keys[key]));
        Assert.Same(PatchSlots.Create<Patchable>(key), PatchSlots.Create<Patchable>(key));
    }

    [Theory]
    [InlineData(typeof(Overloads), "Find<T>(T)")]
    [InlineData(typeof(Overloads), "Find(ref int,out string)")]
    [InlineData(typeof(Overloads), "Find(int[],List<string>)")]
    [InlineData(typeof(Overloads), "Find(int?)")]
    public void OverloadKeysSpellTheParameters(Type type, string key)
    {
        Assert.Contains(key, PatchKeys.Of(type).Keys);
    }

    [Fact]
    public void AnUnknownKeyIsRefusedWithTheKeysTheClassHas()
    {
        var e = Assert.Throws<ArgumentException>(() => PatchSlots.Create<Patchable>("Add"));
        Assert.Contains("Add(int,int)", e.Message);
    }

    /// <summary>
    /// Four methods share one name, so each key must spell out type parameters, ref and out, arrays
    /// and nullables to stay distinct.
    /// </summary>
    private sealed class Overloads
    {
        public T Find<T>(T a) => a;

        public void Find(ref int a, out string b) => b = "";

        public void Find(int[] a, List<string> b)
        {
        }

        public void Find(int? a)
        {
        }
    }
}
