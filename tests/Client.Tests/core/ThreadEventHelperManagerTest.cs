/*
 * Tests the pump that holds error texts from any thread until a polled frame writes them, and that
 * runs registered polls on update. Texts may arrive before polling is registered and must not be
 * lost.
 */
using Client.App;
using Client.Core;

namespace Client.Tests.Core;

public class ThreadEventHelperManagerTest
{
    public ThreadEventHelperManagerTest() => JobProbes.Reset();

    [Fact]
    public void ErrorTextsWaitForThePumpAndAreWrittenOldestFirst()
    {
        using var client = new TestClient();
        ClientRuntime.CreateEntry();
        var pump = ThreadEventHelperManager.Instance;
        // Null and empty texts are dropped, so two remain pending below.
        pump.AddErrorLog(null);
        pump.AddErrorLog("");
        pump.AddErrorLog("early one");
        var t = new Thread(() => pump.AddErrorLog("early two"));
        t.Start();
        // Joining the thread fixes the order of the two texts.
        Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        client.Frame(2);
        Assert.Empty(client.Errors);
        Assert.Equal(2, pump.PendingErrors);

        PollingOwner.Instance.Register();
        client.Frame();
        Assert.Equal(new[] { "early one", "early two" }, client.Errors);
        // Another frame must not write the same texts again.
        client.Frame();
        Assert.Equal(2, client.Errors.Count());
    }

    [Fact]
    public void RemoveTakesOutTheLastEqualPollAndCloseForgetsThemAll()
    {
        using var client = new TestClient();
        var pump = ThreadEventHelperManager.Instance;
        var calls = new List<string>();
        var owner = new Recorder(calls);
        pump.Register(owner.Poll);
        pump.Register(owner.Poll);
        // Each owner.Poll makes a new delegate, but delegates with the same target and method are
        // equal, so Remove finds one.
        pump.Remove(owner.Poll);
        pump.OnUpdate();
        Assert.Equal(new[] { "poll" }, calls);
        pump.Close();
        Assert.Equal(0, pump.PollCount);
        Assert.DoesNotContain(ThreadEventHelperManager.UpdateName, Updater.Instance.setUpdateList);
    }

    private sealed class Recorder(List<string> calls)
    {
        public void Poll() => calls.Add("poll");
    }
}
