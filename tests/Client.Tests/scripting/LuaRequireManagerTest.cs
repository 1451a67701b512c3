/*
 * Checks how LuaRequireManager turns a module name into script text, taken from an in-memory
 * source, a preloaded copy, the activity folder on disk or the sample bundles. Most tests first
 * build a ScriptingFixture for a fresh Lua state, then put a MemorySource on the LuaRequireManager
 * singleton through Install and call Init, which runs the boot module and so needs the source in
 * place. Results are read back through f.Lua, the list of recorded reads or f.Errors. The path
 * rules are checked by calling the static helpers directly.
 */
using System.Text;
using Client.Core;
using Client.Scripting;

namespace Client.Tests.Scripting;

public class LuaRequireManagerTest
{
    /// <summary>Serves module texts from memory and counts the reads.</summary>
    private sealed class MemorySource : IScriptTextSource
    {
        public readonly Dictionary<string, string> Texts = new();
        public readonly List<string> Reads = new();

        public string? ReadText(string resourcePath)
        {
            // Recorded before the lookup, so a request for a path that has no text still counts as
            // a read.
            Reads.Add(resourcePath);
            return Texts.GetValueOrDefault(resourcePath);
        }
    }

    private static MemorySource Install(params (string path, string text)[] modules)
    {
        var src = new MemorySource();
        // Adds one to a global on each run, so "booted" tells how many times the boot module ran
        // in this Lua state.
        src.Texts["ResFile/Lua/" + LuaRequireManager.BootFile] = "booted = (booted or 0) + 1";
        foreach (var (p, t) in modules) src.Texts["ResFile/Lua/" + p] = t;
        LuaRequireManager.Instance.TextSource = src;
        return src;
    }

    [Fact]
    public void ReloadsKeepOneLoaderAndRequireEveryRecordedModuleAfresh()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var src = Install(("m/a.lua", "runs = (runs or 0) + 1 return {}"));
        var rm = LuaRequireManager.Instance;
        rm.Init();
        f.Lua.Require("m/a");
        for (var i = 0; i < 3; i++) rm.Overloaded();
        // One run from Init and one from each of the three reloads; the global survives, so
        // reloading keeps the same Lua state.
        Assert.Equal(4L, f.Lua.GetGlobal("booted"));
        // A reload that added another searcher instead of keeping the first would raise this
        // count.
        Assert.Equal(2L, f.Lua.DoString("return #package.searchers")![0]);

        // One loader: a new module is read exactly once.
        src.Reads.Clear();
        // The reloads made Lua forget m/a without running it again, so this call reads the text
        // once more and "runs" goes from 1 to 2.
        f.Lua.Require("m/a");
        Assert.Equal(["ResFile/Lua/m/a.lua"], src.Reads);
        Assert.Equal(2L, f.Lua.GetGlobal("runs"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void PreloadedCopyWinsWhileItIsHeldThenTheBundleServes()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Install(("m/p.lua", "return 'bundle'"));
        var rm = LuaRequireManager.Instance;
        // The delegate gets the path relative to ResFile/Lua; a null answer leaves the module to
        // the text source.
        rm.PreloadedCopy = p => p == "m/p.lua" ? Encoding.UTF8.GetBytes("return 'preloaded'") : null;
        rm.Init();
        Assert.Equal("preloaded", f.Lua.Require("m/p.lua"));
        rm.PreloadedCopy = null;
        // Without unloading, Require would hand back the result of the first load and the bundle
        // text would not be asked for.
        f.Lua.Unload("m/p.lua");
        Assert.Equal("bundle", f.Lua.Require("m/p.lua"));
    }

    [Fact]
    public void MissingModuleIsALoggedErrorAndTheStateStaysUsable()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Install();
        LuaRequireManager.Instance.Init();
        Assert.Null(f.Lua.Require("no/such"));
        Assert.Contains(f.Errors, e => e.Contains("no/such"));
        Assert.Equal(3L, f.Lua.DoString("return 1 + 2")![0]);
    }

    /// <summary>
    /// {A} is replaced by the activity folder inside the test. The folder must start the path and a
    /// script name must follow it, so the bare folder fails, as does a path that only contains it
    /// further on. Climbing out with ".." fails with either kind of slash.
    /// </summary>
    public static TheoryData<string, bool> ActivityPaths => new()
    {
        { "{A}x.lua", true },
        { "{A}sub/y.lua", true },
        { "{A}", false },
        { "{A}../escape.lua", false },
        { "/elsewhere{A}x.lua", false },
        { "LuaLogic/ActivityScript/x.lua", false },
        { "{A}..\\escape.lua", false },
    };

    [Theory]
    [MemberData(nameof(ActivityPaths))]
    public void ActivityScriptsAreChosenByFolderPrefix(string pattern, bool expected)
    {
        using var f = new ScriptingFixture(withSamples: false);
        var path = pattern.Replace("{A}", AppConst.LocalActivityDir);
        Assert.Equal(expected, LuaRequireManager.IsActivityPath(path));
    }

    [Fact]
    public void ActivityScriptIsReadWithTxtAppendedAndNeverLeavesItsFolder()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Install();
        var dir = AppConst.LocalActivityDir;
        File.WriteAllText(dir + "act.lua.txt", "return 'from disk'");
        // The file really exists one level up, so the null at the end means the path was refused,
        // not that nothing was there. The trailing slash is trimmed because GetDirectoryName would
        // otherwise return the activity folder itself.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir.TrimEnd('/'))!, "secret.lua.txt"), "return 'secret'");
        LuaRequireManager.Instance.Init();
        Assert.Equal("from disk", f.Lua.Require(dir + "act.lua"));
        // Here the name already ends in .txt and still finds the same file.
        Assert.Equal("from disk", LuaRequireManager.Instance.GetLuaContext(dir + "act.lua.txt") is { } t ? f.Lua.DoString(t)![0] : null);
        Assert.Null(f.Lua.Require(dir + "../secret.lua"));
    }

    [Theory]
    [InlineData("LuaLogic/a", "LuaLogic/a.lua")]
    [InlineData("LuaLogic/a.lua", "LuaLogic/a.lua")]
    [InlineData("LuaLogic/a.lua.bak", "LuaLogic/a.lua.bak")]
    public void PathsWithoutLuaGetTheSuffix(string path, string normal) => Assert.Equal(normal, LuaRequireManager.NormalisePath(path));

    [Fact]
    public void ModuleFileOutsideTheActivityFolderNeedsADirectory()
    {
        using var f = new ScriptingFixture(withSamples: false);
        Install(("top.lua", "return 1"));
        // "top" becomes "top.lua", which has no folder part, so the result is null although the
        // source holds that text.
        Assert.Null(LuaRequireManager.Instance.GetLuaContext("top"));
        Assert.Contains(f.Errors, e => e.Contains("top.lua"));
    }

    [Fact]
    public void LanguageVersionStartsAsChinese()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // The language is static state, so it is reset to keep earlier tests from deciding the
        // result.
        LuaRequireManager.ResetLanguageForTests();
        Assert.Equal("Chinese", LuaRequireManager.GetCurLanguageVer());
        Assert.Equal("Chinese", f.Lua.DoString("return CS.LuaRequireManager.GetCurLanguageVer()")![0]);
    }

    [Fact]
    public void UnsignedBundleTextReachesLuaUnchangedAndSignedTextDecrypted()
    {
        using var f = new ScriptingFixture();
        LuaRequireManager.Instance.Init();
        // the sample bundles are scrambled: their texts arrive decrypted
        Assert.NotNull(f.Lua.GetFunction("get_num_wait_require"));
        var plain = new MemorySource();
        plain.Texts["ResFile/Lua/p/q.lua"] = "return 'qo'";
        // Swapped in after Init: the installed loader asks whichever source is current at the time
        // of each Require.
        LuaRequireManager.Instance.TextSource = plain;
        Assert.Equal("qo", f.Lua.Require("p/q"));
    }
}
