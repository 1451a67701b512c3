using System.Numerics;
using Engine.Graphics;
using Engine.Platform;
using Engine.Scene;

namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn straight onto the screen, one canvas unit a pixel times the scale factor.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in front of a camera and drawn through it.</summary>
    ScreenSpaceCamera,

    /// <summary>An object in the world like any other, drawn through the camera if one is set.</summary>
    WorldSpace,
}

/// <summary>
/// The surface user-interface elements draw on. A root canvas (one with no canvas above it)
/// takes the size of the screen divided by its scale factor. A nested canvas that overrides
/// sorting draws in its own place of the global draw order, by <see cref="SortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1;
    private bool _overrideSorting;
    private int _sortingOrder;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera canvas in front of its camera.</summary>
    public float PlaneDistance { get; set; } = 100;

    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            UIInvalidation.Structure(GameObject?.Transform);
            UIInvalidation.Structure(GameObject?.Transform.Parent);
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            UIInvalidation.Structure(GameObject?.Transform);
        }
    }

    /// <summary>Canvas units to screen pixels; set by a scaler on a root canvas.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1;
    }

    public bool IsRootCanvas => UISystem.FindCanvas(Transform.Parent) is null;

    /// <summary>The root canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var up = UISystem.FindCanvas(Transform.Parent); up is not null; up = UISystem.FindCanvas(up.Transform.Parent)) c = up;
            return c;
        }
    }

    /// <summary>The camera that draws this canvas, or null for the overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay ? null : root.WorldCamera.IsAlive() ? root.WorldCamera : null;
        }
    }

    /// <summary>World positions to screen pixels for this canvas's elements.</summary>
    public Matrix4x4 WorldToScreen => EventCamera?.WorldToScreenMatrix ?? Matrix4x4.Identity;

    /// <summary>The sorting order the canvas draws with: its own when it is a root or overrides, else its root's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : RootCanvas.SortingOrder;

    /// <summary>Fits a root canvas to the screen (or its camera's target) at the current scale factor.</summary>
    public void UpdateRootRect()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return;
        if (GameObject.RectTransform is not { } rt) return;
        var cam = RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera.IsAlive() ? WorldCamera : null;
        var w = cam?.PixelWidth ?? Screen.Width;
        var h = cam?.PixelHeight ?? Screen.Height;
        var size = new Vector2(w, h) / _scaleFactor;
        if (cam is null)
        {
            SetRoot(rt, new Vector3(w / 2f, h / 2f, 0), _scaleFactor, size);
        }
        else
        {
            var p = cam.Transform.Position;
            SetRoot(rt, new Vector3(p.X, p.Y, p.Z + PlaneDistance), _scaleFactor / cam.PixelsPerUnit, size);
        }
    }

    private static void SetRoot(RectTransform rt, Vector3 position, float scale, Vector2 size)
    {
        var half = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != half || rt.AnchorMax != half || rt.SizeDelta != size)
            rt.SetLayout(half, half, rt.AnchoredPosition, size);
        if (rt.Pivot != half) rt.Pivot = half;
        if (rt.Position != position) rt.Position = position;
        if (rt.Rotation != Quaternion.Identity) rt.Rotation = Quaternion.Identity;
        var s = new Vector3(scale, scale, scale);
        if (rt.LocalScale != s) rt.LocalScale = s;
    }

    protected override void OnEnable()
    {
        UISystem.Register(this);
        GameObject.GetComponent<CanvasScaler>()?.Apply();
        UpdateRootRect();
    }

    protected override void OnDisable() => UISystem.Unregister(this);
}
