using Client.Core;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>
/// The experience bar: the fill's width grows toward a target fraction of the full width, a step a
/// frame (not a second), passing once through full first when the level went up or the target lies
/// below the current fraction, and calls <see cref="callFunc"/> when it arrives. Its highlight
/// ("ExpHigh") shows while it moves.
/// </summary>
/// <remarks>
/// The highlight is the component's own, set by <see cref="Get"/> for the object it was given, so
/// two bars on screen never show or hide each other's. The speed a call finds is multiplied by its
/// <c>scaleSpeed</c> and the product stays for later calls, as the scripts expect. A pass through
/// full that is pending while the fraction already lies within 0.001 of the target is made in full.
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed class ExpChange : Behaviour
{
    // Fractions are summed in single precision: 0.4 − 0.32 comes out a hair above 0.08, which must
    // still count as "at most one step" left.
    private const float Rounding = 1e-5f;

    /// <summary>Step a frame, as a fraction of the full width.</summary>
    public float F_MAX_SPEED = 0.08f;
    public float fTagetScale;
    public float fMaxW;
    /// <summary>A pass through full is still to be made.</summary>
    public bool bPassOne;
    public bool bBegin;
    /// <summary>The current fraction; 0: the next start takes it from the bar's width.</summary>
    public float fCurScale;
    public RectTransform? rect;
    /// <summary>Called when the bar reaches its target.</summary>
    public Action? callFunc;
    /// <summary>The highlight shown while the bar moves: the child "ExpHigh" of the object given to <see cref="Get"/>.</summary>
    public Transform? highTran;

    /// <summary>True while the bar moves.</summary>
    public bool IsPalying => bBegin;

    /// <summary>The object's bar, added when it has none, with its highlight taken from the object's child "ExpHigh"; null for an absent object.</summary>
    public static ExpChange? Get(GameObject? obj)
    {
        if (!obj.IsAlive()) return null;
        var bar = obj.GetOrAddComponent<ExpChange>();
        bar.highTran = obj.Transform.Find("ExpHigh");
        return bar;
    }

    protected override void Awake() => rect = GameObject.RectTransform;

    /// <summary>Starts the bar toward <paramref name="targetScale"/>; the speed it finds is multiplied by <paramref name="scaleSpeed"/>.</summary>
    public void SetData(float targetScale, float fMaxW, bool isGradual, int cycle, float scaleSpeed) =>
        Start(targetScale, fMaxW, isGradual, cycle, F_MAX_SPEED * scaleSpeed);

    /// <summary>As <see cref="SetData"/>, with the speed set to <paramref name="scaleSpeed"/> × 0.03.</summary>
    public void SetProcessData(float targetScale, float fMaxW, bool isGradual, int cycle, float scaleSpeed) =>
        Start(targetScale, fMaxW, isGradual, cycle, scaleSpeed * 0.03f);

    private void Start(float targetScale, float maxW, bool isGradual, int cycle, float speed)
    {
        ShowHighlight(true);
        if (maxW == 0) return;
        bBegin = true;
        fTagetScale = Math.Clamp(targetScale, 0, 1);
        fMaxW = maxW;
        if (fCurScale == 0) fCurScale = MathF.Min(1, (rect?.Size.X ?? 0) / fMaxW);
        bPassOne = bPassOne || fCurScale > fTagetScale || cycle > 0;
        F_MAX_SPEED = speed;
        if (!isGradual) ResetData();
    }

    /// <summary>Ends the animation at once at the target width, without the callback.</summary>
    public void ResetData()
    {
        SetWidth(fMaxW * fTagetScale);
        fTagetScale = fCurScale = 0;
        bPassOne = bBegin = false;
        ShowHighlight(false);
    }

    protected override void Update()
    {
        if (!bBegin) return;
        var step = bPassOne ? 2 * F_MAX_SPEED : fTagetScale - fCurScale > 0.3f ? 2 * F_MAX_SPEED : F_MAX_SPEED;
        fCurScale = MathF.Min(fCurScale + step, 1);
        if (fCurScale >= 1 && bPassOne)
        {
            fCurScale = 0;
            bPassOne = false;
        }
        SetWidth(fMaxW * fCurScale);
        if (bPassOne) return;
        if (MathF.Abs(fTagetScale - fCurScale) <= step + Rounding || fCurScale >= fTagetScale)
        {
            SetWidth(fMaxW * fTagetScale);
            bBegin = false;
            ShowHighlight(false);
            fCurScale = fTagetScale;
            callFunc?.Invoke();
        }
    }

    private void SetWidth(float w)
    {
        if (rect.IsAlive()) rect.SetSizeWithCurrentAnchors(0, w);
    }

    private void ShowHighlight(bool show)
    {
        if (highTran.IsAlive() && highTran.GameObject.ActiveSelf != show) highTran.GameObject.SetActive(show);
    }
}
