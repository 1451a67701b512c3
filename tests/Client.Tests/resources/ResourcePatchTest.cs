using System.Text;
using Client.Resources;
using Client.Tests.Scripting;
using Engine.Lua;

namespace Client.Tests.Resources;

/// <summary>
/// Lua patches of the resource classes: a configuration getter replaced for every caller on the
/// main thread (and only there), deferring to the original, undone by unpatch; and the slot forms
/// that carry ref parameters, statics, properties and span arguments.
/// </summary>
public class ResourcePatchTest
{
    private const string ConfigPatch = """
        PatchCalls = 0
        local original
        original = patch("GameConfig", "GetIntValue", function(self, key)
            PatchCalls = PatchCalls + 1
            if key == "max_level" then return 120 end
            if key == "package_type" then return 1 end
            if key == "game_ver" then return original(self, key) + 4 end
            return original(self, key)
        end)
        """;

    // Bundle "a.resbin" carries game version 5: the hot-fix table lists it while the game version is at most 5.
    private const string HotFixTable = "head\na.resbin|h@100@5@k|3\n";

    private static readonly byte[] Config = Encoding.UTF8.GetBytes("max_level=60\ngame_ver=5\npackage_type=0\n");

    private static bool TableListsA()
    {
        var info = new HotFixFileTableInfo();
        HotFixFileTableManager.ParseCourse(HotFixTable, info.Bundles, info.Memory, info.ZipID, info.ZipData, out _);
        return info.IsContainBundle("a.resbin");
    }

    /// <summary>Runs <paramref name="work"/> on a thread of its own, as a job would.</summary>
    private static T OnWorker<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)), "the worker did not finish");
        Assert.Null(failure);
        return result;
    }

    [Fact]
    public void AConfigGetterPatchReachesEveryMainThreadCallerButNoJobAndUnpatchRestoresIt()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var config = GameConfig.Instance;
        Assert.True(config.ApplyConfig(Config));
        Assert.True(TableListsA());

        f.Lua.DoString(ConfigPatch);
        // .NET callers, directly and inside the class and the table parser; the patch defers to the original for the rest.
        Assert.Equal((120, 9, -1), (config.GetIntValue("max_level"), config.GetIntValue("game_ver"), config.GetIntValue("absent")));
        Assert.True(config.ApplyConfig(Config));
        Assert.Equal(ePackageType.first, config.PackageType);
        Assert.False(TableListsA());
        // Lua callers.
        Assert.Equal(120L, f.Lua.DoString("return CS.GameConfig.Instance:GetIntValue('max_level')")![0]);

        // A job thread runs the getter as written and never enters Lua.
        var calls = f.Lua.DoString("return PatchCalls")![0];
        Assert.Equal(60, OnWorker(() => config.GetIntValue("max_level")));
        Assert.True(OnWorker(TableListsA));
        Assert.Equal(calls, f.Lua.DoString("return PatchCalls")![0]);

        f.Lua.DoString("unpatch('GameConfig', 'GetIntValue')");
        Assert.Equal((60, 5), (config.GetIntValue("max_level"), config.GetIntValue("game_ver")));
        Assert.Equal(60L, f.Lua.DoString("return CS.GameConfig.Instance:GetIntValue('max_level')")![0]);
        Assert.True(config.ApplyConfig(Config));
        Assert.Equal(ePackageType.full, config.PackageType);
        Assert.True(TableListsA());
        Assert.Empty(PatchSlots.Patched());
        Assert.Empty(f.Errors);
    }

    private static string Resolve(string path)
    {
        var asset = "";
        ResourceManager.Instance.CheckDefaultPath(ref path, ref asset, false);
        return path + "#" + asset;
    }

    private static string InternalName(string path)
    {
        var asset = "";
        InternalResManager.Instance.GetBundleName(ref path, ref asset, 0);
        return path + "#" + asset;
    }

    private static string Listed(string path)
    {
        ResFixture.LocalTable(("x.resbin", null));
        return ResourceManager.Instance.GetBundlePath(path);
    }

    public static TheoryData<string, string, string, Func<object>, object> SlotForms => new()
    {
        // ref parameters: the replacement returns their new values in order
        { "ResourceManager", "CheckDefaultPath", "return 'b.resbin', 'asset'", () => Resolve("x/y"), "b.resbin#asset" },
        { "InternalResManager", "GetBundleName", "return 'InternalRes/b.resbin', 'b'", () => InternalName("x/y"), "InternalRes/b.resbin#b" },
        // a static helper, and a private static one whose span argument reaches Lua as a string
        { "ResourceManager", "GetObjName", "return 'n'", () => ResourceManager.GetObjName("a/b"), "n" },
        { "ResourceManager", "WalkUp", "local _, _, stem = ...; return stem .. '.listed'", () => Listed("x/y/z.resbin"), "x/y/z.listed" },
        // a property accessor and instance methods
        { "ResStepLoadManager", "get_nTick", "return 77", () => ResStepLoadManager.Instance.nTick, 77 },
        { "ResLoadDataManager", "HasBundle", "return true", () => ResLoadDataManager.Instance.HasBundle("none.resbin"), true },
        { "ResEditorLoadManager", "SuffixName", "return '.x'", () => ResEditorLoadManager.Instance.SuffixName("ResFile/UI/a"), ".x" },
        { "GameConfig", "get_PackageType", "return 2", () => GameConfig.Instance.PackageType, ePackageType.small },
    };

    [Theory]
    [MemberData(nameof(SlotForms))]
    public void EachSlotFormReturnsThePatchedResultAndUnpatchRestoresTheOriginal(string cls, string key, string body, Func<object> call, object patched)
    {
        using var f = new ScriptingFixture(withSamples: false);
        var before = call();
        Assert.NotEqual(patched, before);
        f.Lua.DoString($"patch('{cls}', '{key}', function(...) {body} end)");
        Assert.Equal(patched, call());
        f.Lua.DoString($"unpatch('{cls}', '{key}')");
        Assert.Equal(before, call());
        Assert.Empty(f.Errors);
    }
}
