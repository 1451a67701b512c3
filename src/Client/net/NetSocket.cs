using System.Net.Sockets;

namespace Client.Net;

/// <summary>Closing a socket.</summary>
public static class NetSocket
{
    /// <summary>Shuts down both directions of a connected socket, then closes it; an absent socket is ignored.</summary>
    public static void SafeClose(Socket? socket)
    {
        if (socket is null) return;
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        socket.Close();
    }
}
