using System.Numerics;
using Engine.InputSystem;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Turns the input system's pointer into user-interface events, once a frame before Update:
/// the top-most raycast target under the pointer (in draw order) gets enter and exit, down, up,
/// click, the drag events once the pointer has moved past the drag threshold, drop and scroll.
/// It also keeps the selected object (an input field being edited, for example).
/// </summary>
public static class EventSystem
{
    private static readonly PointerEventData s_pointer = new();
    private static readonly BaseEventData s_base = new();
    private static readonly List<RaycastResult> s_results = new();
    private static readonly List<GameObject> s_hovered = new();
    private static bool s_selecting;

    public static bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public static int PixelDragThreshold { get; set; } = 10;

    public static GameObject? CurrentSelected { get; private set; }

    /// <summary>The main pointer's event data (for tests and tools).</summary>
    public static PointerEventData Pointer => s_pointer;

    /// <summary>Everything under a screen point, front-most first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        UISystem.EnsureSnapshot();
        UISystem.RaycastAll(screenPoint, results);
    }

    /// <summary>Whether the pointer is over a user-interface raycast target now.</summary>
    public static bool IsPointerOverGameObject()
    {
        RaycastAll(Input.PointerPosition, s_results);
        return s_results.Count > 0;
    }

    public static void SetSelectedGameObject(GameObject? go)
    {
        if (s_selecting || ReferenceEquals(go, CurrentSelected)) return;
        s_selecting = true;
        try
        {
            s_base.Reset();
            var old = CurrentSelected;
            CurrentSelected = go;
            if (old.IsAlive()) ExecuteEvents.Execute(old, s_base, ExecuteEvents.Deselect);
            if (go.IsAlive()) ExecuteEvents.Execute(go, s_base, ExecuteEvents.Select);
        }
        finally
        {
            s_selecting = false;
        }
    }

    /// <summary>The frame's pointer pass; the engine runs it between the fixed steps and Update.</summary>
    internal static void Process()
    {
        try
        {
            ProcessPointer();
        }
        catch (Exception e)
        {
            Diagnostics.EngineLog.Error("the pointer pass failed: " + e);
        }
    }

    private static void ProcessPointer()
    {
        if (!Enabled) return;
        var data = s_pointer;
        var pos = Input.PointerPosition;
        var down = Input.GetPointerDown(0);
        var up = Input.GetPointerUp(0);
        var held = Input.GetPointer(0);
        var scroll = Input.ScrollDelta;
        var moved = pos != data.Position;
        // Nothing new from the pointer: hover stays as it was, and no snapshot is built for it.
        if (!down && !up && !held && !moved && scroll == 0) return;

        UISystem.EnsureSnapshot();
        UISystem.RaycastAll(pos, s_results);
        var top = s_results.Count > 0 ? s_results[0] : default;
        var over = top.GameObject;
        data.Reset();
        data.PointerId = 0;
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.ScrollDelta = new Vector2(0, scroll);
        data.PointerCurrentRaycast = top;

        HandleEnterExit(over);
        if (down) Press(over, top);
        if (held || up) DragStep(moved);
        if (up) Release(over);
        if (scroll != 0 && over is not null) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Scroll);
    }

    private static void Press(GameObject? over, RaycastResult hit)
    {
        var data = s_pointer;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;

        if (!ReferenceEquals(ExecuteEvents.GetEventHandler<ISelectHandler>(over), CurrentSelected)) SetSelectedGameObject(null);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDown)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = (float)Timing.Time.RealTimeSinceStartup;
        data.ClickCount = ReferenceEquals(pressed, data.PointerPress) && now - data.ClickTime < 0.3f ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private static void DragStep(bool moved)
    {
        var data = s_pointer;
        if (!data.PointerDrag.IsAlive())
        {
            data.PointerDrag = null;
            data.Dragging = false;
            return;
        }
        if (!data.Dragging)
        {
            var far = (data.Position - data.PressPosition).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;
            if (!data.UseDragThreshold || far)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDrag);
                data.Dragging = true;
            }
        }
        if (data.Dragging && moved)
        {
            if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
            if (data.PointerDrag.IsAlive()) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.Drag);
        }
    }

    private static void Release(GameObject? over)
    {
        var data = s_pointer;
        if (data.PointerPress.IsAlive())
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.EligibleForClick && ReferenceEquals(data.PointerPress, clickHandler))
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        }
        if (data.PointerDrag.IsAlive() && data.Dragging)
        {
            if (over is not null) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Drop);
            if (data.PointerDrag.IsAlive()) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        }
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    private static void HandleEnterExit(GameObject? over)
    {
        var data = s_pointer;
        if (ReferenceEquals(over, data.PointerEnter) && (over is null || over.IsAlive())) return;
        // The lowest object both chains share keeps its hover; the rest of the old chain exits.
        Transform? common = null;
        if (over.IsAlive())
        {
            for (var i = 0; i < s_hovered.Count && common is null; i++)
                if (s_hovered[i].IsAlive() && over.Transform.IsChildOf(s_hovered[i].Transform)) common = s_hovered[i].Transform;
        }
        for (var i = 0; i < s_hovered.Count; i++)
        {
            var h = s_hovered[i];
            if (common is not null && common.IsChildOf(h.Transform)) continue;
            if (h.IsAlive()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExit);
            s_hovered.RemoveAt(i--);
        }
        data.PointerEnter = over.IsAlive() ? over : null;
        if (data.PointerEnter is null) return;
        var insert = 0;
        for (var t = data.PointerEnter.Transform; t is not null && t != common; t = t.Parent)
        {
            s_hovered.Insert(insert++, t.GameObject);
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnter);
        }
    }

    internal static void Reset()
    {
        s_results.Clear();
        s_hovered.Clear();
        CurrentSelected = null;
        Enabled = true;
        PixelDragThreshold = 10;
        s_pointer.Position = default;
        s_pointer.PointerEnter = s_pointer.PointerPress = s_pointer.RawPointerPress = s_pointer.PointerDrag = null;
        s_pointer.Dragging = false;
        s_pointer.EligibleForClick = false;
    }
}
