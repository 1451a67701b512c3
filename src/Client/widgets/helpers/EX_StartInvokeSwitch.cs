using Client.Core;

namespace Client.Widgets;

/// <summary>The caller's handle on a repeating action (<see cref="EngExtend.EX_StartInvoke"/>): set <see cref="Switch"/> false to stop it.</summary>
[ScriptVisible]
public sealed class EX_StartInvokeSwitch
{
    public bool Switch = true;
}
