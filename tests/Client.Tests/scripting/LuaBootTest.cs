/*
 * Covers the path from script bundles on disk to running Lua components. LuaBoot.RunAll loads the
 * boot file and what it requires, after which LuaComponent instances run their own file into a
 * module table and forward the engine's life calls to it. The tests read the results back from Lua
 * globals such as BootState, from the Calls list the sample module keeps, and from the fixture's
 * logged errors. Tests that need scripts create the fixture and boot before adding components.
 */
using Client.Resources;
using Client.Scripting;
using Engine.Assets;
using Engine.Lua;
using Engine.Scene;

namespace Client.Tests.Scripting;

public class LuaBootTest
{
    [Fact]
    public void SampleBundlesAreScrambledOnDisk()
    {
        using var f = new ScriptingFixture();
        var file = Path.Combine(Engine.Platform.AppInfo.PackagePath, "hot_fix_file", "ResFile/Lua/LuaLogic/EngineMain.resbin");
        var bytes = File.ReadAllBytes(file);
        Assert.Equal(FileDecrypt.EncodeType.EncodeType_New, FileDecrypt.GetEncodeType(bytes));
        // There are two layers: the bundle bytes must be decoded before they can be loaded, and
        // the text inside still carries its own sign and hides a function name that the script
        // uses.
        var bundle = AssetBundle.LoadFromMemory(FileDecrypt.DecryptForABBytes(bytes));
        Assert.NotNull(bundle);
        // The string is taken out before the bundle is unloaded together with its assets.
        var text = bundle!.LoadAsset<TextAsset>("RequireFile.lua")!.Text;
        bundle.Unload(true);
        Assert.StartsWith(FileDecrypt.TextSign, text);
        Assert.DoesNotContain("get_num_wait_require", text);
    }

    [Fact]
    public void HeadlessBootRunsThePreloadProtocolAndRequireAll()
    {
        using var f = new ScriptingFixture();
        Assert.True(LuaBoot.RunAll());
        var lua = f.Lua;
        Assert.Equal(true, lua.DoString("return BootState.all_done")![0]);
        // Counts the scripts that the boot required, so adding or dropping one in the samples
        // means changing this number.
        Assert.Equal(27L, lua.DoString("return #BootState.required")![0]);
        Assert.Equal("LuaLogic/Common/LuaBaseUI.lua", lua.DoString("return BootState.required[1]")![0]);
        Assert.Equal(true, lua.DoString("return ActivityScript.loaded")![0]);
        Assert.Contains(LuaRequireManager.BootFile, LuaRequireManager.Instance.ReadyRequirePath);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ABootOnAFreshDataFolderWithoutActivityScriptsLogsNoError()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // The package with the boot scripts is used while the activity folder stays empty.
        // ActivityScript then remains nil, and its absence must not count as an error.
        Engine.Platform.AppInfo.PackagePath = ScriptingFixture.SamplePackage;
        Assert.Empty(Directory.GetFiles(Client.Core.AppConst.LocalActivityDir));
        Assert.True(LuaBoot.RunAll());
        Assert.Equal(true, f.Lua.DoString("return BootState.all_done")![0]);
        Assert.Null(f.Lua.DoString("return ActivityScript")![0]);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void HeadlessBootReadsTheBuildersTableAndFindsTheScriptsThroughItOnly()
    {
        using var f = new ScriptingFixture();
        // As before start-up has read anything; and a stale download of the boot file under the
        // name of its own bundle, which the builder's table does not list.
        HotFixFileTableManager.Instance.LocalInfo = null;
        var stale = Path.Combine(Client.Core.AppConst.hotFixBundlePath, "ResFile/Lua/LuaLogic/EngineMain/RequireFile.lua.resbin");
        Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
        // The planted script raises an error if it ever runs, so a lookup that bypasses the table
        // fails the test instead of passing unnoticed.
        File.WriteAllBytes(stale, Tests.Resources.ResFixture.BundleBytes("ResFile/Lua/LuaLogic/EngineMain/RequireFile.lua.resbin", "RequireFile.lua=error('stale copy')"));

        Assert.True(LuaBoot.RunAll());

        // LocalInfo was set to null above, so finding it filled shows that the boot read the table
        // itself.
        Assert.True(HotFixFileTableManager.Instance.LocalInfo!.IsContainBundle("ResFile/Lua/LuaLogic/EngineMain.resbin"));
        Assert.Equal(true, f.Lua.DoString("return BootState.all_done")![0]);
        Assert.Empty(f.Errors);
        // Every script bundle went back after its read; only the never-released tables may stay.
        Assert.DoesNotContain(ResLoadDataManager.Instance.GetAllBundle().Keys, b => b.StartsWith("ResFile/Lua/", StringComparison.Ordinal));
        // The engine's own list is checked as well, because a bundle dropped from the manager's
        // record but left loaded would show up here alone.
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name.StartsWith("ResFile/Lua/", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptComponentsGetTheirLifeCallsAndSeeTheBaseTableAndGlobals()
    {
        using var f = new ScriptingFixture();
        Assert.True(LuaBoot.RunAll());
        var go = new GameObject("Hero");
        // The component already knows its file when it is added, so Awake and OnEnable reach the
        // module at once, unlike with AddLuaComponent, where the file is handed over later.
        var c = go.AddComponent<SampleComponent>();
        f.Client.Frame(2);
        go.SetActive(false);
        go.SetActive(true);
        // Kept in a local because the component lets go of its module on destruction, while the
        // table stays readable through this reference.
        var module = c.LuaModule!;
        Assert.Equal("module of Hero / 确定", c.CallLuaFunction("Greeting")![0]);
        EngineObject.DestroyImmediate(go);

        var calls = ((LuaTable)module["Calls"]!).Pairs().Select(p => (string)p.Value!).ToList();
        // Adding gives Awake and OnEnable, two frames give Start and two Updates, switching off
        // and on gives OnDisable and OnEnable, and destruction ends with OnDisable and OnDestroy.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"], calls);
        Assert.Null(c.LuaModule);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void AddLuaComponentRunsTheFileButNotAwake()
    {
        using var f = new ScriptingFixture();
        LuaBoot.RunAll();
        var go = new GameObject("Box");
        var module = LuaComponent.AddLuaComponent(go, "LuaLogic/Sample/SampleModule")!;
        f.Client.Frame();
        // The second argument is module itself if ThisModule is a LuaTable that Equals it, and
        // null otherwise, so the check rests on Equals and not on the wrapper being the same
        // object.
        Assert.Same(module, module["ThisModule"] is LuaTable t && t.Equals(module) ? module : null);
        Assert.Equal(go, module["gameObject"]);
        var calls = ((LuaTable)module["Calls"]!).Pairs().Select(p => (string)p.Value!).ToList();
        // One frame brings Start and one Update; Awake had its turn before the file was known and
        // is not made up for.
        Assert.Equal(["Start", "Update"], calls);
        Assert.Equal(module, LuaComponent.GetLuaComponent(go));
    }

    [Fact]
    public void TheEnvironmentIsTickedOncePerFrameWhateverTheNumberOfComponents()
    {
        using var f = new ScriptingFixture();
        LuaBoot.RunAll();
        for (var i = 0; i < 3; i++) new GameObject("c" + i).AddComponent<SampleComponent>();
        f.Client.Frame();
        // Read after a first frame, so start-up does not count. Five more frames with three
        // components must add 5, not 15.
        var before = LuaComponent.TickCount;
        f.Client.Frame(5);
        Assert.Equal(5, LuaComponent.TickCount - before);
    }

    [Fact]
    public void RefreshScriptsRunsTheFileAgainWithoutLifeCallsAndRaisesTheRefreshEvent()
    {
        using var f = new ScriptingFixture();
        LuaBoot.RunAll();
        var go = new GameObject("Win");
        var c = go.AddComponent<SampleComponent>();
        var old = c.LuaModule;
        var seen = 0;
        // Registered before the refresh because the event is expected to have arrived by the time
        // RefreshScripts returns. It carries no data packet.
        EventConnLua.Instance.RegistEvent(5002, "BaseUI7", d => { seen++; Assert.Null(d); });
        c.RefreshScripts();
        Assert.Equal(1, seen);
        Assert.NotNull(c.LuaModule);
        Assert.NotEqual(old, c.LuaModule);
        f.Client.Frame(2);
        var calls = ((LuaTable)c.LuaModule!["Calls"]!).Pairs();
        // The new module has its own empty Calls list, and after two frames neither Start nor
        // Update has been forwarded to it.
        Assert.Empty(calls);
    }

    /// <summary>
    /// The name is what follows the last slash, cut at its last dot: a.b/c.d.e leaves c.d.e and
    /// then c.d. A path without a slash is returned whole, extension included.
    /// </summary>
    [Theory]
    [InlineData("LuaLogic/Sample/SampleModule.lua", "SampleModule")]
    [InlineData("a/b/c", "c")]
    [InlineData("noslash.lua", "noslash.lua")]
    [InlineData("a.b/c.d.e", "c.d")]
    public void ChunkNameIsTheBareFileName(string path, string name) => Assert.Equal(name, LuaRequireManager.GetPathFileName(path));

    [Fact]
    public void GetDataIsPickedUpOnceDefinedAndThenHeld()
    {
        using var f = new ScriptingFixture(withSamples: false);
        // Reading luaEnv is the moment at which the global GetData is looked for, which is why the
        // value is discarded. The first read finds none, the second picks the function up, and the
        // third must not swap it.
        _ = LuaComponent.luaEnv;
        Assert.Null(LuaComponent.GetData);
        f.Lua.DoString("seen = {} function GetData(k) seen[#seen+1] = k end");
        _ = LuaComponent.luaEnv;
        var held = LuaComponent.GetData!;
        f.Lua.DoString("function GetData(k) error('replaced') end");
        _ = LuaComponent.luaEnv;
        Assert.Same(held, LuaComponent.GetData);
        // 65536 + 7 = 65543 must land in the list of the first function; the replacement would
        // raise an error instead.
        held(65536 + 7);
        Assert.Equal(65543L, f.Lua.DoString("return seen[1]")![0]);
    }

    /// <summary>A script component with its file set before it wakes, as a window's loader does.</summary>
    public sealed class SampleComponent : LuaComponent
    {
        /// <summary>
        /// The setter drops what it is given, so the path stays the same for the component's whole
        /// life.
        /// </summary>
        public override string filePath { get => "LuaLogic/Sample/SampleModule.lua"; set { } }
    }
}
