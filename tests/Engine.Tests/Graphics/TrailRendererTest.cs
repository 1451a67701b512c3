using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Tests.Shared;

namespace Engine.Tests.Graphics;

/// <summary>A trail on the engine's stepped clock: which points it takes as its object moves, how long it keeps them, and how wide and coloured each is.</summary>
public class TrailRendererTest
{
    private static TrailRenderer Make(float time = 1, float minDistance = 0.5f)
    {
        var t = new GameObject("Trail").AddComponent<TrailRenderer>();
        t.Time = time;
        t.MinVertexDistance = minDistance;
        t.StartWidth = 1;
        t.EndWidth = 0;
        t.StartColor = Color.White;
        t.EndColor = Color.Clear;
        return t;
    }

    /// <summary>The trail's positions' x, head first.</summary>
    private static float[] Xs(TrailRenderer t) => Enumerable.Range(0, t.PositionCount).Select(i => t.GetPosition(i).X).ToArray();

    [Theory]
    // moves of 0.2 a frame with a minimum of 0.5: a point every third frame (and the first at once), the head where it stands
    [InlineData(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1.0f, 1.2f }, 0.5f, new[] { 1.2f, 1.2f, 0.6f, 0f })]
    // standing still: one point and the head on it
    [InlineData(new[] { 0f, 0f, 0f }, 0.5f, new[] { 0f, 0f })]
    // every move far enough: one point a frame
    [InlineData(new[] { 1f, 2f, 3f }, 0.5f, new[] { 3f, 3f, 2f, 1f, 0f })]
    public void APointIsTakenEachTimeTheObjectMovedTheMinimumDistance(float[] xs, float minDistance, float[] expected)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var t = Make(time: 10, minDistance);
        engine.Frame(0.1);
        foreach (var x in xs)
        {
            t.Transform.Position = new Vector3(x, 0, 0);
            engine.Frame(0.1);
        }
        Assert.Equal(expected, Xs(t));
    }

    [Fact]
    public void PointsFallOffTheTailAfterTheirTimeAndThinAndFadeOnTheWay()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var t = Make(time: 1, minDistance: 0.1f);
        for (var i = 0; i < 4; i++)
        {
            t.Transform.Position = new Vector3(i, 0, 0);
            engine.Frame(0.25);
        }
        // points at 0, 1, 2, 3 taken 0.75, 0.5, 0.25 and 0 s ago; the head at 3
        Assert.Equal(new[] { 3f, 3f, 2f, 1f, 0f }, Xs(t));
        Assert.Equal(0.75f, t.AgeAt(4), 1e-4f);
        Assert.Equal(0.25f, t.WidthAt(t.FractionAt(4)), 1e-4f);
        Assert.Equal(0.25f, t.ColorAt(t.FractionAt(4)).A, 1e-4f);
        Assert.Equal((1f, 1f), (t.WidthAt(t.FractionAt(0)), t.ColorAt(t.FractionAt(0)).A));

        engine.Frame(0.5); // the two oldest are a second old or more
        Assert.Equal(new[] { 3f, 3f, 2f }, Xs(t));
        engine.Frame(1.0); // only the head's point was taken this frame
        Assert.Equal(new[] { 3f, 3f }, Xs(t));
    }

    [Fact]
    public void AStoppedTrailOnlyAgesADisabledOneStartsEmptyAndManyPointsDoNotOverrun()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var t = Make(time: 1, minDistance: 0.1f);
        engine.Frame(0.1);
        t.Transform.Position = Vector3.UnitX;
        engine.Frame(0.1);
        t.Emitting = false;
        t.Transform.Position = new Vector3(5, 0, 0);
        engine.Frame(0.1);
        // no head and no new point while it does not emit
        Assert.Equal(new[] { 1f, 0f }, Xs(t));
        engine.Frame(1.0);
        Assert.Equal(0, t.PositionCount);

        t.Emitting = true;
        t.Enabled = false;
        engine.Frame(0.1);
        t.Enabled = true;
        Assert.Equal(0, t.PositionCount);
        // a hundred points, more than its first store holds, newest first
        for (var i = 0; i < 100; i++)
        {
            t.Transform.Position = new Vector3(i, 0, 0);
            engine.Frame(0.001);
        }
        Assert.Equal(101, t.PositionCount);
        Assert.Equal(Enumerable.Range(0, 100).Reverse().Select(i => (float)i).Prepend(99f), Xs(t));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPosition(101));
    }
}
