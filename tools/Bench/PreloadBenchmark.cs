/*
 * Times the Lua preload, spread over frames, against requiring the same modules in one go. A
 * throwaway package is written to the temp folder first: bundles of generated modules, a boot
 * script that hands out their paths, and a hot-fix table listing the bundles. Two rounds then run
 * over it, and only the second reports. A round polls the preload until it completes, drops the
 * modules from Lua's cache and requires them again. The package path is restored and the folder
 * deleted at the end.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Client.App;
using Client.Core;
using Client.Scripting;
using Client.Startup;
using Engine.Assets;
using Engine.Runtime;
using Engine.Storage;

namespace Bench;

/// <summary>
/// The start-up's Lua preload of 2,000 small modules (20 folder bundles of 100), polled once a
/// frame as the preload step runs: the longest frame and the whole preload, beside a plain
/// "require" of the same 2,000 modules in the same run (each module's bundle read when it is
/// required, as the loader does without the preload).
/// </summary>
public sealed class PreloadBenchmark : IBenchmark
{
    public string Name => "startup-preload";

    public void Run(BenchContext context)
    {
        // The full run makes 20 bundles of 100 modules, the quick one 4 bundles of 10.
        var modules = context.Quick ? 40 : 2_000;
        var perBundle = context.Quick ? 10 : 100;
        var folder = Path.Combine(Path.GetTempPath(), "bench-preload-" + Guid.NewGuid().ToString("N"));
        var package = Path.Combine(folder, "package");
        var names = WritePackage(package, modules, perBundle);
        // True when no client is running yet. Each round then starts and shuts down an engine of
        // its own; otherwise the rounds use the running one and leave it up.
        var ownEngine = !Main.HasInstance;
        var oldPackage = Engine.Platform.AppInfo.PackagePath;
        try
        {
            // The first round compiles the code on the way; the second is timed.
            Round(context, package, folder, names, ownEngine, report: false);
            Round(context, package, folder, names, ownEngine, report: true);
        }
        finally
        {
            Engine.Platform.AppInfo.PackagePath = oldPackage;
            // A file still in use only leaves the temp folder behind; it does not fail the
            // benchmark.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static void Round(BenchContext context, string package, string folder, List<string> names, bool ownEngine, bool report)
    {
        var modules = names.Count;
        if (ownEngine)
        {
            // Client and Lua state are reset before the engine starts, so the second round loads
            // the modules again and does not find them in place.
            ClientRuntime.ResetForTests();
            Engine.Lua.LuaState.ResetForTests();
            EngineRuntime.Init(new EngineOptions { DataPath = Path.Combine(folder, "data"), PackagePath = package, Headless = true, InMemoryStore = true });
        }
        // Needed for an engine that was already running, since Init, which also receives the path,
        // is skipped then.
        Engine.Platform.AppInfo.PackagePath = package;
        Client.Startup.Startup.ChainDisabled = true;
        try
        {
            if (ownEngine) ClientRuntime.CreateEntry();
            LuaBoot.LoadHotFixTable();
            var host = new HeadlessHost();
            var step = LuaPreLoadStep.Instance;
            var frames = new List<double>();
            var sw = Stopwatch.StartNew();
            var total = Stopwatch.StartNew();
            // The frame limit ends a preload that never completes; the check after the loop turns
            // that into an exception.
            while (!step.isCompAll && frames.Count < 100_000)
            {
                sw.Restart();
                // Reading the property is the poll itself, so its value is dropped. The frame time
                // covers this read and the host's step.
                _ = step.CurStep;
                host.Step();
                frames.Add(sw.Elapsed.TotalSeconds);
            }
            var preload = total.Elapsed.TotalSeconds;
            if (!step.isCompAll) throw new InvalidOperationException("the preload did not finish");

            var env = LuaComponent.luaEnv;
            // Without this, require would return the cached modules and the plain time would
            // measure table lookups only. The final true makes find take the path as plain text,
            // and Lua allows setting existing keys to nil during pairs.
            env.DoString("for k in pairs(package.loaded) do if k:find('LuaLogic/Bench', 1, true) then package.loaded[k] = nil end end");
            // The list is built before the clock restarts, so the plain time covers only the
            // require loop.
            env.DoString("BenchList = { " + string.Join(",", names.Select(n => "'" + n + "'")) + " }");
            total.Restart();
            env.DoString("for _, p in ipairs(BenchList) do require(p) end");
            var plain = total.Elapsed.TotalSeconds;
            if (!report) return;

            // Ascending order puts the longest frame last. For an even count the median is the
            // upper of the two middle frames: with 10 frames, index 5.
            var sorted = frames.Order().ToArray();
            context.Report.Add($"preload of {modules} modules: longest frame", sorted[^1] * 1e3, "ms", plain * 1e3, "< 16 ms");
            context.Report.Add($"preload of {modules} modules: median frame", sorted[sorted.Length / 2] * 1e3, "ms", plain * 1e3);
            context.Report.Add($"preload of {modules} modules: whole preload ({frames.Count} frames)", preload * 1e3, "ms", plain * 1e3, "ratio to the plain require");
        }
        finally
        {
            Client.Startup.Startup.ChainDisabled = false;
            if (ownEngine) EngineRuntime.Shutdown();
        }
    }

    /// <summary>Writes the boot file, the module bundles and the hot-fix file table; gives the module paths in boot order.</summary>
    private static List<string> WritePackage(string package, int modules, int perBundle)
    {
        var names = new List<string>();
        var bundles = new List<(string Name, byte[] Bytes)>();
        for (var b = 0; b * perBundle < modules; b++)
        {
            var bundle = $"ResFile/Lua/LuaLogic/Bench{b:D2}.resbin";
            var writer = new BundleWriter(bundle);
            // Math.Min lets the last bundle be short when the modules do not divide evenly.
            for (var i = b * perBundle; i < Math.Min(modules, (b + 1) * perBundle); i++)
            {
                var file = $"M{i:D4}.lua";
                // The path is the bundle's, without the "ResFile/Lua/" prefix and the extension,
                // plus the file in it: module 100 of a full run is "LuaLogic/Bench01/M0100.lua".
                names.Add($"LuaLogic/Bench{b:D2}/{file}");
                writer.AddText(file, $"BenchModule{i} = {{ id = {i}, name = 'module {i}', values = {{ 1, 2, 3 }} }}\nreturn BenchModule{i}\n");
            }
            bundles.Add((bundle, writer.ToArray()));
        }
        var boot = new StringBuilder("local list = {\n");
        foreach (var n in names) boot.Append("  '").Append(n).Append("',\n");
        // Each call of get_num_wait_require gives the next path and moves on; past the end of the
        // list it gives nil.
        boot.Append("}\nlocal next = 1\nfunction get_num_wait_require() local p = list[next] next = next + 1 return p end\n");
        boot.Append("function execute_require(path) require(path) end\nfunction require_all() end\n");
        var bootName = "ResFile/Lua/LuaLogic/EngineMain.resbin";
        bundles.Add((bootName, new BundleWriter(bootName).AddText("RequireFile.lua", boot.ToString()).ToArray()));

        var table = new StringBuilder("resbin hot-fix table 1\n");
        foreach (var (name, bytes) in bundles)
        {
            AtomicFile.WriteAllBytes(SafePath.Combine(Path.Combine(package, "hot_fix_file"), name), bytes);
            // Each line reads name|md5@length| with an empty last field. Hash and length come from
            // the same bytes that were just written, so they agree with the file on disk.
            table.Append(name).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('@').Append(bytes.Length).Append("|\n");
        }
        var tableName = AppConst.HotFixFileName + AppConst.ExtName;
        AtomicFile.WriteAllBytes(Path.Combine(package, tableName), new BundleWriter(tableName).AddText(AppConst.HotFixFileName, table.ToString()).ToArray());
        return names;
    }
}
