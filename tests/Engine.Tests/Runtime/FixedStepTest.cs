using Engine.Scene;
using Engine.Timing;
using Tests.Shared;

namespace Engine.Tests.Runtime;

/// <summary>
/// The fixed physics steps of a frame: one per whole step of scaled time owed, at most five in
/// one frame, and after a frame that hit the cap with whole steps still owed, those are dropped.
/// The step is a quarter second so every sum below is exact in binary.
/// </summary>
public class FixedStepTest
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    public static TheoryData<string, double[], int[]> Frames() => new()
    {
        // name, frame lengths in seconds, fixed steps run in each frame
        { "half a second owes two steps", new[] { 0.5 }, new[] { 2 } },
        { "a part step is carried to the next frame", new[] { 0.375, 0.125 }, new[] { 1, 1 } },
        { "exactly five steps owed runs five", new[] { 1.25, 0.25 }, new[] { 5, 1 } },
        { "six steps owed runs only five", new[] { 1.5 }, new[] { 5 } },
        { "a stall of eight steps runs five and drops the three still owed", new[] { 2.0, 0.25, 0.25 }, new[] { 5, 1, 1 } },
        { "a long stall does not make the next frames catch up", new[] { 10.0, 0.25, 0.5 }, new[] { 5, 1, 2 } },
        { "at the cap a part step stays owed: only whole steps are dropped", new[] { 1.375, 0.125 }, new[] { 5, 1 } },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void FixedStepsPerFrameAreCappedAtFiveAndAStallIsNotCaughtUp(string name, double[] frames, int[] expected)
    {
        _ = name;
        using var engine = new TestEngine(inMemoryStore: true);
        Time.FixedDeltaTime = 0.25f;
        var counter = new GameObject("physics").AddComponent<FixedCounter>();
        engine.Frame(0.0); // Start runs; no time owed yet
        Assert.Equal(0, counter.Steps);

        var seen = new List<int>();
        foreach (var delta in frames)
        {
            var before = counter.Steps;
            engine.Frame(delta);
            seen.Add(counter.Steps - before);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Time.FixedDeltaTime = 0.25f;
        var counter = new GameObject("physics").AddComponent<FixedCounter>();
        engine.Frame(0.0);
        Time.TimeScale = 0;
        engine.Frame(1.0);
        Assert.Equal(0, counter.Steps);
        Time.TimeScale = 2;
        engine.Frame(0.5);
        Assert.Equal(4, counter.Steps);
        engine.Frame(1.0); // eight steps of scaled time: capped
        Assert.Equal(9, counter.Steps);
    }
}
