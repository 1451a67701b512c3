using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>What every event carries: whether a handler used it.</summary>
public class BaseEventData
{
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public GameObject? SelectedObject => EventSystem.CurrentSelected;
}

/// <summary>
/// One pointer's state as events see it. The main pointer (the mouse's first button, or the
/// first touch) has id 0, as the input system numbers it.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Pixels from the bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object under the pointer that took the enter event.</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press (down handler, or the click handler when there is no down handler).</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object that was hit at the press, whatever handled it.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    public GameObject? PointerDrag { get; internal set; }

    public RaycastResult PointerCurrentRaycast { get; internal set; }

    public RaycastResult PointerPressRaycast { get; internal set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; internal set; }

    /// <summary>Cleared by a handler of the potential-drag event to make the drag start at once.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; internal set; }

    public float ClickTime { get; internal set; }

    /// <summary>The camera of the canvas that was hit at the press; null for the overlay.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Camera;

    public Camera? EnterEventCamera => PointerCurrentRaycast.Camera;

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
}
