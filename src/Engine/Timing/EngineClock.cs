namespace Engine.Timing;

/// <summary>
/// The one clock every engine time reading comes from. The host steps it once a frame
/// with the real time that passed; tests step it by hand. Times are kept as doubles so a
/// long run does not lose milliseconds.
/// </summary>
public sealed class EngineClock
{
    private const float SmoothingFactor = 0.2f;
    private float _timeScale = 1f;

    /// <summary>Scaled game time since start, in seconds.</summary>
    public double GameTime { get; private set; }

    /// <summary>Unscaled real time since start, in seconds.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled length of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled length of the current frame, in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>A moving average of <see cref="DeltaTime"/>.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Length of one fixed physics step, in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames a second the host aims at; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Multiplies real time into game time; 0 stops game time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>Begins a frame that lasted <paramref name="realDelta"/> seconds of real time.</summary>
    public void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realDelta;
        RealTime += realDelta;
        var scaled = realDelta * _timeScale;
        DeltaTime = (float)scaled;
        GameTime += scaled;
        SmoothDeltaTime = FrameCount == 1 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * SmoothingFactor;
    }

    /// <summary>Moves real time on without a frame (time spent in the background, for example).</summary>
    public void AdvanceRealTime(double seconds)
    {
        if (seconds > 0) RealTime += seconds;
    }

    internal void Reset()
    {
        GameTime = RealTime = 0;
        DeltaTime = UnscaledDeltaTime = SmoothDeltaTime = 0;
        FrameCount = 0;
        _timeScale = 1f;
        FixedDeltaTime = 0.02f;
        TargetFrameRate = 60;
    }
}

/// <summary>Read-only view of the engine clock for game code.</summary>
public static class Time
{
    public static EngineClock Clock { get; } = new();

    public static double GameTime => Clock.GameTime;
    public static double RealTimeSinceStartup => Clock.RealTime;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float SmoothDeltaTime => Clock.SmoothDeltaTime;
    public static int FrameCount => Clock.FrameCount;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
