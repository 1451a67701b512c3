using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Small helpers for building user-interface objects in code.</summary>
public static class UIFactory
{
    /// <summary>A root canvas drawn over the screen, scaled so <paramref name="reference"/> fits (matching height by default), with a raycaster.</summary>
    public static GameObject CreateRoot(string name, Vector2 reference, float matchWidthOrHeight = 1)
    {
        var go = new GameObject(name, ui: true);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = reference;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        go.AddComponent<Canvas>();
        go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>A user-interface object under <paramref name="parent"/>, kept at its local placement.</summary>
    public static GameObject Create(string name, Transform? parent)
    {
        var go = new GameObject(name, ui: true);
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }

    /// <summary>Anchors, pivot, position and size in one call.</summary>
    public static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rt = go.RectTransform ?? throw new ArgumentException("not a user-interface object", nameof(go));
        rt.Pivot = pivot;
        rt.SetLayout(anchorMin, anchorMax, anchoredPosition, sizeDelta);
        return rt;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public static RectTransform Fill(GameObject go, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        var rt = go.RectTransform ?? throw new ArgumentException("not a user-interface object", nameof(go));
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SetLayout(Vector2.Zero, Vector2.One, new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-(left + right), -(top + bottom)));
        return rt;
    }
}
