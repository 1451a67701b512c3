using Client.Core;
using Client.Net.Http;
using Client.Resources;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>The repair gate: the client counts as sound, so the link ends at once (112).</summary>
public sealed class RepairClientManager : Singleton<RepairClientManager>
{
    public void Check() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_REPAIR_CLIENT_COMP);
}
