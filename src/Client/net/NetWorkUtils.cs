using System.Text.Json;
using Client.Core;

namespace Client.Net;

/// <summary>
/// Routing of received messages by key (category × 65536 + id) to the scripts and to the
/// registered handlers, and the scripts' field-by-field interface for building and reading
/// messages. Main thread only.
/// </summary>
public sealed class NetWorkUtils : Singleton<NetWorkUtils>
{
    static NetWorkUtils() => StaticState.Register(typeof(NetWorkUtils));

    /// <summary>The received packet the scripts are reading; set only during the "GetData" call.</summary>
    public static MsgPacket? msgGet;

    /// <summary>The packet the scripts are building; null after <see cref="SendMsg"/>.</summary>
    public static MsgPacket? msgSend;

    /// <summary>Messages handed to the script function "GetData".</summary>
    public static readonly HashSet<int> ToLuaMsgIds = new();

    /// <summary>Messages kept from the registered handlers.</summary>
    public static readonly HashSet<int> IgnoreCSIds = new();

    public static void AddLuaMsgId(int id) => ToLuaMsgIds.Add(id);
    public static void RemoveLuaMsgId(int id) => ToLuaMsgIds.Remove(id);
    public static bool CheckNeedToLua(int id) => ToLuaMsgIds.Contains(id);
    public static void AddIgnoreCSMsgId(int id) => IgnoreCSIds.Add(id);
    public static void RemoveIgnoreCSMsgId(int id) => IgnoreCSIds.Remove(id);
    public static bool CheckNeedIgnoreCS(int id) => IgnoreCSIds.Contains(id);

    /// <summary>The message key: the category in the high 16 bits, the id as a 16-bit value in the low ones.</summary>
    public static int LuaMakeId(int cate, int mid) => (cate << 16) | (mid & 0xFFFF);

    /// <summary>
    /// Hands one received packet (category and id already read) to the scripts when its key is in
    /// <see cref="ToLuaMsgIds"/>, then, unless the key is in <see cref="IgnoreCSIds"/>, to the
    /// category's handlers. Every reader starts at the first field. A script error is logged and
    /// does not keep the handlers from their turn.
    /// </summary>
    public static void Dispatch(MsgPacket packet)
    {
        var key = LuaMakeId(packet.msgCate, packet.msgID);
        packet.BeginReadData();
        if (ToLuaMsgIds.Contains(key))
        {
            var sink = ScriptBridge.Current;
            msgGet = packet;
            try
            {
                sink.GetData(key);
            }
            catch (Exception e)
            {
                Debuger.LogError("GetData " + MsgName.Instance.getName(packet.msgCate, packet.msgID) + ": " + e.Message);
            }
            finally
            {
                msgGet = null;
            }
        }
        if (!IgnoreCSIds.Contains(key)) NetMsgEventManager.Instance.SendEvent(packet.msgCate, packet);
    }

    /// <summary>Takes a 2048-byte send packet and starts message <paramref name="msgId"/> (a key).</summary>
    public static void CreateMsg(int msgId)
    {
        if (msgSend is not null) MsgPacketMgr.Instance.PopMsgPacket(msgSend);
        msgSend = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
        msgSend.PushBegin((byte)(msgId >> 16), (short)msgId);
    }

    public static void Push_int8(byte v) => Building().PushByte(v);
    public static void Push_int16(short v) => Building().PushShort(v);
    public static void Push_uint16(ushort v) => Building().PushUShort(v);
    public static void Push_int32(int v) => Building().PushInt(v);
    public static void Push_int64(long v) => Building().PushInt64(v);
    public static void Push_string(string v) => Building().PushString(v);

    /// <summary>Sends the message being built, if any, and forgets it.</summary>
    public static void SendMsg()
    {
        var p = msgSend;
        if (p is null) return;
        msgSend = null;
        p.SendMessage();
    }

    public static byte Pop_int8() => Reading().PopByte();
    public static short Pop_int16() => Reading().PopShort();
    public static ushort Pop_uint16() => Reading().PopUShort();
    public static int Pop_int32() => Reading().PopInt();
    public static long Pop_int64() => Reading().PopInt64();
    public static string? Pop_string() => Reading().PopString();

    private static readonly JsonSerializerOptions s_copyOptions = new() { IncludeFields = true };

    /// <summary>
    /// A deep copy of <paramref name="obj"/>'s public fields and properties, through a typed JSON
    /// round trip (no binary serialisation); null for null. A failure is passed on.
    /// </summary>
    public static T? DeepCopyByBin<T>(T? obj)
    {
        if (obj is null) return default;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(obj, s_copyOptions);
        return JsonSerializer.Deserialize<T>(bytes, s_copyOptions);
    }

    private static MsgPacket Building() => msgSend ?? throw new InvalidOperationException("no message is being built: call CreateMsg first");

    private static MsgPacket Reading() => msgGet ?? throw new InvalidOperationException("no message is being read: Pop_* works only inside GetData");
}
