/*
 * Drives the start-up step chain against a sample package, from the script boot to the end of the
 * resource preload. Most chain tests build a StartupFixture, call Preload to boot the scripts and
 * start EnvironmentConfigMgr, then run frames until either Done holds or AwaitBox finds the
 * retry/quit box. The steps and managers are reached through singletons, and the Lua side is
 * steered by redefining globals such as get_num_wait_require. The remaining tests call the pure
 * rules directly: path normalising, bundle naming, step sizes, skill set order and list parsing.
 */
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.Startup;
using Engine.Assets;
using Engine.Platform;
using static Client.Core.EventNameDefine;

namespace Client.Tests.Startup;

/// <summary>The preload steps over the sample package: the Lua preload's pace and rules, and the failures that end in the start-up box.</summary>
public class PreloadTest
{
    /// <summary>The script bundles of the sample boot list, opened ahead so that every module's text is there at once.</summary>
    private static void OpenScriptBundles()
    {
        // One path per bundle is enough, because modules under a "LuaLogic" folder share their
        // folder's bundle while Common/Json.lua has its own. These five bundles therefore cover
        // all 25 modules of the pacing test.
        foreach (var one in new[] { "LuaLogic/Common/LuaBaseUI.lua", "LuaLogic/Sample/Patches.lua", "LuaLogic/UI/UIDefine.lua", "LuaLogic/Data/ItemConfig.lua", "Common/Json.lua" })
            Assert.NotNull(ResourceManager.Instance.LoadBundle<TextAsset>(LuaRequireManager.BundlePrefix + one, true, false));
    }

    [Fact]
    public void TwentyFiveReadyModulesRunTenTenAndFiveAPollThenTheStepEnds()
    {
        using var f = new StartupFixture(services: false);
        f.Screens();
        var step = LuaPreLoadStep.Instance;
        Assert.Equal(12, step.TotalStep);
        // Reading CurStep is itself a poll that does work, so an extra read, even in an assertion,
        // would shift the sequence checked below.
        Assert.Equal(0, step.CurStep); // the first poll boots only
        OpenScriptBundles();
        // exactly 25 modules of the sample, in the boot file's order
        var modules = new[] { "LuaLogic/Common/LuaBaseUI.lua", "LuaLogic/Common/LanguageMnager.lua", "LuaLogic/Common/ColorManager.lua", "LuaLogic/Sample/Patches.lua", "LuaLogic/UI/UIDefine.lua" }
            .Concat(new[] { "Item", "Skill", "Map", "Npc", "Task", "Shop", "Equip", "Buff", "Monster", "Drop", "Activity", "Mail", "Guild", "Title", "Pet", "Mount", "Rank", "Chat", "Vip" }.Select(m => $"LuaLogic/Data/{m}Config.lua"))
            .Append("Common/Json").ToArray();
        Assert.Equal(25, modules.Length);
        // Replaces the script function that hands out module names. Each call returns the next
        // entry, and past the last one q[i] is nil, which marks the end of the queue. It has to
        // run after the boot, which would otherwise be asked for its own list.
        f.Lua.DoString("local q = { " + string.Join(", ", modules.Select(m => "'" + m + "'")) + " } local i = 0 function get_num_wait_require() i = i + 1 return q[i] end");
        int Required() => (int)(long)f.Lua.DoString("return #BootState.required")![0]!;

        var seen = new List<(int Step, int Required)>();
        // The tuple is evaluated left to right, so CurStep performs the poll first and Required()
        // then counts what that poll ran.
        for (var poll = 0; poll < 4; poll++) seen.Add((step.CurStep, Required()));

        // The first two polls run ten modules each (10, then 20) and the third runs the five left
        // (25). The fourth finds the queue empty and jumps from 2 to the total of 12 without
        // requiring anything more.
        Assert.Equal(new[] { (1, 10), (2, 20), (2, 25), (12, 25) }, seen);
        Assert.True(step.isCompAll);
        Assert.Equal(true, f.Lua.DoString("return BootState.all_done")![0]); // "require_all" ran at the end
        Assert.Empty(step.allLuaInfo); // the preloaded texts are dropped with the step
        Assert.Null(LuaRequireManager.Instance.PreloadedCopy);
        // The queue names this module "Common/Json" without a suffix, so a loaded Json table also
        // shows that the step adds ".lua" before looking up the text.
        Assert.Equal("Json", f.Lua.DoString("return Json and 'Json'")![0]);
    }

    [Theory]
    [InlineData("LuaLogic/Common/LuaBaseUI.lua", "LuaLogic/Common/LuaBaseUI.lua", "ResFile/Lua/LuaLogic/Common", "LuaBaseUI.lua")] // ".lua" already there
    [InlineData("LuaLogic/Data/ItemConfig", "LuaLogic/Data/ItemConfig.lua", "ResFile/Lua/LuaLogic/Data", "ItemConfig.lua")]
    [InlineData("Common/Json", "Common/Json.lua", "ResFile/Lua/Common/Json.lua", "Json.lua")] // outside "LuaLogic": a bundle of its own
    [InlineData("Game/LuaLogicX/Deep/A", "Game/LuaLogicX/Deep/A.lua", "ResFile/Lua/Game/LuaLogicX/Deep", "A.lua")] // "LuaLogic" anywhere in the folder
    [InlineData("engine.util", "engine.util", "", "")] // the binding layer's own: no suffix, and no folder to split
    [InlineData("NoFolder", "NoFolder.lua", "", "")]
    [InlineData("Folder/", "Folder/.lua", "ResFile/Lua/Folder/.lua", ".lua")]
    [InlineData("/Rooted.lua", "/Rooted.lua", "", "")]
    public void ModuleSuffixAndBundleRules(string path, string normalised, string bundle, string file)
    {
        Assert.Equal(normalised, LuaPreLoadStep.Normalise(path));
        // The bundle rule is fed the normalised path, not the raw one. An empty pair means that
        // the path could not be split into folder and file, as with "NoFolder.lua" or a slash in
        // first place.
        Assert.Equal((bundle, file), LuaPreLoadStep.GetLuaNameInfo(normalised));
    }

    /// <summary>Drives the preload with an entry running the frames; the scripts' boot list is replaced after the boot by <paramref name="queue"/>.</summary>
    private static void Preload(StartupFixture f, params string[] queue)
    {
        f.Screens();
        f.EntryWithoutChain();
        var step = LuaPreLoadStep.Instance;
        // The value is discarded because the read is wanted for its side effect. The boot must
        // precede the replacement of the queue function, and both must precede Init, which starts
        // the chain.
        _ = step.CurStep; // boots the scripts
        if (queue.Length > 0)
        {
            // Backslashes become slashes because Lua would treat them as escapes inside the quoted
            // string, which matters for a Windows directory path.
            var list = string.Join(", ", queue.Select(q => "\"" + q.Replace("\\", "/") + "\""));
            f.Lua.DoString($"local q = {{ {list} }} local i = 0 function get_num_wait_require() i = i + 1 return q[i] end");
        }
        EnvironmentConfigMgr.Instance.Init();
    }

    /// <summary>
    /// Both conditions are needed: the manager has left the updater's list and no step is still
    /// queued. A chain halted behind the box fails this check.
    /// </summary>
    private static bool Done() => !Updater.Instance.setUpdateList.Contains(EnvironmentConfigMgr.UpdateName) && EnvironmentConfigMgr.Instance.listAllStep.Count == 0;

    private static StartupMsgBox AwaitBox(StartupFixture f)
    {
        // The message is built after RunUntil returns, so it includes errors logged during the
        // wait.
        Assert.True(f.RunUntil(StartupMsgBox.IsShow, 10), "no box: " + string.Join("\n", f.Errors));
        var box = StartupMsgBox.Current!;
        Assert.True(box.m_btnCancel!.Transform.Parent!.GameObject.ActiveSelf); // retry and quit
        Assert.Equal(("重试", "退出"), (box.m_txtOK!.text, box.m_txtCancel!.text));
        return box;
    }

    [Fact]
    public void AFailedDependencyTableEndsInTheBoxAndItsRetryLoadsItAgain()
    {
        using var f = new StartupFixture(services: false);
        Preload(f);
        f.Frame();
        // One frame has run since Init before this event is sent by hand; the argument 0 stands
        // for a failed load.
        EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_STEP_LOAD_TABLE_COMP, 0L); // the load reports failure
        var box = AwaitBox(f);
        Assert.Contains("asset_bundle_rely_table", box.m_txtContent!.text);
        Assert.Same(AssetBundleRelyTableStep.Instance, EnvironmentConfigMgr.Instance.FailedStep);
        f.Frame(5);
        // The failed step stays at the head of the queue, which is what lets the retry run it
        // again instead of skipping to the next.
        Assert.Equal(AssetBundleRelyTableStep.Instance, EnvironmentConfigMgr.Instance.listAllStep.Peek()); // nothing moves behind the box

        box.OnOKBtnClick();
        Assert.True(f.RunUntil(Done), string.Join("\n", f.Errors));
        Assert.True(AssetBundleRelyTableStep.Instance.isCompParse);
        Assert.False(StartupMsgBox.IsShow());
    }

    [Fact]
    public void AModulePathThatCannotBeSplitEndsInTheBoxAndQuitEndsTheApp()
    {
        using var f = new StartupFixture(services: false);
        Preload(f, "NoFolder");
        var box = AwaitBox(f);
        Assert.Contains("NoFolder", box.m_txtContent!.text);
        Assert.Contains("NoFolder路径解析有误!", f.Errors);
        box.OnOKBtnClick(); // retry: the step restarts, the path still cannot be split
        Assert.True(f.RunUntil(StartupMsgBox.IsShow, 5));
        Assert.False(Done());
        StartupMsgBox.Current!.OnCancelBtnClick();
        Assert.True(AppInfo.QuitRequested);
    }

    [Theory]
    [InlineData("LuaLogic/Data/NoSuchModule.lua")] // its folder's bundle has no such text
    [InlineData("LuaLogic/NoSuchFolder/Either.lua")] // no bundle is listed for it at all
    public void AModuleThatNeverGetsItsTextEndsInTheBox(string module)
    {
        using var f = new StartupFixture(services: false);
        // A loadable module goes first, so the failure comes from the second entry and the box
        // must name that one.
        Preload(f, "LuaLogic/Data/ItemConfig.lua", module);
        var box = AwaitBox(f);
        Assert.Contains(module, box.m_txtContent!.text);
        Assert.False(Done());
    }

    [Fact]
    public void AnActivityModuleThatAppearsBeforeTheRetryIsLoadedByIt()
    {
        using var f = new StartupFixture(services: false);
        var path = AppConst.LocalActivityDir + "Late.lua";
        Preload(f, "LuaLogic/Data/ItemConfig.lua", path);
        AwaitBox(f);
        // The module's text is read from its path plus ".txt". The file is written once the box is
        // up, so the first attempt cannot have found it.
        File.WriteAllText(path + ".txt", "LateModule = 'here'");
        StartupMsgBox.Current!.OnOKBtnClick();
        Assert.True(f.RunUntil(Done), string.Join("\n", f.Errors));
        Assert.Equal("here", f.Lua.DoString("return LateModule")![0]);
        // Two entries, ItemConfig and Late, mean that the retry did not require the first module a
        // second time.
        Assert.Equal(2L, f.Lua.DoString("return #BootState.required")![0]);
    }

    [Fact]
    public void APreloadThatCannotStartEndsInTheBoxAndItsRetryAsksTheScriptsAgain()
    {
        using var f = new StartupFixture(services: false);
        Preload(f);
        // Read for its side effect; it must come before the next line, since the module it loads
        // would otherwise define PreloadLists over the changed value.
        _ = GameDataLoad.Instance.GameDataLoadTab; // the call-by-name module defines the lists
        f.Lua.DoString("PreloadLists.game = 'UI/Windows/InGame;UI/NoSuchFolder/Nothing'");
        var box = AwaitBox(f);
        Assert.Contains("ResFile/UI/NoSuchFolder/Nothing", box.m_txtContent!.text);
        Assert.Same(ResPreLoadStep.Instance, EnvironmentConfigMgr.Instance.FailedStep);
        // The list is corrected while the box is open. The retry succeeds only if it asks the
        // scripts for the list again rather than reusing the names from the failed start.
        f.Lua.DoString("PreloadLists.game = 'UI/Windows/InGame'");
        box.OnOKBtnClick();
        Assert.True(f.RunUntil(Done), string.Join("\n", f.Errors));
        var pre = ResPreLoadStep.Instance;
        Assert.Equal(10, pre.CurStep);
        Assert.True(CacheObjects.IsForeverCached("UI/Extra/Icons"));
        Assert.NotNull(CacheObjects.GetCached("UI/Windows/InGame"));
        Assert.False(StartupProgressPanel.IsShow()); // destroyed at the end
    }

    [Fact]
    public void TheLoginResourcesAreReleasedOnEntryAndTheOthersStay()
    {
        using var f = new StartupFixture(services: false);
        Preload(f);
        Assert.True(f.RunUntil(Done), string.Join("\n", f.Errors));
        var login = ResourceManager.Instance.GetBundlePath("ResFile/UI/Windows/Login.resbin");
        Assert.Equal(new[] { login }, ResPreLoadStep.mLoginRes.ToArray());
        ResPreLoadStep.UnloadLoginRes();
        // The list is emptied along with the release, so a later call has no login bundle left to
        // unload.
        Assert.Empty(ResPreLoadStep.mLoginRes);
        Assert.False(ResLoadDataManager.Instance.HasBundle(login));
        Assert.True(CacheObjects.IsForeverCached("UI/Extra/Frames"));
        Assert.True(ResLoadDataManager.Instance.IsDontUnload("ResFile/UI/Common/Skin.resbin"));
    }

    /// <summary>
    /// Covers both a negative type and values past the end, which give zero units instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(8)]
    public void StepsOutsideTheTableHaveNoUnits(int type) => Assert.Equal(0, EnvironmentConfigMgr.GetMaxStep(type));

    /// <summary>
    /// The role's own set leads and Common closes the order. Quality 1 puts the other two classes
    /// between them in the fixed order ZS, FS, DZ, so class 2 gives FS, ZS, DZ, Common, while
    /// quality 0 leaves them out. Class 0 has no set of its own and gets Common alone, even at
    /// quality 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, new[] { "ZS", "FS", "DZ", "Common" })]
    [InlineData(1, 0, new[] { "ZS", "Common" })]
    [InlineData(2, 1, new[] { "FS", "ZS", "DZ", "Common" })]
    [InlineData(3, 1, new[] { "DZ", "ZS", "FS", "Common" })]
    [InlineData(3, 0, new[] { "DZ", "Common" })]
    [InlineData(0, 1, new[] { "Common" })]
    public void SkillSetsFollowTheRoleClassAndQuality(int roleClass, int quality, string[] order)
    {
        using var f = new StartupFixture(services: false);
        var skills = SkillPreLoadStep.Instance;
        // HashSet keys compare by reference here, so each set maps to its own name even if two
        // hold the same entries.
        var names = new Dictionary<HashSet<string>, string>
        {
            [skills.setSkillResZS] = "ZS", [skills.setSkillResFS] = "FS", [skills.setSkillResDZ] = "DZ", [skills.setSkillResCommon] = "Common",
        };
        Assert.Equal(order, skills.SetsFor(roleClass, quality).Select(s => names[s]).ToArray());
    }

    /// <summary>
    /// In the first case " a " trims to a second "a" and is dropped, as is the empty piece between
    /// the two semicolons; the rest keep the order of first appearance. Null gives an empty list,
    /// like the empty text.
    /// </summary>
    [Theory]
    [InlineData("a;b; a ;;c", new[] { "a", "b", "c" })]
    [InlineData("", new string[0])]
    [InlineData(null, new string[0])]
    [InlineData(" ; ; ", new string[0])]
    public void ResourceListsAreTrimmedWithoutEmptiesOrDuplicates(string? text, string[] names) => Assert.Equal(names, ResList.Parse(text).ToArray());
}
