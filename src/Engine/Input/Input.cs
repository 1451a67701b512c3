using System.Collections.Concurrent;
using System.Numerics;

namespace Engine.InputSystem;

public enum Key
{
    None, Space, Enter, Escape, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, BackQuote,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum PointerPhase { Began, Moved, Stationary, Ended }

/// <summary>One pointer on the screen; the mouse is touch 0. Positions are in pixels from the bottom-left.</summary>
public readonly record struct Touch(int Id, Vector2 Position, PointerPhase Phase);

/// <summary>What a host reads from its devices at the start of a frame.</summary>
public struct RawInput
{
    public Vector2 PointerPosition;
    public bool Button0, Button1, Button2;
    public float Scroll;
    public HashSet<Key>? KeysHeld;
    public string? Text;
}

/// <summary>An input event fed in by a test or tool; applied at the start of the next frame.</summary>
public abstract record InputEvent
{
    public sealed record PointerMove(Vector2 Position) : InputEvent;
    public sealed record PointerDown(Vector2 Position, int Button = 0) : InputEvent;
    public sealed record PointerUp(Vector2 Position, int Button = 0) : InputEvent;
    /// <summary>Down in one frame, up in the next.</summary>
    public sealed record Tap(Vector2 Position) : InputEvent;
    public sealed record KeyDown(Key Key) : InputEvent;
    public sealed record KeyUp(Key Key) : InputEvent;
    /// <summary>Down in one frame, up in the next.</summary>
    public sealed record KeyPress(Key Key) : InputEvent;
    public sealed record Text(string Value) : InputEvent;
    public sealed record Scroll(float Delta) : InputEvent;
    /// <summary>
    /// One finger by id: <see cref="PointerPhase.Began"/> puts it down, <see cref="PointerPhase.Moved"/>
    /// moves it, <see cref="PointerPhase.Ended"/> lifts it. Touch 0 is the mouse's main button. A lift
    /// in the frame of the finger's press (or a press in the frame of its lift) waits for the next frame,
    /// so every touch is seen for at least one frame. <see cref="PointerPhase.Stationary"/> is refused.
    /// </summary>
    public sealed record Finger(int Id, PointerPhase Phase, Vector2 Position) : InputEvent;
}

/// <summary>
/// Pointer and key state of the current frame. The host hands in what its devices say; tests
/// inject events from any thread and they apply in order at the start of the next frame.
/// </summary>
public static class Input
{
    private static readonly ConcurrentQueue<InputEvent> s_injected = new();
    private static readonly List<InputEvent> s_deferred = new();
    private static readonly HashSet<Key> s_held = new(), s_prevHeld = new(), s_injectedHeld = new();
    private static readonly bool[] s_buttons = new bool[3], s_prevButtons = new bool[3], s_injectedButtons = new bool[3];
    private static Vector2 s_pointer, s_prevPointer, s_lastRaw;
    private static bool s_injectedPointer;
    private static float s_scroll;
    private static string s_text = "";
    // The touches other than the mouse, by ascending id: held ones and those lifted this frame.
    private static readonly List<FingerState> s_fingers = new();
    private static bool s_mouseUpThisFrame;

    private sealed class FingerState
    {
        public int Id;
        public Vector2 Position, Previous;
        public bool Down, WasDown;
    }

    public static Vector2 PointerPosition => s_pointer;
    public static float ScrollDelta => s_scroll;
    public static string TypedText => s_text;

    public static bool GetPointer(int button = 0) => Valid(button) && s_buttons[button];
    public static bool GetPointerDown(int button = 0) => Valid(button) && s_buttons[button] && !s_prevButtons[button];
    public static bool GetPointerUp(int button = 0) => Valid(button) && !s_buttons[button] && s_prevButtons[button];

    public static bool GetKey(Key key) => s_held.Contains(key);
    public static bool GetKeyDown(Key key) => s_held.Contains(key) && !s_prevHeld.Contains(key);
    public static bool GetKeyUp(Key key) => !s_held.Contains(key) && s_prevHeld.Contains(key);
    public static bool AnyKeyDown => s_held.Any(k => !s_prevHeld.Contains(k)) || GetPointerDown(0);

    private static bool MouseTouching => s_buttons[0] || s_prevButtons[0];

    /// <summary>
    /// The touches of this frame: the mouse as touch 0 while its main button is held or was just
    /// released, then the other fingers that are down or were lifted this frame.
    /// </summary>
    public static int TouchCount => (MouseTouching ? 1 : 0) + s_fingers.Count;

    /// <summary>A touch of this frame, in ascending id order (the mouse first).</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)TouchCount) throw new ArgumentOutOfRangeException(nameof(index));
        if (MouseTouching)
        {
            if (index == 0)
            {
                var phase = GetPointerDown(0) ? PointerPhase.Began
                    : GetPointerUp(0) ? PointerPhase.Ended
                    : s_pointer != s_prevPointer ? PointerPhase.Moved : PointerPhase.Stationary;
                return new Touch(0, s_pointer, phase);
            }
            index--;
        }
        var f = s_fingers[index];
        var p = f.Down && !f.WasDown ? PointerPhase.Began
            : !f.Down ? PointerPhase.Ended
            : f.Position != f.Previous ? PointerPhase.Moved : PointerPhase.Stationary;
        return new Touch(f.Id, f.Position, p);
    }

    /// <summary>Queues an event for the next frame. Any thread.</summary>
    public static void Inject(InputEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e is InputEvent.Finger f)
        {
            if (f.Id < 0) throw new ArgumentOutOfRangeException(nameof(e), f.Id, "a touch id is 0 or more");
            if (f.Phase == PointerPhase.Stationary) throw new ArgumentException("a finger is put down, moved or lifted", nameof(e));
        }
        s_injected.Enqueue(e);
    }

    /// <summary>Begins a frame's input: the previous frame's state becomes "previous", then the devices and the injected events apply.</summary>
    internal static void BeginFrame(in RawInput raw)
    {
        s_prevHeld.Clear();
        s_prevHeld.UnionWith(s_held);
        Array.Copy(s_buttons, s_prevButtons, 3);
        s_prevPointer = s_pointer;
        s_scroll = raw.Scroll;
        s_text = raw.Text ?? "";
        s_mouseUpThisFrame = false;
        for (var i = 0; i < s_fingers.Count; i++)
        {
            var f = s_fingers[i];
            if (!f.Down)
            {
                s_fingers.RemoveAt(i--);
                continue;
            }
            f.Previous = f.Position;
            f.WasDown = true;
        }

        // Second halves of taps and presses from the last frame come first.
        var pending = s_deferred.ToArray();
        s_deferred.Clear();
        foreach (var e in pending) Apply(e);
        while (s_injected.TryDequeue(out var e)) Apply(e);

        // An injected position holds until the real pointer moves.
        if (raw.PointerPosition != s_lastRaw) s_injectedPointer = false;
        s_lastRaw = raw.PointerPosition;
        if (!s_injectedPointer) s_pointer = raw.PointerPosition;
        s_buttons[0] = raw.Button0 || s_injectedButtons[0];
        s_buttons[1] = raw.Button1 || s_injectedButtons[1];
        s_buttons[2] = raw.Button2 || s_injectedButtons[2];
        s_held.Clear();
        if (raw.KeysHeld is not null) s_held.UnionWith(raw.KeysHeld);
        s_held.UnionWith(s_injectedHeld);
    }

    internal static void Reset()
    {
        s_injected.Clear();
        s_deferred.Clear();
        s_held.Clear(); s_prevHeld.Clear(); s_injectedHeld.Clear();
        Array.Clear(s_buttons); Array.Clear(s_prevButtons); Array.Clear(s_injectedButtons);
        s_pointer = s_prevPointer = s_lastRaw = default;
        s_injectedPointer = false;
        s_fingers.Clear();
        s_mouseUpThisFrame = false;
        s_scroll = 0;
        s_text = "";
    }

    private static void Apply(InputEvent e)
    {
        switch (e)
        {
            case InputEvent.PointerMove m: Point(m.Position); break;
            case InputEvent.PointerDown d: Point(d.Position); if (Valid(d.Button)) s_injectedButtons[d.Button] = true; break;
            case InputEvent.PointerUp u: Point(u.Position); if (Valid(u.Button)) s_injectedButtons[u.Button] = false; break;
            case InputEvent.Tap t:
                Point(t.Position);
                s_injectedButtons[0] = true;
                s_deferred.Add(new InputEvent.PointerUp(t.Position));
                break;
            case InputEvent.KeyDown k: s_injectedHeld.Add(k.Key); break;
            case InputEvent.KeyUp k: s_injectedHeld.Remove(k.Key); break;
            case InputEvent.KeyPress k:
                s_injectedHeld.Add(k.Key);
                s_deferred.Add(new InputEvent.KeyUp(k.Key));
                break;
            case InputEvent.Text t: s_text += t.Value; break;
            case InputEvent.Scroll s: s_scroll += s.Delta; break;
            case InputEvent.Finger f when f.Id == 0: ApplyMouseFinger(f); break;
            case InputEvent.Finger f: ApplyFinger(f); break;
        }
    }

    private static void ApplyMouseFinger(InputEvent.Finger f)
    {
        switch (f.Phase)
        {
            case PointerPhase.Began when s_mouseUpThisFrame:
            case PointerPhase.Ended when s_injectedButtons[0] && !s_prevButtons[0]:
                s_deferred.Add(f);
                break;
            case PointerPhase.Began:
                Point(f.Position);
                s_injectedButtons[0] = true;
                break;
            case PointerPhase.Moved:
                Point(f.Position);
                break;
            case PointerPhase.Ended:
                Point(f.Position);
                if (s_injectedButtons[0]) s_mouseUpThisFrame = true;
                s_injectedButtons[0] = false;
                break;
        }
    }

    private static void ApplyFinger(InputEvent.Finger e)
    {
        var i = 0;
        while (i < s_fingers.Count && s_fingers[i].Id < e.Id) i++;
        var f = i < s_fingers.Count && s_fingers[i].Id == e.Id ? s_fingers[i] : null;
        switch (e.Phase)
        {
            case PointerPhase.Began when f is null:
                s_fingers.Insert(i, new FingerState { Id = e.Id, Position = e.Position, Previous = e.Position, Down = true });
                break;
            case PointerPhase.Began when !f.Down:
                s_deferred.Add(e); // lifted this frame: down again in the next
                break;
            case PointerPhase.Began:
                f.Position = e.Position;
                break;
            case PointerPhase.Moved when f is { Down: true }:
                f.Position = e.Position;
                break;
            case PointerPhase.Ended when f is { Down: true, WasDown: false }:
                s_deferred.Add(e); // put down this frame: lifted in the next
                break;
            case PointerPhase.Ended when f is { Down: true }:
                f.Position = e.Position;
                f.Down = false;
                break;
        }
    }

    private static void Point(Vector2 p)
    {
        s_pointer = p;
        s_injectedPointer = true;
    }

    private static bool Valid(int button) => (uint)button < 3;
}
