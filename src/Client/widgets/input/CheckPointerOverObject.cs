using Client.Core;
using System.Numerics;
using Client.World;
using Engine.InputSystem;
using Engine.Mathx;
using Engine.Physics;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>How <see cref="CheckPointerOverObject"/> tells a tap on its object from one beside it.</summary>
[ScriptVisible]
public enum eCheckPointType
{
    None = 0,
    /// <summary>A user-interface raycast at the pointer.</summary>
    UI = 1,
    /// <summary>A physics ray from the main camera into the 3D scene.</summary>
    Obj = 2,
}

/// <summary>
/// Reports each tap (a frame in which mouse button 0 went down) as on its object or beside it.
/// In <see cref="eCheckPointType.UI"/> mode a tap is on the object when the raycast hits the object
/// itself or one of <see cref="include"/> (a child that is not listed counts as beside); in
/// <see cref="eCheckPointType.Obj"/> mode when the ray from the main camera hits a collider of the
/// object. The last set-up wins.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class CheckPointerOverObject : Behaviour
{
    static CheckPointerOverObject() => StaticState.Register(typeof(CheckPointerOverObject));

    /// <summary>
    /// The ray through a screen point from the main camera; null when there is no main camera.
    /// The default casts from the camera of <see cref="Global.MainCamera"/>; tests install their own.
    /// </summary>
    [TestSeam("the main camera's ray; tests cast their own")]
    public static Func<Vector2, Ray?> CastRay = DefaultCastRay;

    public Action? actionOver;
    public Action? actionSide;
    public GameObject?[]? include;
    public eCheckPointType checkType = eCheckPointType.None;
    public bool isNoPointUI;

    private static readonly List<RaycastResult> s_hits = new();

    /// <summary>The object's watcher, added when it has none; null for a null object.</summary>
    public static CheckPointerOverObject? Get(GameObject? go) => go?.GetOrAddComponent<CheckPointerOverObject>();

    public void SetUICheckData(Action? actionOver, Action? actionSide, GameObject?[]? include)
    {
        this.actionOver = actionOver;
        this.actionSide = actionSide;
        this.include = include;
        checkType = eCheckPointType.UI;
    }

    public void SetObjCheckData(Action? actionOver, bool bNoPointUI)
    {
        this.actionOver = actionOver;
        isNoPointUI = bNoPointUI;
        checkType = eCheckPointType.Obj;
    }

    /// <summary>True when a user-interface raycast at the pointer hits an enabled image whose colour is not fully transparent.</summary>
    public static bool CheckPointUI()
    {
        if (!EventSystem.Enabled) return false;
        s_hits.Clear();
        EventSystem.RaycastAll(Input.PointerPosition, s_hits);
        try
        {
            foreach (var hit in s_hits)
                if (hit.Graphic is Image { Enabled: true } image && image.Color.A > 0) return true;
            return false;
        }
        finally
        {
            s_hits.Clear();
        }
    }

    protected override void Update()
    {
        if (!Input.GetPointerDown(0)) return;
        switch (checkType)
        {
            case eCheckPointType.UI:
                if (GameObject.EX_IsPointerOverUIObject(include)) actionOver?.Invoke();
                else actionSide?.Invoke();
                break;
            case eCheckPointType.Obj:
                CheckObj();
                break;
        }
    }

    private void CheckObj()
    {
        var ray = CastRay(Input.PointerPosition);
        if (ray is null) return;
        if (isNoPointUI && CheckPointUI()) return;
        if (Physics.Raycast(ray.Value, out var hit) && ReferenceEquals(hit.GameObject, GameObject)) actionOver?.Invoke();
    }

    internal static Ray? DefaultCastRay(Vector2 screen)
    {
        if (Global.IsDestroy) return null;
        var cam = Global.Instance.MainCamera;
        return cam is null ? null : cam.ScreenPointToRay(screen);
    }
}
