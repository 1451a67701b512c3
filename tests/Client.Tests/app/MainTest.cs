/*
 * Checks the life of the Main component, from its creation to the quit event, by stepping frames
 * on a TestClient and counting callbacks registered with Updater. Main.Instance, Updater.Instance
 * and EventManager.Instance are shared statics, so each test opens its own TestClient before
 * touching them. Counts are exact, so an entry that ran twice or skipped a frame would show.
 */
using Client.App;
using Client.Core;
using Client.World;
using Engine.Platform;
using Engine.Scene;

namespace Client.Tests.App;

public class MainTest
{
    [Fact]
    public void TheEntryStartsOnceAndForwardsFramesToTheUpdater()
    {
        using var client = new TestClient();
        var main = ClientRuntime.CreateEntry();
        var ticks = 0;
        var lateTicks = 0;
        Updater.Instance.AddUpdate("probe", () => ticks++);
        Updater.Instance.AddLateUpdate("probe", () => lateTicks++);
        client.Frame(3);
        Assert.Same(main, Main.Instance);
        Assert.Equal(3, ticks);
        Assert.Equal(3, lateTicks);
        Assert.Same(ThreadSynchronization.Instance, SynchronizationContext.Current);
        Assert.True(Client.Startup.Startup.Instance.Started);
        Assert.NotNull(main.GameObject.GetComponent<Global>());
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Single(client.Engine.Log.Lines, l => l.Text.Contains("entry started"));
    }

    [Fact]
    public void ASecondMainNeitherRecordsItselfNorTicks()
    {
        using var client = new TestClient();
        var first = ClientRuntime.CreateEntry();
        var ticks = 0;
        Updater.Instance.AddUpdate("probe", () => ticks++);
        // If this second Main forwarded frames too, the probe would count 4 after two frames
        // instead of 2.
        var second = new GameObject("Other").AddComponent<Main>();
        client.Frame(2);
        Assert.Equal(2, ticks);
        Assert.Same(first, Main.Instance);
        EngineObject.DestroyImmediate(second.GameObject);
        Assert.Same(first, Main.Instance);
    }

    [Fact]
    public void MainInstanceFindsOrCreatesTheEntryObject()
    {
        using var client = new TestClient();
        var main = Main.Instance;
        Assert.Equal(Main.EntryObjectName, main.GameObject.Name);
        Assert.True(main.GameObject.KeepAcrossLoads);
        // The entry object survives the load because KeepAcrossLoads is set on it.
        SceneGraph.LoadScene("other");
        Assert.True(main.IsAlive());
        Assert.Same(main, Main.Instance);
        Assert.Single(client.Engine.Log.Lines, l => l.Text.Contains("entry started"));
    }

    [Fact]
    public void DestroyingTheEntryObjectRaisesQuitOnce()
    {
        using var client = new TestClient();
        var main = ClientRuntime.CreateEntry();
        var quits = 0;
        EventManager.Instance.AddEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_QUIT_GAME, () => quits++, "Probe");
        EngineObject.Destroy(main.GameObject);
        client.Frame(2);
        // The frames let the destroyed object go first; the shutdown is then a second occasion to
        // raise quit, and the count must stay at 1.
        Engine.Runtime.EngineRuntime.Shutdown();
        Assert.Equal(1, quits);
    }

    [Fact]
    public void AnUpdaterFailureIsCaughtByTheEntryAndTheAfterFramePassStillRuns()
    {
        using var client = new TestClient();
        ClientRuntime.CreateEntry();
        var late = 0;
        // The callback stays registered after throwing, so three frames give three logged errors.
        Updater.Instance.AddUpdate(() => throw new InvalidOperationException("every frame"));
        Updater.Instance.AddLateUpdate("probe", () => late++);
        client.Frame(3);
        Assert.Equal(3, late);
        Assert.Equal(3, client.Errors.Count(e => e.Contains("every frame")));
    }
}
