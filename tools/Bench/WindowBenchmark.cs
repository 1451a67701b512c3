/*
 * Measures opening and destroying a window through UIMgr, and the manager's per-frame pass over
 * many bundle records. BenchWindows.Ensure must run first: it writes the template bundle to disk
 * and installs the Lua functions and script source that opening a window uses. The open benchmark
 * ends each round with the window destroyed and the bundle released, so every round loads from the
 * file again. The update benchmark fills a manager of its own with records that must all survive
 * the pass, and fails if one is lost.
 */
using System.Text;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Bench;

/// <summary>What the window benchmarks stand on: a user-interface root, a 300-node window template in the data folder, and the scripts the manager asks.</summary>
internal static class BenchWindows
{
    public const int Number = 900;
    /// <summary>
    /// Repeated as literal text in the getUIData query below, and its last part is the name of the
    /// bundle's entry. All three have to change together.
    /// </summary>
    public const string Path = "UI/Bench/Big";
    /// <summary>
    /// One root, 13 rows and 13 × 22 = 286 cells make 300. Template has its own loop limits, so
    /// this number only labels the report.
    /// </summary>
    public const int Nodes = 300;

    /// <summary>
    /// Counts shows in a Lua global, which WindowOpenBenchmark reads afterwards to prove that the
    /// script ran.
    /// </summary>
    private const string WindowScript = """
        function OnShow(param) _G.BenchShows = (_G.BenchShows or 0) + 1 end
        function OnHide() end
        """;

    /// <summary>
    /// Answers for one window only, whatever number is asked about. The path given by
    /// getUIManagerPath must end as ReadText expects, or the window gets no script.
    /// </summary>
    private const string Queries = """
        local function answer() return CS.DataPacket() end
        function OnCheckNeedSpliteData(data) return answer():SetBool(false) end
        function getUIData(data) return answer():SetInt(1):SetString("UI/Bench/Big") end
        function getUIManagerPath(data) return answer():SetString("Bench/Window.lua") end
        function GetUIWindodName(data) return answer():SetString("BenchWindow") end
        function JudgeUIWindowRes(data) return answer():SetInt(0) end
        function getUIDynamicBundle(data) end
        function getUIDynamicTexture2D(data) end
        """;

    private sealed class Texts : IScriptTextSource
    {
        /// <summary>
        /// Compares only the end of the path, so any prefix put before it is accepted. Other paths
        /// give null.
        /// </summary>
        public string? ReadText(string resourcePath) => resourcePath.EndsWith("Bench/Window.lua", StringComparison.Ordinal) ? WindowScript : null;
    }

    /// <summary>The bundle's name as the manager releases it.</summary>
    public static string Bundle => UIMgr.ResPrefix + Path + AppConst.ExtName;

    /// <summary>
    /// Called by both window benchmarks. The interface root is built only when there is none, while
    /// the bundle file, the script source and the queries are set up again on each call.
    /// </summary>
    public static void Ensure()
    {
        BenchEngine.Ensure();
        HotFixFileTableManager.Instance.LocalInfo = null; // bundles are looked for by their own names
        if (UIRootManager.Instance.mUIRoot is null)
        {
            var root = UIFactory.CreateRoot(UIRootManager.RootName, BundleWindow.ReferenceSize);
            foreach (var name in new[] { "FirstUI", "NotifyLv1", "NotifyLv2", "DarkFrame", "PopWindowUI", "NotifyLv3", "UIEffectMgr", "LoadUI", "CoverPanel", "EmptyMask" })
            {
                var child = UIFactory.Create(name, root.Transform);
                if (name is "DarkFrame" or "CoverPanel" or "EmptyMask") child.AddComponent<Image>();
            }
        }
        // The template names this component by the text "LuaUI", so the type has to be registered
        // before the template is instantiated.
        Engine.Scene.ComponentTypes.Register<LuaUI>();
        var file = System.IO.Path.Combine(AppConst.hotFixBundlePath, Bundle);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new BundleWriter(Bundle).Add(EntryKind.Template, "Big", Encoding.UTF8.GetBytes(Template())).ToArray());
        LuaRequireManager.Instance.TextSource = new Texts();
        var env = LuaComponent.luaEnv;
        var queries = LuaComponent.BeforeDoString();
        // Runs with the queries table as its environment, so the functions become entries of that
        // table and not Lua globals. The table is then handed to GameDataLoad.
        env.DoString(Queries, "queries", queries);
        GameDataLoad.Instance.GameDataLoadTab = queries;
        // Has no table argument, unlike the queries, and so runs in the default environment.
        env.DoString("function DoChunk(kind, idx, reload) return nil end");
    }

    /// <summary>A window of 300 nodes: the root, 13 rows, 22 cells a row, each an image.</summary>
    private static string Template()
    {
        var sb = new StringBuilder();
        sb.Append("""{"name": "Big", "ui": true, "components": [{"type": "RectTransform", "fields": {"AnchorMin": [0, 0], "AnchorMax": [1, 1]}}, {"type": "LuaUI", "fields": {"PreSets": ["Window=Big"]}}], "children": [""");
        for (var r = 0; r < 13; r++)
        {
            if (r > 0) sb.Append(',');
            // With three dollar signs only triple braces insert a value, so JSON's own braces need
            // no escaping. Rows are 60 high and 64 apart: row 2 sits at 128.
            sb.Append($$$"""{"name": "Row{{{r}}}", "components": [{"type": "RectTransform", "fields": {"AnchorMin": [0, 0], "AnchorMax": [1, 0], "SizeDelta": [0, 60], "AnchoredPosition": [0, {{{r * 64}}}]}}, {"type": "Image"}], "children": [""");
            for (var c = 0; c < 22; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append($$$"""{"name": "Cell{{{c}}}", "components": [{"type": "RectTransform", "fields": {"SizeDelta": [28, 56], "AnchoredPosition": [{{{c * 30}}}, 0]}}, {"type": "Image", "fields": {"Color": [0.2, 0.3, 0.5]}}]}""");
            }
            sb.Append("]}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}

/// <summary>
/// A cold open of a 300-node window through the manager (its queries, the bundle load, the
/// instance, the window script and "DoChunk", placing and showing) and its destruction (the
/// bundle released, so the next open is cold again), beside the same archive load,
/// instantiation, script run, show and release done by hand.
/// </summary>
public sealed class WindowOpenBenchmark : IBenchmark
{
    public string Name => "window-open";

    public void Run(BenchContext context)
    {
        BenchWindows.Ensure();
        var mgr = UIMgr.Instance;
        var layer = mgr.mLvlPanel[0];

        void ByManager()
        {
            mgr.PushUIEx(BenchWindows.Number, 1, null);
            // Without this the next PushUIEx would find the window already there, and the time
            // would no longer be that of a cold open.
            mgr.KillWindow(BenchWindows.Number);
        }

        void ByHand()
        {
            var template = (ObjectTemplate)ResourceManager.Instance.LoadBundle(UIMgr.ResPrefix + BenchWindows.Path, true, true, false)!;
            var go = template.Instantiate()!;
            var ui = go.GetComponent<BaseUI>()!;
            // Gives 901, so the window made by hand does not carry the number the manager uses.
            ui.uiNameIdx = BenchWindows.Number + 1;
            ui.InitHandle();
            // Keeps the template's local placement relative to the new parent instead of
            // recalculating it to hold a world position.
            go.Transform.SetParent(layer, worldPositionStays: false);
            ui.Show(null);
            EngineObject.DestroyImmediate(go);
            // Releases the bundle after its instance is destroyed, so the next LoadBundle starts
            // cold, as the manager's next open does.
            ResLoadDataManager.Instance.Unload(BenchWindows.Bundle, true);
        }

        ByManager();
        if (!ResLoadDataManager.Instance.GetAllObject().ContainsKey(BenchWindows.Bundle) && mgr.GetUI(BenchWindows.Number) is not null)
            throw new InvalidOperationException("the bench window was not destroyed");
        var managed = context.TimePerCall(300, ByManager);
        var baseline = context.TimePerCall(300, ByHand);
        // A missing global is not a long, so this catches both a script that never loaded and one
        // whose OnShow was not called.
        if (LuaComponent.luaEnv.GetGlobal("BenchShows") is not long shows || shows == 0) throw new InvalidOperationException("the window script did not run");
        context.Report.Add($"window open, cold, {BenchWindows.Nodes} nodes (manager)", managed * 1e6, "us", baseline * 1e6, "<= 1.2x baseline");
    }
}

/// <summary>
/// The manager's per-frame expiry pass with 150 bundle records (above the early-rule count, none
/// due, three numbers on the back stack), beside a loop over 150 structs doing the same search.
/// </summary>
public sealed class WindowUpdateBenchmark : IBenchmark
{
    private const int Records = 150;

    public string Name => "window-update";

    private struct Record
    {
        public int Number;
        public float Expired;
    }

    public void Run(BenchContext context)
    {
        BenchWindows.Ensure();
        // A separate manager, so the 150 made-up records do not enter the shared instance used by
        // WindowOpenBenchmark.
        var mgr = new UIMgr();
        for (var i = 1; i <= Records; i++)
        {
            mgr.AddUIBundleInfo(i, "UI/None");
            // Expiry runs from 1001 to 1150. The loop's records below hold the same pairs, from
            // number 1 with 1001 to number 150 with 1150.
            mgr.mUIBundleInfo[i].expired = 1000 + i;
        }
        foreach (var n in new[] { 7, 40, 90 }) mgr.mUIStackEx.Push(n);
        mgr.lastcheckexpire = float.MaxValue; // the once-a-second walk is not due: the early rule's search each frame

        var records = new Record[Records];
        for (var i = 0; i < Records; i++) records[i] = new Record { Number = i + 1, Expired = 1001 + i };
        // The numbers pushed above, in the order a stack gives them back: last in, first out.
        var stack = new[] { 90, 40, 7 };
        var sink = 0;
        void Loop()
        {
            var pick = 0;
            var least = float.MaxValue;
            for (var i = 0; i < records.Length; i++)
            {
                var r = records[i];
                var stacked = false;
                for (var k = 0; k < stack.Length && !stacked; k++) stacked = stack[k] == r.Number;
                // Finds the earliest expiry among numbers not on the stack. Here that is number 1
                // with 1001, since only 7, 40 and 90 are passed over.
                if (r.Expired < least && !stacked)
                {
                    least = r.Expired;
                    pick = r.Number;
                }
            }
            // The least value is 1001, so nothing is added and sink stays 0. Reading both results
            // still keeps the search from being dropped as unused.
            if (least < 600f) sink += pick;
        }

        var pass = context.TimePerCall(200_000, mgr.OnUpdate);
        var baseline = context.TimePerCall(200_000, Loop);
        var bytes = context.BytesPerCall(20_000, mgr.OnUpdate);
        // A lost record would mean the timed calls did destruction work or searched a shorter
        // list, so the figures would not describe the idle pass.
        if (mgr.mUIBundleInfo.Count != Records || sink != 0) throw new InvalidOperationException("the pass destroyed a window");
        context.Report.Add($"window manager per-frame pass, {Records} records", pass * 1e9, "ns", baseline * 1e9, "<= 2x baseline");
        context.Report.Add("window manager per-frame pass: bytes allocated", bytes, "B", null, "0 B");
    }
}
