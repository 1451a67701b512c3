using System.Numerics;
using Client.Account;
using Engine.InputSystem;
using Engine.Lua;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

// Pointer and screen-position helpers.
public static partial class EngExtend
{
    private static readonly List<RaycastResult> s_hits = new();

    /// <summary>
    /// True when a user-interface raycast at the current pointer position hits the object or one of
    /// <paramref name="include"/>. Every hit counts, not only the front-most one.
    /// </summary>
    public static bool EX_IsPointerOverUIObject(this GameObject? go, GameObject?[]? include)
    {
        if (!EventSystem.Enabled) return false;
        s_hits.Clear();
        EventSystem.RaycastAll(Input.PointerPosition, s_hits);
        try
        {
            foreach (var hit in s_hits)
            {
                var g = hit.GameObject;
                if (g is null) continue;
                if (ReferenceEquals(g, go)) return true;
                if (include is not null && Array.IndexOf(include, g) >= 0) return true;
            }
            return false;
        }
        finally
        {
            s_hits.Clear();
        }
    }

    /// <summary>
    /// Watches the object's taps in user-interface mode: from now on each tap calls
    /// <paramref name="actionOver"/> when it lands on the object or one of <paramref name="include"/>, else <paramref name="actionSide"/>.
    /// </summary>
    public static void EX_CheckPointerUI(this GameObject? go, Action? actionOver, Action? actionSide, GameObject?[]? include) =>
        CheckPointerOverObject.Get(go)?.SetUICheckData(actionOver, actionSide, include);

    /// <summary>
    /// <see cref="EX_CheckPointerUI"/> with the included objects read from a Lua array: its length
    /// gives the count and element i is the entry at key i + 1 (a non-object entry is null). A null table includes nothing.
    /// </summary>
    public static void EX_CheckPointerUIX(this GameObject? go, Action? actionOver, Action? actionSide, LuaTable? table)
    {
        var watcher = CheckPointerOverObject.Get(go);
        if (watcher is null) return;
        var include = Array.Empty<GameObject?>();
        if (table is not null)
        {
            var n = (int)Math.Clamp(table.Length, 0, 1 << 20);
            include = new GameObject?[n];
            for (var i = 0; i < n; i++) include[i] = table[i + 1] as GameObject;
        }
        watcher.SetUICheckData(actionOver, actionSide, include);
    }

    /// <summary>
    /// Watches the object's taps in the 3D scene: each tap is cast from the main camera and calls
    /// <paramref name="actionOver"/> when it hits the object; with <paramref name="bNoPointUI"/> a tap over a visible image is ignored.
    /// </summary>
    public static void EX_CheckPointObj(this GameObject? go, Action? actionOver, bool bNoPointUI) =>
        CheckPointerOverObject.Get(go)?.SetObjCheckData(actionOver, bNoPointUI);

    /// <summary>The pointer position in screen pixels; centred on the screen (<see cref="Ex_GetPositionBaseCanvas"/>) when <paramref name="center"/>.</summary>
    public static Vector2 Ex_GetMousePosition(this GameObject? go, bool center)
    {
        var p = Input.PointerPosition;
        return center ? Ex_GetPositionBaseCanvas(p) : p;
    }

    /// <summary>The position less half the screen times <see cref="GameMain.fUIScale"/>: relative to the screen centre at scale 1.</summary>
    public static Vector2 Ex_GetPositionBaseCanvas(this Vector2 pos) =>
        new(pos.X - GameMain.fUIScale * Screen.Width * 0.5f, pos.Y - GameMain.fUIScale * Screen.Height * 0.5f);

    public static float EX_Distance(float x1, float y1, float x2, float y2) =>
        MathF.Sqrt((x1 - x2) * (x1 - x2) + (y1 - y2) * (y1 - y2));

    /// <summary>The midpoint of the two points.</summary>
    public static Vector2 EX_MinPoint(float x1, float y1, float x2, float y2) => new((x1 + x2) / 2, (y1 + y2) / 2);

    /// <summary>Exact equality of every component, no tolerance.</summary>
    public static bool EX_Equals(this Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    /// <summary>Exact equality of both components, no tolerance.</summary>
    public static bool EX_Equals(this Vector2 a, Vector2 b) => a.X == b.X && a.Y == b.Y;
}
