using Engine.Platform;

namespace Engine.Runtime;

/// <summary>Runs the frame loop with no window: a fixed delta per frame, as fast as the machine goes.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(double frameDelta = 1.0 / 60) => FrameDelta = frameDelta;

    public double FrameDelta { get; set; }

    public int FramesRun { get; private set; }

    /// <summary>Runs one frame.</summary>
    public void Step() => Step(FrameDelta);

    public void Step(double delta)
    {
        EngineRuntime.Step(delta);
        FramesRun++;
    }

    /// <summary>Runs <paramref name="frames"/> frames, or until the application asks to quit.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames && !AppInfo.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }
}
