using Engine.Scene;

namespace Engine.UI;

/// <summary>Alpha, pointer blocking and interactivity for everything at and below its object.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
            if (v == _alpha) return;
            _alpha = v;
            UIInvalidation.Below(this);
        }
    }

    /// <summary>When false, nothing below takes pointer events (taps go through to what lies behind).</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            UIInvalidation.Below(this);
        }
    }

    /// <summary>When false, the controls below do not react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            UIInvalidation.Below(this);
        }
    }

    /// <summary>Whether the groups at and above <paramref name="t"/> let its controls react.</summary>
    public static bool AllowsInteraction(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
            }
        }
        return true;
    }
}
