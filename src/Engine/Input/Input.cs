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

    /// <summary>The mouse as touch 0 while its main button is held or was just released.</summary>
    public static int TouchCount => s_buttons[0] || s_prevButtons[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = GetPointerDown(0) ? PointerPhase.Began
            : GetPointerUp(0) ? PointerPhase.Ended
            : s_pointer != s_prevPointer ? PointerPhase.Moved : PointerPhase.Stationary;
        return new Touch(0, s_pointer, phase);
    }

    /// <summary>Queues an event for the next frame. Any thread.</summary>
    public static void Inject(InputEvent e) => s_injected.Enqueue(e ?? throw new ArgumentNullException(nameof(e)));

    /// <summary>Begins a frame's input: the previous frame's state becomes "previous", then the devices and the injected events apply.</summary>
    internal static void BeginFrame(in RawInput raw)
    {
        s_prevHeld.Clear();
        s_prevHeld.UnionWith(s_held);
        Array.Copy(s_buttons, s_prevButtons, 3);
        s_prevPointer = s_pointer;
        s_scroll = raw.Scroll;
        s_text = raw.Text ?? "";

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
        }
    }

    private static void Point(Vector2 p)
    {
        s_pointer = p;
        s_injectedPointer = true;
    }

    private static bool Valid(int button) => (uint)button < 3;
}
