using System.Text;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Resources;
using Engine.Assets;
using Engine.Lua;

namespace Client.Tests.Scripting;

/// <summary>
/// Module texts come through the resource manager's bundle lookup: the local hot-fix file table,
/// not the files on disk, decides which bundle a module is read from, and the bundle is released
/// with its dependencies once the text is read.
/// </summary>
public class ScriptBundleLookupTest
{
    /// <summary>A running client with bundle helpers (<see cref="ResFixture"/>) and a fresh Lua state.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly ResFixture Res = new();

        public Rig() => LuaState.ResetForTests();

        public LuaState Lua => LuaComponent.luaEnv;

        public void Dispose()
        {
            LuaState.ResetForTests();
            Res.Dispose();
        }
    }

    // The candidates of the module "m/a" (resource path "ResFile/Lua/m/a.lua"), shortest names:
    // its own bundle, its folder's, the folder above, and a substitute for the folder "ResFile/Lua".
    private static readonly Dictionary<string, string> Bundles = new()
    {
        ["self"] = "ResFile/Lua/m/a.lua.resbin",
        ["dir"] = "ResFile/Lua/m.resbin",
        ["top"] = "ResFile/Lua.resbin",
        ["stand"] = "ResFile/Lua/stand/a.lua.resbin",
    };

    // listed: bundles the local table lists ("dir:5" = of pack 5; the highest downloaded pack is 3).
    // files: "d:" downloaded into the data folder, "p:" in the package; each holds the entry
    // "a.lua" returning "where:bundle", or with "!" only another entry.
    // runs: what require("m/a") returns ("" = not found, with the error that names why).
    [Theory]
    [InlineData("the request's own bundle is the first candidate", "self dir", "p:self p:dir", "p:self", "")]
    [InlineData("a stale download the table does not list is passed over", "dir", "d:self p:dir", "p:dir", "")]
    [InlineData("the walk goes up past folders the table does not list", "top", "p:self p:dir p:top", "p:top", "")]
    [InlineData("the listed bundle's downloaded copy wins over the package's", "dir", "d:dir p:dir d:self", "d:dir", "")]
    [InlineData("a bundle of a pack not downloaded gives way to its substitute", "dir:5 stand", "p:dir p:stand", "p:stand", "")]
    [InlineData("the first listed candidate decides even without the text", "self dir", "p:self! p:dir", "", "资源包ResFile/Lua/m/a.lua.resbin中没有a.lua")]
    [InlineData("files the table does not list are never read", "", "d:self p:self p:dir", "", "HotFix表格不存在路径【ResFile/Lua/m/a.lua.resbin】")]
    public void TheTablesAnswerIsTheTextThatRuns(string because, string listed, string files, string runs, string error)
    {
        using var rig = new Rig();
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\npackage_type=1\n"));
        ZipIDConfig.Instance.SaveMaxZipID(3);
        DefaultResTableManager.Instance.dicAllData["ResFile/Lua"] = "ResFile/Lua/stand/a.lua";
        foreach (var file in files.Split(' '))
        {
            var where = file[..1];
            var key = file[2..].TrimEnd('!');
            var entry = file.EndsWith('!') ? "b.lua=return 'other'" : $"a.lua=return '{where}:{key}'";
            if (where == "d") rig.Res.Downloaded(Bundles[key], entry);
            else rig.Res.Packaged(Bundles[key], entry);
        }
        ResFixture.LocalTable(listed.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => (Bundles[l.Split(':')[0]], l.Contains(':') ? (int?)int.Parse(l.Split(':')[1]) : null)).ToArray());

        LuaRequireManager.Instance.InstallLoader();
        var result = rig.Lua.Require("m/a");

        Assert.True(Equals(runs.Length == 0 ? null : runs, result), because + ": ran " + result);
        if (error.Length == 0) Assert.Empty(rig.Res.Errors);
        else Assert.Contains(rig.Res.Errors, e => e.Contains(error));
        Assert.DoesNotContain(ResLoadDataManager.Instance.GetAllBundle().Keys, b => b.StartsWith("ResFile/Lua", StringComparison.Ordinal));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void AScriptBundleLoadsAfterItsDependenciesAndIsReleasedWithThem()
    {
        using var rig = new Rig();
        rig.Res.Packaged("ResFile/Lua/m.resbin", "a.lua=return 'ran'");
        rig.Res.Packaged("lib.resbin", "lib");
        rig.Res.Packaged("shared.resbin", "shared");
        rig.Res.Packaged("ui/win.resbin", "win");
        ResFixture.Rely("ResFile/Lua/m.resbin:lib.resbin;shared.resbin", "ui/win.resbin:shared.resbin");
        ResFixture.LocalTable(("ResFile/Lua/m.resbin", null), ("lib.resbin", null), ("shared.resbin", null), ("ui/win.resbin", null));
        var data = ResLoadDataManager.Instance;
        Assert.NotNull(ResourceManager.Instance.LoadBundle("ui/win", true, false, false)); // holds "shared"

        LuaRequireManager.Instance.InstallLoader();
        rig.Lua.DoString("""
            Added = {}
            local original
            original = patch("ResLoadDataManager", "AddBundle", function(self, path, bundle)
                Added[#Added + 1] = path
                return original(self, path, bundle)
            end)
            """);
        Assert.Equal("ran", rig.Lua.Require("m/a"));
        rig.Lua.DoString("unpatch('ResLoadDataManager', 'AddBundle')");

        // Opened through the registry, dependency first ("shared" was open already) ...
        Assert.Equal("lib.resbin ResFile/Lua/m.resbin", rig.Lua.DoString("return table.concat(Added, ' ')")![0]);
        // ... and released with it: the dependency only it held is gone, the shared one stays for its other host.
        Assert.Equal(["shared.resbin", "ui/win.resbin"], data.GetAllBundle().Keys.Order(StringComparer.Ordinal));
        Assert.Equal(["shared.resbin", "ui/win.resbin"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).Order(StringComparer.Ordinal));
        Assert.True(data.HasHost("shared.resbin"));
        // The script's hold on "shared" went with it: the last host's release lets it go.
        data.Unload("ui/win.resbin", true);
        Assert.Empty(data.GetAllBundle());
        Assert.Empty(rig.Res.Errors);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("m//a")]
    [InlineData("m\\a")]
    public void APathThatCouldLeaveTheBundleFolderIsRefused(string module)
    {
        using var rig = new Rig();
        ResFixture.LocalTable();
        Assert.Null(LuaRequireManager.Instance.GetLuaContextByte(module));
        Assert.Contains(rig.Res.Errors, e => e.Contains("Lua文件路径不合法"));
        Assert.Empty(ResLoadDataManager.Instance.GetAllBundle());
    }
}
