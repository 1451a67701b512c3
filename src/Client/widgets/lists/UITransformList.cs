using Client.Core;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>The layer roots of a <see cref="GridScrollUpgrade"/>, in layer order, as the window template names them.</summary>
[ScriptVisible]
public sealed class UITransformList
{
    public List<Transform> list = new();
}
