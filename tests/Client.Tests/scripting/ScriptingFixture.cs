using Client.Core;
using Client.Scripting;
using Engine.Lua;
using Engine.Platform;
using Tools.ResBuilder;

namespace Client.Tests.Scripting;

/// <summary>
/// A fresh client and Lua state over the sample scripts, built into a temporary package folder as
/// scrambled bundles with scrambled texts, with the builder's hot-fix file and dependency tables
/// read as start-up reads them; the sample activity script is copied into the data folder.
/// </summary>
public sealed class ScriptingFixture : IDisposable
{
    private static readonly Lazy<string> s_package = new(BuildSamples);

    public ScriptingFixture(bool withSamples = true)
    {
        Client = new TestClient();
        LuaState.ResetForTests();
        if (withSamples) UseSamples();
    }

    /// <summary>Points the running client (made elsewhere, e.g. by a network rig) at the built sample scripts.</summary>
    public static void UseSamples()
    {
        AppInfo.PackagePath = s_package.Value;
        var activity = AppConst.LocalActivityDir;
        foreach (var f in Directory.GetFiles(Path.Combine(ContentRoot, "data", "ActivityScript")))
            File.Copy(f, Path.Combine(activity, Path.GetFileName(f)), overwrite: true);
        LuaBoot.LoadResourceTables();
    }

    public TestClient Client { get; }

    /// <summary>The package folder the sample content was built into (built once per test run).</summary>
    public static string SamplePackage => s_package.Value;

    public LuaState Lua => LuaComponent.luaEnv;

    public IEnumerable<string> Errors => Client.Errors;

    public static string ContentRoot => Tools.ResBuilder.SampleContent.Root(AppContext.BaseDirectory);

    private static string BuildSamples()
    {
        var outDir = Path.Combine(Path.GetTempPath(), "lua-samples-" + Guid.NewGuid().ToString("N"));
        ResBuilder.Build(new BuildOptions
        {
            ContentFolder = Path.Combine(ContentRoot, "package"),
            OutputFolder = outDir,
            Scramble = ScrambleLayout.New,
            ScrambleScripts = true,
        });
        return outDir;
    }

    public void Dispose()
    {
        LuaState.ResetForTests();
        Client.Dispose();
    }
}
