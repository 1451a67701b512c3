using Client.Core;
using System.Numerics;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>
/// Turns <see cref="mItem"/> by horizontal drags on this object: one degree per pixel, about the
/// item's downward axis. The first pointer to press is captured; other fingers are ignored until
/// it lifts or its drag ends.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class DragItem : Behaviour
{
    public Transform? mItem;

    /// <summary>The captured pointer; -1 when none.</summary>
    public int nTouchID = -1;

    protected override void Awake()
    {
        var listener = EventTriggerListener.Get(GameObject)!;
        listener.onDown = OnTouchDown;
        listener.onDrag = OnTouchDrag;
        listener.onDragOut = OnTouchOut;
        listener.onUp = OnTouchOut;
    }

    public void OnTouchDown(GameObject go, Vector2 pos, int id)
    {
        if (nTouchID == -1) nTouchID = id;
    }

    public void OnTouchDrag(GameObject go, Vector2 pos, int id, Vector2 delta)
    {
        if (id != nTouchID || !mItem.IsAlive()) return;
        mItem.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, -delta.X * (MathF.PI / 180));
    }

    public void OnTouchOut(GameObject go, int id)
    {
        if (id == nTouchID) nTouchID = -1;
    }
}
