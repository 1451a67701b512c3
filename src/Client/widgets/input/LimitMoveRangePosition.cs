using Client.Core;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>Keeps its object's local x within [<see cref="minX"/>, <see cref="maxX"/>] each frame while <see cref="limitX"/> is set; y and z stay.</summary>
[TemplateComponent]
[ScriptVisible]
public sealed class LimitMoveRangePosition : Behaviour
{
    public bool limitX;
    public float minX;
    public float maxX;

    /// <summary>The object's clamp, added when it has none; null for a null object.</summary>
    public static LimitMoveRangePosition? Get(GameObject? go) => go?.GetOrAddComponent<LimitMoveRangePosition>();

    public void SetDataX(bool limit, float min, float max)
    {
        limitX = limit;
        minX = min;
        maxX = max;
    }

    protected override void Update()
    {
        if (!limitX) return;
        var p = Transform.LocalPosition;
        if (p.X > maxX) p.X = maxX;
        else if (p.X < minX) p.X = minX;
        else return;
        Transform.LocalPosition = p;
    }
}
