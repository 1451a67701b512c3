/*
 * Checks the text format that replays input events by frame number. Parse turns the lines into
 * pending events, Feed hands over those due for a frame, and the engine's next Frame makes them
 * visible in Input. Malformed text must fail in Parse, before anything is replayed.
 */
using Engine.InputSystem;
using Engine.Runtime;
using Tests.Shared;

namespace Engine.Tests.Runtime;

public class InputReplayTest
{
    [Fact]
    public void EventsApplyAtTheStartOfTheirFrame()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        var replay = InputReplay.Parse("""
            # a click, then a key and some text
            2 tap 10 20
            4 key Escape
            4 text hello world   # the rest of the line
            5 down 3.5 4 1
            6 up 3.5 4 1
            """);
        // The comment line is not counted as an event.
        Assert.Equal(5, replay.Pending);
        var seen = new List<string>();
        for (var frame = 1; frame <= 6; frame++)
        {
            // Feed must come before Frame, or the events would show one frame late.
            replay.Feed(frame);
            engine.Frame();
            if (Input.GetPointerDown(0)) seen.Add($"{frame}: down at {Input.PointerPosition}");
            if (Input.GetPointerUp(0)) seen.Add($"{frame}: up");
            if (Input.GetKeyDown(Key.Escape)) seen.Add($"{frame}: escape");
            if (Input.TypedText.Length > 0) seen.Add($"{frame}: text '{Input.TypedText}'");
            if (Input.GetPointerDown(1)) seen.Add($"{frame}: right down");
            if (Input.GetPointerUp(1)) seen.Add($"{frame}: right up");
        }
        // The tap at frame 2 brings its own release at frame 3, while down and up are separate
        // lines. The text keeps its inner space but loses the trailing spaces and the comment.
        Assert.Equal(["2: down at <10, 20>", "3: up", "4: escape", "4: text 'hello world'", "5: right down", "6: right up"], seen);
        Assert.Equal(0, replay.Pending);
    }

    [Theory]
    [InlineData("tap 1 2", "line 1")]
    [InlineData("0 tap 1 2", "frame number (1 or more)")]
    [InlineData("3\n4 tap x 2", "line 1")]
    [InlineData("3 tap 1", "needs a position")]
    [InlineData("3 tap 1 NaN", "needs a position")]
    [InlineData("3 down 1 2 5", "a button is 0, 1 or 2")]
    [InlineData("3 key NoSuchKey", "needs a key name")]
    [InlineData("3 key 5", "needs a key name")]
    [InlineData("\n\n3 jump 1 2", "line 3")]
    public void ALineThatCannotBeReadIsRefusedWithItsNumber(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputReplay.Parse(text));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheHostsTakeTheReplayFileFromTheCommandLine()
    {
        Assert.True(HostOptions.TryParse(["--replay", "clicks.txt", "--headless"], out var o, out var error), error);
        Assert.Equal("clicks.txt", o.ReplayPath);
        // An option that follows --replay is not taken as its file name, so the value counts as
        // missing.
        Assert.False(HostOptions.TryParse(["--replay", "--headless"], out _, out error));
        Assert.Contains("--replay needs its value FILE", error);
    }
}
