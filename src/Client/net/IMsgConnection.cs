namespace Client.Net;

/// <summary>
/// Where a finished frame goes: the head kind to write, the cipher holding the connection key,
/// and the socket write. The game connection is one; the test server's sessions are others.
/// </summary>
public interface IMsgConnection
{
    /// <summary>Frames are written with the enciphered head.</summary>
    bool m_bEncrypt { get; }

    /// <summary>The key and check-value rules of this connection.</summary>
    CSymmetricEncrypt Cipher { get; }

    /// <summary>Writes the first <paramref name="length"/> bytes as one frame; false when the frame was dropped.</summary>
    bool SendMessage(byte[] bytes, int length);
}
