/*
 * Checks three connections made when the client is composed, each with its own TestClient: script
 * values reaching GameConfig, EffectPool reaching the effect manager, and the resource layer
 * reporting a chosen file to the host. The tests work through the static hooks and instances, so
 * the TestClient has to exist before they are touched.
 */
using Client.App;
using Client.Resources;
using Client.World;
using Engine.Lua;
using Engine.Scene;

namespace Client.Tests.App;

/// <summary>What the composition root puts behind the lower layers' hooks: the scripts' "GameConfig" table, the effect manager that is awake, what the host listens to.</summary>
public class ClientCompositionTest
{
    /// <summary>
    /// The two byte limits are written in units of 1024, so 2 becomes 2048 and 2.5 becomes 2560,
    /// while the tick is taken as it is. A value that reads as 0 leaves its default, such as
    /// 307200.
    /// </summary>
    [Theory]
    [InlineData("GameConfig = { silent_limit_bytes = 2, timeout_check_tick = 7, timeout_check_bytes = 3 }", 2048, 7, 3072)]
    [InlineData("GameConfig = { silent_limit_bytes = 2.5 }", 2560, 5000, 1024)] // a missing field reads as 0: its default stays
    [InlineData("GameConfig = { silent_limit_bytes = 'many' }", 307200, 5000, 1024)] // not a number: 0
    [InlineData("", 307200, 5000, 1024)] // no table: nothing changes
    public void TheDownloadLimitsComeFromTheScriptsGameConfigTable(string script, long silentBytes, int tick, long tickBytes)
    {
        using var client = new TestClient();
        // The table must exist before InitLuaGameConfig, which is the call that reads it.
        if (script.Length > 0) LuaState.Main.DoString(script);
        var config = GameConfig.Instance;

        config.InitLuaGameConfig();

        Assert.Equal((silentBytes, tick, tickBytes), (config.SilentLimitBytes, config.TimeOutTick, config.TimeOutBytes));
    }

    [Fact]
    public void TheEffectPoolAsksTheEffectManagerThatIsAwakeAndTheNeutralHostWithout()
    {
        using var client = new TestClient();
        // Without a manager the host still answers: it has no root, but it can build an effect's
        // path.
        Assert.Null(EffectPool.Host.Root);
        Assert.Equal("Effect/Boom", EffectPool.Host.EffectPath("Boom", 0));

        var manager = new GameObject("EffectMgr").AddComponent<EffectMgr>();
        // Adding the component wakes the manager, and from then on the pool's host answers with
        // its transform.
        Assert.Same(manager.Transform, EffectPool.Host.Root);
        var effect = new GameObject("effect");
        EffectPool.Host.Prepare(effect);
        Assert.Same(effect.GetComponent<DestroyForTime>(), EffectPool.Host.TimedDestroyOf(effect));

        // Destroyed at once and not at the end of the frame, so the next lines already see the
        // host without a manager. The effect object itself still exists.
        EngineObject.DestroyImmediate(manager.GameObject);
        Assert.Null(EffectPool.Host.Root);
        Assert.Null(EffectPool.Host.TimedDestroyOf(effect));
    }

    [Fact]
    public void TheHostListensToTheDownloadedFilesReadOnlyWhenItAsks()
    {
        using var client = new TestClient();
        Assert.Null(ResourceHooks.DownloadedFileChosen);
        var read = new List<string>();
        // Passing an observer is what fills the hook; it was null after the plain set-up.
        ClientComposition.Install(new HostObservers { DownloadedFileChosen = read.Add });
        var file = Path.Combine(Client.Core.AppConst.hotFixBundlePath, "ui", "a.resbin");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The file has to be on disk for the lookup to choose the downloaded copy.
        File.WriteAllBytes(file, [1]);

        SandBoxResManager.Instance.GetFileLoadResPath("ui/a.resbin");

        // Separators are made equal on both sides, because Path.Combine uses the platform's own.
        Assert.Equal([file.Replace('\\', '/')], read.Select(p => p.Replace('\\', '/')));
    }
}
