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
/// <remarks>
/// Every pointer has its own state, by the input system's touch id: the mouse is pointer 0 and
/// hovers without a press; another finger enters what it touches at its press, and exits at its
/// lift, when its state is dropped. Each pointer presses, drags and clicks on its own, so two
/// fingers can drag two objects at once.
/// </remarks>
public static class EventSystem
{
    private sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public readonly List<GameObject> Hovered = new();
    }

    private static readonly PointerState s_mouse = new();
    private static readonly PointerEventData s_pointer = s_mouse.Data;
    private static readonly List<PointerState> s_touches = new(); // ids above 0, ascending
    private static readonly Stack<PointerState> s_spare = new();
    private static readonly BaseEventData s_base = new();
    private static readonly List<RaycastResult> s_results = new();
    private static bool s_selecting;

    public static bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public static int PixelDragThreshold { get; set; } = 10;

    public static GameObject? CurrentSelected { get; private set; }

    /// <summary>The main pointer's event data (for tests and tools).</summary>
    public static PointerEventData Pointer => s_pointer;

    /// <summary>The event data of the pointer with that touch id while it is down (the mouse, 0, always); else null.</summary>
    public static PointerEventData? PointerById(int id)
    {
        if (id == 0) return s_pointer;
        foreach (var st in s_touches)
            if (st.Data.PointerId == id) return st.Data;
        return null;
    }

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
        ProcessMouse();
        var n = Input.TouchCount;
        for (var i = 0; i < n; i++)
        {
            var t = Input.GetTouch(i);
            if (t.Id != 0) ProcessTouch(t);
        }
        // A finger the input system no longer reports (a reset, a lost frame) is let go.
        for (var i = 0; i < s_touches.Count; i++)
        {
            if (Reported(s_touches[i].Data.PointerId)) continue;
            Drop(s_touches[i], null);
            i--;
        }
    }

    private static bool Reported(int id)
    {
        var n = Input.TouchCount;
        for (var i = 0; i < n; i++)
            if (Input.GetTouch(i).Id == id) return true;
        return false;
    }

    private static void ProcessMouse()
    {
        var st = s_mouse;
        var data = st.Data;
        var pos = Input.PointerPosition;
        var down = Input.GetPointerDown(0);
        var up = Input.GetPointerUp(0);
        var held = Input.GetPointer(0);
        var scroll = Input.ScrollDelta;
        var moved = pos != data.Position;
        // Nothing new from the pointer: hover stays as it was, and no snapshot is built for it.
        if (!down && !up && !held && !moved && scroll == 0) return;

        var top = Hit(pos);
        var over = top.GameObject;
        data.Reset();
        data.PointerId = 0;
        data.Delta = pos - data.Position;
        data.Position = pos;
        data.ScrollDelta = new Vector2(0, scroll);
        data.PointerCurrentRaycast = top;

        HandleEnterExit(st, over);
        if (down) Press(st, over, top);
        if (held || up) DragStep(st, moved);
        if (up) Release(st, over);
        if (scroll != 0 && over is not null) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.Scroll);
    }

    private static void ProcessTouch(Touch t)
    {
        var st = TouchState(t.Id, t.Phase == PointerPhase.Began);
        if (st is null) return; // pressed before the event system was enabled or reset: ignored until lifted
        var data = st.Data;
        if (t.Phase == PointerPhase.Began) data.Position = t.Position;
        var moved = t.Position != data.Position;
        var top = Hit(t.Position);
        var over = top.GameObject;
        data.Reset();
        data.Delta = t.Position - data.Position;
        data.Position = t.Position;
        data.ScrollDelta = Vector2.Zero;
        data.PointerCurrentRaycast = top;

        HandleEnterExit(st, over);
        if (t.Phase == PointerPhase.Began) Press(st, over, top);
        DragStep(st, moved);
        if (t.Phase == PointerPhase.Ended) Drop(st, over);
    }

    private static RaycastResult Hit(Vector2 pos)
    {
        UISystem.EnsureSnapshot();
        UISystem.RaycastAll(pos, s_results);
        return s_results.Count > 0 ? s_results[0] : default;
    }

    private static PointerState? TouchState(int id, bool create)
    {
        var i = 0;
        while (i < s_touches.Count && s_touches[i].Data.PointerId < id) i++;
        if (i < s_touches.Count && s_touches[i].Data.PointerId == id) return s_touches[i];
        if (!create) return null;
        var st = s_spare.Count > 0 ? s_spare.Pop() : new PointerState();
        Clear(st.Data);
        st.Data.PointerId = id;
        s_touches.Insert(i, st);
        return st;
    }

    /// <summary>A finger's lift: its release, then it leaves what it hovered and its state goes.</summary>
    private static void Drop(PointerState st, GameObject? over)
    {
        Release(st, over);
        HandleEnterExit(st, null);
        s_touches.Remove(st);
        Clear(st.Data);
        s_spare.Push(st);
    }

    private static void Clear(PointerEventData d)
    {
        d.Position = d.Delta = d.PressPosition = d.ScrollDelta = default;
        d.PointerEnter = d.PointerPress = d.RawPointerPress = d.PointerDrag = null;
        d.PointerCurrentRaycast = d.PointerPressRaycast = default;
        d.Dragging = false;
        d.EligibleForClick = false;
        d.ClickCount = 0;
        d.ClickTime = 0;
    }

    private static void Press(PointerState st, GameObject? over, RaycastResult hit)
    {
        var data = st.Data;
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

    private static void DragStep(PointerState st, bool moved)
    {
        var data = st.Data;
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

    private static void Release(PointerState st, GameObject? over)
    {
        var data = st.Data;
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

    private static void HandleEnterExit(PointerState st, GameObject? over)
    {
        var data = st.Data;
        var hovered = st.Hovered;
        if (ReferenceEquals(over, data.PointerEnter) && (over is null || over.IsAlive())) return;
        // The lowest object both chains share keeps its hover; the rest of the old chain exits.
        Transform? common = null;
        if (over.IsAlive())
        {
            for (var i = 0; i < hovered.Count && common is null; i++)
                if (hovered[i].IsAlive() && over.Transform.IsChildOf(hovered[i].Transform)) common = hovered[i].Transform;
        }
        for (var i = 0; i < hovered.Count; i++)
        {
            var h = hovered[i];
            if (common is not null && common.IsChildOf(h.Transform)) continue;
            if (h.IsAlive()) ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExit);
            hovered.RemoveAt(i--);
        }
        data.PointerEnter = over.IsAlive() ? over : null;
        if (data.PointerEnter is null) return;
        var insert = 0;
        for (var t = data.PointerEnter.Transform; t is not null && t != common; t = t.Parent)
        {
            hovered.Insert(insert++, t.GameObject);
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnter);
        }
    }

    internal static void Reset()
    {
        s_results.Clear();
        s_mouse.Hovered.Clear();
        foreach (var st in s_touches)
        {
            st.Hovered.Clear();
            Clear(st.Data);
            s_spare.Push(st);
        }
        s_touches.Clear();
        CurrentSelected = null;
        Enabled = true;
        PixelDragThreshold = 10;
        s_pointer.Position = default;
        s_pointer.PointerEnter = s_pointer.PointerPress = s_pointer.RawPointerPress = s_pointer.PointerDrag = null;
        s_pointer.Dragging = false;
        s_pointer.EligibleForClick = false;
    }
}
