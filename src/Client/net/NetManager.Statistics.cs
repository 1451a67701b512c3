using Client.Net.Http;

namespace Client.Net;

/// <summary>The connection's statistics: bytes sent and received, and per-message handling totals.</summary>
public sealed partial class NetManager
{
    /// <summary>Handling-time totals of one message key.</summary>
    public sealed class NetMsgInfo
    {
        public float luatotal;
        public float cstotal;
        public int cnt;
    }

    /// <summary>
    /// Sends one test-log entry per message key handled since the last call ("net:category-id",
    /// the handling time in milliseconds and the count), then starts the totals again.
    /// </summary>
    public void TestLogCalcTotalUse()
    {
        foreach (var (key, info) in dicNetMsgInfo)
        {
            if (info.cnt <= 0) continue;
            var name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"net:{key >> 16}-{key & 0xFFFF}");
            var ms = (Math.Max(info.luatotal, 0.001) + Math.Max(info.cstotal, 0.001)) * 1000;
            TestLogInfo.SendTestLogInfo(TestLogType.NetHandle, name, ms, info.cnt);
            info.luatotal = 0;
            info.cstotal = 0;
            info.cnt = 0;
        }
    }

    public long m_nGetDataAll => Interlocked.Read(ref m_nGetDataAllField);

    public long m_nGetDataInMinute => Interlocked.Read(ref m_nGetDataInMinuteField);

    public long m_nSendDataAll => Interlocked.Read(ref m_nSendDataAllField);

    public long m_nSendDataInMinute => Interlocked.Read(ref m_nSendDataInMinuteField);

    /// <summary>Zeroes the per-interval byte counters.</summary>
    public void UpdateNetState()
    {
        Interlocked.Exchange(ref m_nSendDataInMinuteField, 0);
        Interlocked.Exchange(ref m_nGetDataInMinuteField, 0);
    }
}
