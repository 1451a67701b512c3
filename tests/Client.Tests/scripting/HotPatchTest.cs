/*
 * Checks that a Lua patch on a .NET method takes effect for .NET and Lua callers alike and that
 * unpatching brings the old behaviour back. Scripts call patch with a class name, a method key and
 * a replacement function, and receive the original to call; PatchSlots lists what is currently
 * patched. One test goes through the booted sample scripts, the others write their patches inline
 * on a fixture without samples.
 */
using Client.Core;
using Client.Scripting;
using Engine.Lua;

namespace Client.Tests.Scripting;

/// <summary>The sample patch script replaces a system method for every caller, calls the original, and can be undone.</summary>
public class HotPatchTest
{
    [Fact]
    public void SamplePatchReachesEveryCallerAndUnpatchRestores()
    {
        using var f = new ScriptingFixture();
        Assert.True(LuaBoot.RunAll());
        var timers = TimeMgr.Instance;
        DelayAction.DelayInvoke("t1", 5, () => { });
        timers.OnUpdate(); // takes the staged timer in
        Assert.Equal(1, timers.GetTimerCount());

        f.Lua.DoString("SamplePatches.Apply()");
        // The timer list still holds one timer; 1001 is the answer of the patched method, and the
        // plain 1 returns after Remove.
        Assert.Equal(1001, timers.GetTimerCount());                                                // .NET caller
        Assert.Equal(1001L, f.Lua.DoString("return CS.TimeMgr.Instance:GetTimerCount()")![0]);      // Lua caller
        Assert.Contains(PatchSlots.Patched(), s => s.ClassName == "TimeMgr" && s.Key == "GetTimerCount");

        f.Lua.DoString("SamplePatches.Remove()");
        Assert.Equal(1, timers.GetTimerCount());
        Assert.Empty(PatchSlots.Patched());
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// The key of the overloaded SystemSetting.GetInt spells out its parameter types, while the
    /// other rows use the bare method name. The calls are delegates so that they run inside the
    /// test, after its fixture exists.
    /// </summary>
    public static TheoryData<string, string, Func<object>, object> StaticPatches => new()
    {
        { "SystemSetting", "GetInt(int,bool,int)", () => SystemSetting.GetInt(3, false, 9), 42 },
        { "SystemSetting", "GetInt(int,bool)", () => SystemSetting.GetInt(3, false), 42 },
        { "LuaRequireManager", "GetCurLanguageVer", () => LuaRequireManager.GetCurLanguageVer(), "English" },
        { "EventConnLua", "HasClass", () => EventConnLua.Instance.HasClass("x"), true },
        { "DataPacket", "GetInt", () => new DataPacket().GetInt(0), 42 },
    };

    [Theory]
    [MemberData(nameof(StaticPatches))]
    public void PatchableClassesOfTheBridgeAndCoreCanBePatched(string cls, string key, Func<object> call, object patched)
    {
        using var f = new ScriptingFixture(withSamples: false);
        // Taken before patching, as the value the method must give again after unpatch.
        var before = call();
        // Writes the expected value as Lua source: English becomes 'English' in quotes and 42
        // stays 42. Booleans need their own branch because .NET prints True, which Lua would read
        // as an undefined global, that is nil.
        var lit = patched is string s ? "'" + s + "'" : patched is bool b ? (b ? "true" : "false") : patched.ToString();
        f.Lua.DoString($"patch('{cls}', '{key}', function(...) return {lit} end)");
        Assert.Equal(patched, call());
        f.Lua.DoString($"unpatch('{cls}', '{key}')");
        Assert.Equal(before, call());
    }

    [Fact]
    public void APatchOfASettingGetterCanDeferToTheOriginal()
    {
        using var f = new ScriptingFixture(withSamples: false);
        SystemSetting.SetInt(7, 70, false);
        // The local is declared before the assignment so that the function captures it; inside a
        // single local statement the name would still mean a global. The replacement receives self
        // first and must pass it on to the original.
        f.Lua.DoString("""
            local original
            original = patch("SystemSetting", "GetInt(int,bool,int)", function(self, key, related, default)
                if key == 8 then return 800 end
                return original(self, key, related, default)
            end)
            """);
        // Key 7 falls through to the original and finds the stored 70; key 8 is answered by the
        // patch.
        Assert.Equal((70, 800), (SystemSetting.GetInt(7, false, 0), SystemSetting.GetInt(8, false, 0)));
    }
}
