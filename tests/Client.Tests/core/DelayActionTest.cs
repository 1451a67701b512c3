/*
 * Checks one-shot and repeating delayed calls against a simulated clock, where each step advances
 * the engine by 0.1 s and then ticks the time manager that holds the named entries.
 */
using Client.Core;

namespace Client.Tests.Core;

public class DelayActionTest
{
    private static void Frames(TestClient client, int n, double delta = 0.1)
    {
        for (var i = 0; i < n; i++)
        {
            client.Engine.Frame(delta);
            TimeMgr.Instance.OnUpdate();
        }
    }

    [Fact]
    public void ASecondDelayInvokeUnderTheSameNameReplacesTheFirst()
    {
        using var client = new TestClient();
        var calls = new List<string>();
        DelayAction.DelayInvoke("x", 1, () => calls.Add("first"));
        Frames(client, 5);
        // Half of the first delay has passed here. The next nine steps carry the clock to about
        // 1.4 s, past the first call's due time but short of the second's, so an empty list shows
        // the first was dropped.
        DelayAction.DelayInvoke("x", 1, () => calls.Add("second"));
        Frames(client, 9);
        Assert.Empty(calls);
        Frames(client, 3);
        Assert.Equal(new[] { "second" }, calls);
    }

    [Fact]
    public void RegularInvokeRunsEachPeriodUntilItsNameIsRemoved()
    {
        using var client = new TestClient();
        var runs = 0;
        DelayAction.RegularInvoke("y", 0.5f, () => runs++);
        Frames(client, 21); // the first tick merges; then 2 s of frame time
        Assert.Equal(4, runs);
        TimeMgr.Instance.RmvTimeInterval("y");
        Frames(client, 20);
        Assert.Equal(4, runs);
    }

    [Theory]
    [InlineData(-1f)]
    public void ANegativeDelayNeverFallsDue(float delay)
    {
        using var client = new TestClient();
        var runs = 0;
        DelayAction.DelayInvoke("n", delay, () => runs++);
        // A null callback leaves no entry under its name.
        DelayAction.DelayInvoke("null", 0, null);
        Frames(client, 50);
        Assert.Equal(0, runs);
        Assert.False(TimeMgr.Instance.CheckHasTimeInterval("null"));
    }
}
