using System.Numerics;
using Client.Core;
using Engine.InputSystem;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Drag and pinch input over an area (a model viewer): one pointer pressed on the area reports its
/// movement to <see cref="funcOffset"/>, two or more report the change of their distance to
/// <see cref="funcScrollWheel"/> (spreading the fingers gives positive values). On touch devices the
/// first frame of a touch only records it. Runs after each frame's updates.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class ActivityMouse : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action<float, float>? funcOffset;
    public Action<float>? funcScrollWheel;

    /// <summary>Kept for the scripts; the component never calls it.</summary>
    public Action<float>? funcTouch;

    public Touch recTouch1;
    public Touch recTouch2;
    private short touchCount;
    private Vector2 _lastPointer;

    /// <summary>The object's component, added when it has none; null for a null object.</summary>
    public static ActivityMouse? Get(GameObject? go) => go?.GetOrAddComponent<ActivityMouse>();

    /// <summary>The pointers pressed on the area.</summary>
    public short TouchCount
    {
        get => touchCount;
        set => touchCount = value;
    }

    public void OnPointerDown(PointerEventData eventData) => touchCount++;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (touchCount != 0) touchCount--;
    }

    private static bool Desktop => SystemDefine.IS_ENG_EDITOR || SystemDefine.IS_ENG_STANDALONE_WIN;

    private static bool Touches => SystemDefine.IS_ENG_ANDROID || SystemDefine.IS_ENG_IPHONE;

    protected override void LateUpdate()
    {
        var pointer = Input.PointerPosition;
        var moved = pointer - _lastPointer;
        _lastPointer = pointer;
        if (funcOffset is not null && touchCount == 1)
        {
            if (Desktop) funcOffset(moved.X, moved.Y);
            else if (Touches && Input.TouchCount > 0)
            {
                var t = Input.GetTouch(0);
                var first = t.Phase == PointerPhase.Began;
                var last = recTouch1;
                recTouch1 = t;
                if (first) return;
                funcOffset(t.Position.X - last.Position.X, t.Position.Y - last.Position.Y);
            }
        }
        if (funcScrollWheel is null) return;
        if (Desktop)
        {
            if (Input.ScrollDelta != 0) funcScrollWheel(Input.ScrollDelta);
        }
        else if (Touches && touchCount >= 2 && Input.TouchCount >= 2)
        {
            var t1 = Input.GetTouch(0);
            var t2 = Input.GetTouch(1);
            var before = Vector2.Distance(recTouch1.Position, recTouch2.Position);
            recTouch1 = t1;
            recTouch2 = t2;
            if (t2.Phase == PointerPhase.Began) return;
            funcScrollWheel(Vector2.Distance(t1.Position, t2.Position) - before);
        }
    }
}
