using System.Numerics;
using Engine.InputSystem;
using Tests.Shared;

namespace Engine.Tests.Runtime;

public class TouchInputTest
{
    private static InputEvent.Finger F(int id, PointerPhase phase, float x, float y) => new(id, phase, new Vector2(x, y));

    private static string Touches()
    {
        var parts = new List<string>();
        for (var i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            parts.Add($"{t.Id}:{t.Phase}@{t.Position.X},{t.Position.Y}");
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void FingersKeepTheirIdsAndPhasesFrameByFrameWithTheMouseFirst()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        // Frame by frame: what is injected before it, and the touches it reports.
        var script = new (InputEvent[] Inject, string Seen)[]
        {
            ([F(3, PointerPhase.Began, 10, 10), F(1, PointerPhase.Began, 50, 50)], "1:Began@50,50 3:Began@10,10"),
            ([F(1, PointerPhase.Moved, 60, 50)], "1:Moved@60,50 3:Stationary@10,10"),
            ([F(0, PointerPhase.Began, 5, 5), F(3, PointerPhase.Ended, 12, 10)], "0:Began@5,5 1:Stationary@60,50 3:Ended@12,10"),
            ([F(0, PointerPhase.Moved, 7, 5)], "0:Moved@7,5 1:Stationary@60,50"),
            ([F(0, PointerPhase.Ended, 7, 5), F(1, PointerPhase.Ended, 60, 50)], "0:Ended@7,5 1:Ended@60,50"),
            ([], ""),
        };
        var seen = new List<string>();
        foreach (var (inject, _) in script)
        {
            foreach (var e in inject) Input.Inject(e);
            engine.Frame();
            seen.Add(Touches());
        }
        Assert.Equal(script.Select(s => s.Seen), seen);
    }

    [Fact]
    public void TouchZeroIsTheMouseButton()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Input.Inject(F(0, PointerPhase.Began, 30, 40));
        engine.Frame();
        Assert.True(Input.GetPointerDown(0));
        Assert.Equal(new Vector2(30, 40), Input.PointerPosition);
        Input.Inject(F(0, PointerPhase.Ended, 31, 40));
        engine.Frame();
        Assert.True(Input.GetPointerUp(0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void ALiftInThePressFrameWaitsForTheNextFrame(int id)
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Input.Inject(F(id, PointerPhase.Began, 1, 1));
        Input.Inject(F(id, PointerPhase.Ended, 1, 1));
        engine.Frame();
        Assert.Equal($"{id}:Began@1,1", Touches());
        engine.Frame();
        Assert.Equal($"{id}:Ended@1,1", Touches());
        engine.Frame();
        Assert.Equal("", Touches());
    }

    [Fact]
    public void APressInTheLiftFrameWaitsForTheNextFrame()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Input.Inject(F(2, PointerPhase.Began, 1, 1));
        engine.Frame();
        Input.Inject(F(2, PointerPhase.Ended, 1, 1));
        Input.Inject(F(2, PointerPhase.Began, 9, 9));
        engine.Frame();
        Assert.Equal("2:Ended@1,1", Touches());
        engine.Frame();
        Assert.Equal("2:Began@9,9", Touches());
    }

    [Fact]
    public void AMoveOrLiftOfAFingerThatIsNotDownIsIgnored()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        Input.Inject(F(4, PointerPhase.Moved, 1, 1));
        Input.Inject(F(5, PointerPhase.Ended, 1, 1));
        engine.Frame(2);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void AStationaryFingerOrANegativeIdIsRefused()
    {
        Assert.Throws<ArgumentException>(() => Input.Inject(F(1, PointerPhase.Stationary, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.Inject(F(-1, PointerPhase.Began, 0, 0)));
    }

    [Fact]
    public void TheReplayCarriesFingers()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var replay = InputReplay.Parse("""
            1 touchdown 1 10 20
            1 touchdown 2 30 20
            2 touchmove 2 40 20
            3 touchup 1 10 20
            """);
        var seen = new List<string>();
        for (var frame = 1; frame <= 3; frame++)
        {
            replay.Feed(frame);
            engine.Frame();
            seen.Add(Touches());
        }
        Assert.Equal(["1:Began@10,20 2:Began@30,20", "1:Stationary@10,20 2:Moved@40,20", "1:Ended@10,20 2:Stationary@40,20"], seen);
        Assert.Throws<FormatException>(() => InputReplay.Parse("1 touchdown 10 20"));
    }
}
