namespace Client.Net;

/// <summary>Constants of the frame layout.</summary>
public static class MsgDef
{
    /// <summary>First byte of a plain frame head.</summary>
    public const byte c_msg_header_flag = 47;

    /// <summary>First byte of an enciphered frame head.</summary>
    public const byte c_msg_new_header_flag1 = 27;

    /// <summary>Second byte of an enciphered frame head.</summary>
    public const byte c_msg_new_header_flag2 = 20;

    /// <summary>Size of an enciphered frame head.</summary>
    public const int s_new_msg_head_len = 14;

    /// <summary>Size of a plain frame head.</summary>
    public const int s_msg_head_len = 6;

    /// <summary>Size of the connection's receive buffer.</summary>
    public const int MAX = 65535;

    /// <summary>Capacity of a packet taken for sending.</summary>
    public const int Default = 2048;

    /// <summary>The length field is a signed 16-bit number: no frame may be longer.</summary>
    public const int MaxFrameLength = short.MaxValue;
}
