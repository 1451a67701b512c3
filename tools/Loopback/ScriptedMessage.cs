using Client.Net;

namespace Loopback;

/// <summary>One message of the scene sequence that follows an accepted enter-game request.</summary>
public sealed record ScriptedMessage(byte Category, short Id, Action<MsgPacket>? WriteFields = null);
