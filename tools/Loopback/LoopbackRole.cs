using Client.Net;

namespace Loopback;

/// <summary>A role of the test server's account store; written as the role record of the role list, followed by <paramref name="Tail"/>.</summary>
public sealed record LoopbackRole(long Pid, string Name, short Level = 1, short Gender = 0, short Class = 0, string Tail = "")
{
    /// <summary>The 14 fields of a role record, then the one string that follows each record in the role list.</summary>
    public void Write(MsgPacket p)
    {
        p.PushInt64(Pid);
        p.PushShort(Level);
        p.PushString(Name);
        p.PushShort(Gender);
        p.PushShort(Class);
        p.PushShort(1);   // sid
        p.PushShort(1);   // sceneid
        p.PushShort(0);   // state
        p.PushShort(0);   // lefttime
        p.PushInt(0);     // cloth
        p.PushInt(0);     // weapon
        p.PushInt(0);     // wings
        p.PushInt(0);     // weapon2
        p.PushInt(0);     // suit_effect_id
        p.PushString(Tail);
    }
}
