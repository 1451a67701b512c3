using System.Net.Sockets;
using Client.Net;
using Loopback;

namespace Client.Tests.Net;

/// <summary>A connection that keeps each finished frame instead of writing it.</summary>
internal sealed class CaptureConnection(bool encrypt, CSymmetricEncrypt cipher) : IMsgConnection
{
    public readonly List<byte[]> Frames = new();

    public bool m_bEncrypt { get; set; } = encrypt;

    public CSymmetricEncrypt Cipher => cipher;

    public bool SendMessage(byte[] bytes, int length)
    {
        lock (Frames) Frames.Add(bytes.AsSpan(0, length).ToArray());
        return true;
    }
}

internal static class NetTestKit
{
    private static readonly Random s_ports = new();

    public static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>A loopback server on a free port of <paramref name="low"/>..<paramref name="high"/>.</summary>
    public static LoopbackServer StartServer(LoopbackOptions? options = null, int low = 27000, int high = 27999)
    {
        options ??= new LoopbackOptions();
        for (var attempt = 0; attempt < 50; attempt++)
        {
            int port;
            lock (s_ports) port = s_ports.Next(low, high + 1);
            options.Port = port;
            try
            {
                return new LoopbackServer(options);
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("no free port in " + low + ".." + high);
    }

    /// <summary>Steps <paramref name="step"/> until <paramref name="done"/> holds or <paramref name="timeout"/> of real time passes.</summary>
    public static bool Until(Func<bool> done, Action? step = null, double timeout = 5)
    {
        var until = DateTime.UtcNow.AddSeconds(timeout);
        while (DateTime.UtcNow < until)
        {
            step?.Invoke();
            if (done()) return true;
            Thread.Sleep(2);
        }
        step?.Invoke();
        return done();
    }
}
