using System.Globalization;
using Engine.Scene;
using Engine.Timing;

namespace Client.Core;

/// <summary>
/// A debug overlay: about every 30 counted frames it writes the frame rate, the connection's
/// traffic and ping (or "net off"), memory figures and the frame-loop timings into its text.
/// Nothing in the system creates it; scenes or scripts add it.
/// </summary>
public sealed class FpsUpdate : Behaviour
{
    static FpsUpdate() => StaticState.Register(typeof(FpsUpdate));

    /// <summary>What the overlay shows of the game-server connection.</summary>
    public interface INetFigures
    {
        bool IsConnected { get; }
        long BytesReceived { get; }
        long BytesSent { get; }
        float PingSeconds { get; }

        /// <summary>Milliseconds spent in the connection's frame work since the last read; reading clears it.</summary>
        float TakeNetUpdateTime();
    }

    public const int RefreshFrames = 30;
    public const int LangMemoryReleased = 89924;
    private const long TwoMiB = 2 * 1024 * 1024;

    private static FpsUpdate? _Instance;

    /// <summary>The connection's figures (the composition root installs the game-server connection's); absent, the text says "net off".</summary>
    public static INetFigures? Net;

    /// <summary>Managed memory in use, in bytes; tests replace it.</summary>
    public Func<long> ManagedMemory = static () => GC.GetTotalMemory(false);

    public string mText = "";
    public int fTimeAvg;
    public float nPreAvgFps = 30;
    public float real_Fps = 30;
    public float m_Frame;
    private double m_LastUpdateTime;
    public float m_UpdateInterval = 0.06f;
    public long cahceMemroy;
    public string outStr = "";
    public float averageNum;
    public int addedTimes = 1;

    public static FpsUpdate? Instance => _Instance.IsAlive() ? _Instance : null;

    /// <summary>Raised with the new text at each refresh.</summary>
    public event Action<string>? TextChanged;

    protected override void Start()
    {
        _Instance = this;
        UpdateAvgFps();
        m_LastUpdateTime = Time.RealTimeSinceStartup;
    }

    protected override void Update() => Measure();

    internal void Measure()
    {
        m_Frame++;
        var now = Time.RealTimeSinceStartup;
        if (now > m_LastUpdateTime + m_UpdateInterval)
        {
            real_Fps = (float)(m_Frame / (now - m_LastUpdateTime));
            m_Frame = 0;
            m_LastUpdateTime = now;
            if (real_Fps <= 10 || Time.TimeScale < 1) return;
            averageNum += real_Fps;
            addedTimes++;
        }
        if (++fTimeAvg >= RefreshFrames)
        {
            UpdateAvgFps();
            averageNum = 30;
            addedTimes = 1;
        }
    }

    public void UpdateAvgFps()
    {
        nPreAvgFps = averageNum / addedTimes;
        var used = ManagedMemory();
        if (cahceMemroy - used >= TwoMiB)
        {
            var fmt = ScriptBridge.Language(LangMemoryReleased);
            try
            {
                outStr = string.Format(CultureInfo.InvariantCulture, fmt, cahceMemroy / 1024, used / 1024, (cahceMemroy - used) / 1024);
            }
            catch (FormatException)
            {
                outStr = fmt;
            }
        }
        cahceMemroy = used;
        var heapKb = GC.GetGCMemoryInfo().HeapSizeBytes / 1024;
        var memLine = string.Format(CultureInfo.InvariantCulture, "\nHxGC={0}:{1}k, LuaGC={2}k{3}", heapKb, used / 1024, ScriptBridge.LuaMemoryKb(), outStr);
        var net = Net;
        if (net is not null && net.IsConnected)
        {
            var up = Updater.Instance;
            var smooth = Time.SmoothDeltaTime;
            var fps = smooth > 0 ? 1 / smooth : 0;
            mText = "fps:" + fps.ToString("0.##", CultureInfo.InvariantCulture) + ",get=" + net.BytesReceived + ",send=" + net.BytesSent
                    + ",ping=" + (int)(net.PingSeconds * 1000) + memLine
                    + string.Format(CultureInfo.InvariantCulture, "\nUpdate= {0}", up.totalUpdateTime)
                    + string.Format(CultureInfo.InvariantCulture, "\nghostUpdate = {0}", up.totalGhostUpdateTime)
                    + string.Format(CultureInfo.InvariantCulture, "\nhpUpdate= {0}", up.totalHPFlyNumUpdateTime)
                    + string.Format(CultureInfo.InvariantCulture, "\nnoticeUpdate = {0}", up.totalNoticeUpdateTime)
                    + string.Format(CultureInfo.InvariantCulture, "\nlastUpdate = {0}", up.totalLastUpdateTime)
                    + string.Format(CultureInfo.InvariantCulture, "\nnetUpdate = {0}", net.TakeNetUpdateTime());
            up.totalUpdateTime = up.totalGhostUpdateTime = up.totalHPFlyNumUpdateTime = up.totalNoticeUpdateTime = up.totalLastUpdateTime = 0;
        }
        else
        {
            mText = "fps:" + nPreAvgFps.ToString("f0", CultureInfo.InvariantCulture) + ",net off" + memLine;
        }
        fTimeAvg = 0;
        TextChanged?.Invoke(mText);
    }

    public void LogStatistic() { }
}
