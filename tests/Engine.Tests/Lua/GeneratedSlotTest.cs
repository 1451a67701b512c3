/*
 * Checks the public entries generated from the private Core bodies of a sample class, and what
 * happens when a Lua script replaces one. The tests first look at slot keys and reflected
 * signatures, then call entries with and without a patch. Fixture must come first, since it
 * registers Generated and patch names the class by that string. Patch then installs Lua source
 * under a slot key, and the C# call that follows shows whether the replacement or the body
 * answered. Bodies that leave a trace in Ran make a skipped body visible.
 */
using System.Collections;
using System.Reflection;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>A patchable class written as [Patched] bodies: one member of each form that the
/// generated entries have to carry.</summary>
[Patchable]
public partial class Generated
{
    /// <summary>
    /// Raised by the bodies of Touch, Five and Steps, so a value still at 0 after a call shows that
    /// the body did not run.
    /// </summary>
    public int Ran;

    [Patched]
    private int LengthCore(string key) => key.Length;

    [Patched]
    private static int TwiceCore(int x) => 2 * x;

    [Patched]
    private void TouchCore() => Ran++;

    /// <summary>
    /// Being overloaded, this name gets slot keys with parameter types, Add(int) and Add(int,int),
    /// while a name used once, such as Length, is its own key.
    /// </summary>
    [Patched]
    private int AddCore(int a) => a;

    [Patched]
    private int AddCore(int a, int b) => a + b;

    [Patched]
    private bool TryGetCore(string key, out int value)
    {
        value = key.Length;
        return true;
    }

    [Patched]
    private void SwapCore(ref string a, ref string b) => (a, b) = (b, a);

    /// <summary>
    /// With five parameters this goes past the four that the shorter forms stop at; its long result
    /// comes back from Lua as 120L in the patch table.
    /// </summary>
    [Patched]
    private long SumCore(int a, int b, int c, int d, int e) => a + b + c + d + e;

    [Patched]
    private void FiveCore(int a, int b, int c, int d, int e) => Ran += a + b + c + d + e;

    /// <summary>
    /// The entry has to repeat the class constraint, which the reflection test reads back from its
    /// generic argument.
    /// </summary>
    [Patched]
    private T FirstCore<T>(T a, T b) where T : class => a;

    [Patched]
    private string JoinCore(string sep = ",", params string[] parts) => string.Join(sep, parts);

    [Patched]
    private string NameCore(string key) => "name:" + key;

    /// <summary>
    /// Differs from NameCore in its nullable result: a patch returning nil is taken as the answer
    /// here, whereas for Name the body runs instead.
    /// </summary>
    [Patched]
    private string? MaybeCore(string key) => "maybe:" + key;

    /// <summary>
    /// A span cannot be boxed or kept on the heap, so a patch gets the characters as a Lua string:
    /// #text is 5 for "a.b.c".
    /// </summary>
    [Patched]
    private int CountCharsCore(ReadOnlySpan<char> text, char c)
    {
        var n = 0;
        foreach (var x in text) if (x == c) n++;
        return n;
    }

    /// <summary>
    /// As an iterator, it runs nothing when called: Ran rises at the first MoveNext, which is also
    /// when a patch is asked.
    /// </summary>
    [Patched]
    private IEnumerator StepsCore()
    {
        Ran++;
        yield return 1;
        yield return 2;
    }

    private int _level = 3;

    /// <summary>
    /// Gives two slots, get_Level and set_Level; as the setter is private, tests reach the second
    /// through RaiseLevel.
    /// </summary>
    [Patched(Setter = "private")]
    private int LevelCore
    {
        get => _level;
        set => _level = value;
    }

    [NoPatch("drives the private setter")]
    public void RaiseLevel() => Level++;

    [Patched]
    private static string LabelCore { get; set; } = "";

    [Patched("internal")]
    private int HiddenCore() => 5;

    [Patched("protected virtual")]
    private int ShapeCore() => 6;

    [NoPatch("drives the protected entry")]
    public int CallShape() => Shape();

    [NoPatch("a helper that scripts have no business replacing")]
    public int Helper() => 7;
}

public class GeneratedSlotTest
{
    private static LuaFixture Fixture()
    {
        var f = new LuaFixture();
        LuaTypes.Register<Generated>();
        return f;
    }

    /// <summary>
    /// The function is pasted in as Lua source and the key stands in single quotes, so a key must
    /// not contain one. Eval fails the test if patch itself raises an error.
    /// </summary>
    private static void Patch(LuaFixture f, string key, string function) =>
        f.Eval($"patch('Generated', '{key}', {function})");

    [Fact]
    public void EachEntryHasTheSlotKeyThatPatchKeysGivesItAndNoOtherMemberHasOne()
    {
        using var f = Fixture();
        var keys = PatchKeys.Of(typeof(Generated)).Keys.Order(StringComparer.Ordinal).ToArray();
        // Both sides are sorted ordinally, so the order of this list does not matter. The NoPatch
        // members RaiseLevel, CallShape and Helper must not appear, and a property counts as its
        // two accessors.
        Assert.Equal(new[]
        {
            "Add(int)", "Add(int,int)", "CountChars", "Five", "First", "Hidden", "Join", "Length", "Maybe", "Name", "Shape", "Steps", "Sum", "Swap", "Touch", "TryGet", "Twice", "get_Label", "get_Level", "set_Label", "set_Level",
        }.Order(StringComparer.Ordinal), keys);
        // Every slot exists once the class is initialised: PatchSlots.Create accepted each generated key.
        foreach (var key in keys)
            Assert.Equal(key, PatchSlots.Resolve("Generated", key).Key);
    }

    [Fact]
    public void EntriesCarryTheSignatureAndModifiersOfTheirBodies()
    {
        // NonPublic is needed to find the internal Hidden, the protected Shape and the private
        // bodies; DeclaredOnly leaves out what comes from object.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var t = typeof(Generated);
        Assert.True(t.GetMethod("Length", all)!.IsPublic);
        Assert.True(t.GetMethod("Twice", all)!.IsStatic);
        Assert.True(t.GetMethod("Hidden", all)!.IsAssembly);
        var shape = t.GetMethod("Shape", all)!;
        Assert.True(shape.IsFamily && shape.IsVirtual);
        // Without flags GetProperty finds public properties only, so this line also needs Level
        // itself to be public; SetMethod returns the setter even when it is private.
        Assert.False(t.GetProperty("Level")!.SetMethod!.IsPublic);
        Assert.True(t.GetProperty("Label", all)!.GetMethod!.IsStatic);
        var join = t.GetMethod("Join", all)!.GetParameters();
        Assert.Equal(",", join[0].DefaultValue);
        Assert.True(join[1].IsDefined(typeof(ParamArrayAttribute)));
        Assert.True(t.GetMethod("TryGet", all)!.GetParameters()[1].IsOut);
        var first = t.GetMethod("First", all)!;
        Assert.True(first.IsGenericMethodDefinition);
        Assert.True(first.GetGenericArguments()[0].GenericParameterAttributes.HasFlag(GenericParameterAttributes.ReferenceTypeConstraint));
        // The bodies stay private, so scripts see the entries only.
        Assert.All(t.GetMethods(all).Where(m => m.Name.EndsWith("Core", StringComparison.Ordinal)), m => Assert.True(m.IsPrivate));
    }

    [Fact]
    public void UnpatchedEntriesRunTheirBodies()
    {
        using var f = Fixture();
        var g = new Generated();
        string a = "a", b = "b";
        g.Swap(ref a, ref b);
        // Tuple elements are evaluated left to right, so v already holds the 3 that TryGet wrote
        // when it is read, and (a, b) shows the swap made above.
        Assert.Equal(
            (3, 8, 1, 5, true, 3, ("b", "a"), 15L, "x", "1+2", "name:k", "maybe:k", 2),
            (g.Length("abc"), Generated.Twice(4), g.Add(1), g.Add(2, 3), g.TryGet("abc", out var v), v, (a, b), g.Sum(1, 2, 3, 4, 5), g.First("x", "y"), g.Join("+", "1", "2"), g.Name("k"), g.Maybe("k"), g.CountChars("a.b.c", '.')));
        // Level starts at 3, and the increment goes through both generated accessors to reach 4.
        g.RaiseLevel();
        Assert.Equal((4, 6, 7), (g.Level, g.CallShape(), g.Helper()));
    }

    /// <summary>
    /// Each row holds a slot key, the Lua replacement, a call and the patched result. Five expects
    /// 0 because the replacement leaves Ran alone, where the body would make it 15. For set_Level,
    /// RaiseLevel reads 3 and hands 4 to a patch that stores nothing in the object, so Level stays
    /// 3.
    /// </summary>
    public static TheoryData<string, string, Func<Generated, object?>, object?> Patches => new()
    {
        // results, static (self is nil), overloads
        { "Length", "function(self, key) return 100 + #key end", g => g.Length("abc"), 103 },
        { "Twice", "function(self, x) assert(self == nil) return -x end", _ => Generated.Twice(4), -4 },
        { "Add(int,int)", "function(self, a, b) return a * b end", g => g.Add(2, 3), 6 },
        { "Add(int)", "function(self, a) return -a end", g => g.Add(2), -2 },
        // ref and out: the result first, then the new values in order
        { "TryGet", "function(self, key) return false, 77 end", g => (g.TryGet("key", out var v), v), (false, 77) },
        { "Swap", "function(self, a, b) return a .. '!', b .. '!' end", g => { string a = "a", b = "b"; g.Swap(ref a, ref b); return (a, b); }, ("a!", "b!") },
        // more than four arguments
        { "Sum", "function(self, a, b, c, d, e) return a * b * c * d * e end", g => g.Sum(1, 2, 3, 4, 5), 120L },
        { "Five", "function(self, ...) seen = select('#', ...) end", g => { g.Five(1, 2, 3, 4, 5); return g.Ran; }, 0 },
        // generic, params and defaults, a span of characters as a string
        { "First", "function(self, a, b) return b end", g => g.First("x", "y"), "y" },
        { "Join", "function(self, sep, parts) return sep .. #parts end", g => g.Join(), ",0" },
        { "CountChars", "function(self, text, c) return #text end", g => g.CountChars("a.b.c", '.'), 5 },
        // a nullable result may be nil; a non-nullable one may not, and the body runs
        { "Maybe", "function(self, key) return nil end", g => g.Maybe("k"), null },
        { "Name", "function(self, key) return nil end", g => g.Name("k"), "name:k" },
        // properties, a private setter, a static property
        { "get_Level", "function(self) return 40 end", g => g.Level, 40 },
        { "set_Level", "function(self, v) seenLevel = v end", g => { g.RaiseLevel(); return g.Level; }, 3 },
        { "get_Label", "function(self) assert(self == nil) return 'patched' end", _ => Generated.Label, "patched" },
        // other modifiers
        { "Shape", "function(self) return 60 end", g => g.CallShape(), 60 },
    };

    /// <summary>
    /// The unpatched result is taken first and must return after unpatch; each call gets a new
    /// instance, so Ran and Level start afresh. No error may be logged, not even for Name, whose
    /// nil result sends the call to the body.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patches))]
    public void APatchedEntryAnswersForItsBodyUntilUnpatched(string key, string function, Func<Generated, object?> call, object? patched)
    {
        using var f = Fixture();
        var before = call(new Generated());
        Patch(f, key, function);
        Assert.Equal(patched, call(new Generated()));
        f.Eval($"unpatch('Generated', '{key}')");
        Assert.Equal(before, call(new Generated()));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The count covers the result and each ref or out value: TryGet needs two, its bool and the
    /// out int, while the void Swap needs two for a and b.
    /// </summary>
    [Theory]
    [InlineData("TryGet", "function(self, key) return true end", "1 values where 2 are needed")]
    [InlineData("TryGet", "function(self, key) return true, 'no' end", "value 2")]
    [InlineData("Swap", "function(self, a, b) end", "0 values where 2 are needed")]
    public void AReplacementThatAnswersTooLittleForRefAndOutIsLoggedAndTheBodyRuns(string key, string function, string logged)
    {
        using var f = Fixture();
        Patch(f, key, function);
        var g = new Generated();
        // Both entries are called in each row though only one is patched. Swap still yields ("b",
        // "a"), so a rejected replacement leaves the ref arguments as they were for the body.
        string a = "a", b = "b";
        g.Swap(ref a, ref b);
        Assert.Equal((true, 3, ("b", "a")), (g.TryGet("abc", out var v), v, (a, b)));
        Assert.Contains(f.Errors, e => e.Contains("Generated." + key) && e.Contains(logged));
    }

    [Fact]
    public void ThePatchOfARoutineIsAskedWhenItFirstStepsAndTheRoutineItReturnsRunsInstead()
    {
        using var f = Fixture();
        var g = new Generated();
        Patch(f, "Steps", "function(self) asked = (asked or 0) + 1 return nil end");
        // Creating the routine does not ask the patch yet; the global is still nil until MoveNext.
        // The patch then returns nil, which ends the routine at once without running the body.
        var routine = g.Steps();
        Assert.Null(f.State.GetGlobal("asked"));
        Assert.False(routine.MoveNext());
        Assert.Equal(1L, f.State.GetGlobal("asked"));
        Assert.Equal(0, g.Ran);

        f.Eval("unpatch('Generated', 'Steps')");
        var steps = new List<object?>();
        for (var e = g.Steps(); e.MoveNext();) steps.Add(e.Current);
        Assert.Equal(new object?[] { 1, 2 }, steps);
        Assert.Equal(1, g.Ran);
    }

    [Fact]
    public void APatchCanCallTheOriginalOfAGeneratedEntry()
    {
        using var f = Fixture();
        // The local is declared before the assignment so that the closure captures it; in a single
        // local statement the name inside the function would mean a global. The result is 3 * 10.
        f.Eval("""
            local original
            original = patch('Generated', 'Length', function(self, key) return original(self, key) * 10 end)
            """);
        Assert.Equal(30, new Generated().Length("abc"));
    }

    [Fact]
    public void OffTheMainThreadAPatchedEntryRunsItsBody()
    {
        using var f = Fixture();
        var g = new Generated();
        Patch(f, "Length", "function(self, key) return -1 end");
        // Written by the thread and read only after Join, so the main thread sees the body's 3
        // next to its own patched -1.
        var off = 0;
        var t = new Thread(() => off = g.Length("abc"));
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal((3, -1), (off, g.Length("abc")));
    }
}
