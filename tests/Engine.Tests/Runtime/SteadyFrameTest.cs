using System.Collections;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.Timing;
using Tests.Shared;

namespace Engine.Tests.Runtime;

public class SteadyFrameTest
{
    private sealed class Busy : Behaviour
    {
        public int Calls;
        protected override void Update() => Calls++;
        protected override void LateUpdate() => Calls++;
        protected override void FixedUpdate() => Calls++;

        public IEnumerator Idle()
        {
            while (true) yield return Wait.Seconds(100);
        }
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Time.FixedDeltaTime = 0.01f; // one or two fixed steps a frame
        var busy = Enumerable.Range(0, 10).Select(i => new GameObject("b" + i).AddComponent<Busy>()).ToArray();
        var root = UITestKit.Root(720, 1280);
        UITestKit.Box("box", root.Transform, 10, 10, 100, 100);
        engine.Frame(5);
        busy[0].StartRoutine(busy[0].Idle());
        engine.Frame(5); // warm every path once

        var calls = busy[0].Calls;
        var before = GC.GetAllocatedBytesForCurrentThread();
        engine.Frame(100);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(busy[0].Calls >= calls + 300, "the frames ran the behaviours"); // Update, LateUpdate and at least one FixedUpdate each
    }
}
