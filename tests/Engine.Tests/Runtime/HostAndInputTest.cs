/*
 * Checks the host's command line, the scaled and real clocks, injected input and the stored device
 * id. The command-line tests only parse text, while the others start a TestEngine and step it
 * frame by frame. Injected events wait for the next frame, so a test injects first, runs a frame
 * and then reads Input.
 */
using System.Numerics;
using Engine.InputSystem;
using Engine.Runtime;
using Engine.Timing;
using Tests.Shared;

namespace Engine.Tests.Runtime;

public class HostAndInputTest
{
    [Theory]
    [InlineData("--headless --frames 120", true, 120, null, null)]
    [InlineData("--frames 60 --screenshot out.png --data /tmp/x", false, 60, "out.png", "/tmp/x")]
    [InlineData("", false, 0, null, null)]
    public void CommandLineParses(string line, bool headless, int frames, string? shot, string? data)
    {
        Assert.True(HostOptions.TryParse(Split(line), out var o, out var error), error);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.Screenshot);
        Assert.Equal(data, o.DataPath);
    }

    /// <summary>
    /// A missing, negative or non-numeric value and an unknown option are refused. The last row
    /// fails as a combination: each option is accepted without the other.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames -3")]
    [InlineData("--frames many")]
    [InlineData("--data")]
    [InlineData("--bogus")]
    [InlineData("--headless --screenshot a.png")]
    public void BadCommandLinesAreRefused(string line)
    {
        Assert.False(HostOptions.TryParse(Split(line), out _, out var error));
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Dropping empty entries makes an empty line an empty array, so that row tests the defaults
    /// and not an option named "".
    /// </summary>
    private static string[] Split(string s) => s.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void TheClockScalesGameTimeButNotRealTime()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        engine.Frame(0.5);
        Time.TimeScale = 0;
        engine.Frame(0.5);
        Time.TimeScale = 2;
        engine.Frame(0.25);
        // Game time is 0.5 * 1 + 0.5 * 0 + 0.25 * 2 = 1.0, while real time adds the plain lengths
        // to 1.25.
        Assert.Equal(1.0, Time.GameTime, 6);
        Assert.Equal(1.25, Time.RealTimeSinceStartup, 6);
        Assert.Equal(0.5f, Time.DeltaTime, 6);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(3, Time.FrameCount);
        // Zero is a valid scale, as used above; a negative one throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
    }

    [Fact]
    public void InjectedTapIsDownInOneFrameAndUpInTheNext()
    {
        using var engine = new TestEngine(inMemoryStore: true);
        // One injected tap covers two frames, the press in the first and the release in the
        // second. By the third the touch is gone, but the pointer position stays.
        Input.Inject(new InputEvent.Tap(new Vector2(10, 20)));
        Input.Inject(new InputEvent.KeyPress(Key.Escape));
        engine.Frame();
        Assert.True(Input.GetPointerDown(0));
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
        Assert.Equal(PointerPhase.Began, Input.GetTouch(0).Phase);
        engine.Frame();
        Assert.True(Input.GetPointerUp(0));
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.Equal(PointerPhase.Ended, Input.GetTouch(0).Phase);
        engine.Frame();
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.GetKey(Key.Escape));
        Assert.Equal(new Vector2(10, 20), Input.PointerPosition);
    }

    [Fact]
    public void DeviceIdIsMadeOnceAndKept()
    {
        string first;
        string data;
        using (var engine = new TestEngine())
        {
            first = Platform.AppInfo.DeviceId;
            Assert.Equal(first, Platform.AppInfo.DeviceId);
            data = engine.DataPath;
            // The second engine opens the same data folder, so it must read the stored id and not
            // make a new one.
            using var again = new TestEngine(dataPath: data);
            Assert.Equal(first, Platform.AppInfo.DeviceId);
        }
    }
}
