using Client.Core;
using System.Numerics;
using Engine.Scene;

namespace Client.UI;

/// <summary>
/// Fits the interface, laid out for a 720 × 1280 portrait frame, to the device: before its first
/// frame it sets the root canvas scaler's reference resolution from the safe area's top edge, then
/// narrows the rectangles of <see cref="WidthRect"/> to a 9:16 frame in the middle of a wider root.
/// Placed on object templates; nothing adds it at run time.
/// </summary>
/// <remarks>
/// The top edge h (a fraction of the screen height) below 0.98 is penalised to 2h − 0.98; the result
/// is kept at 0.5 or more, so an answer that would make it zero or negative (h ≤ 0.49) gives a
/// reference height of at most 2560 instead of an infinite or negative one.
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public sealed class ScreenCompatible : Behaviour
{
    public const float ReferenceWidth = 720f, ReferenceHeight = 1280f;

    /// <summary>The top edge below which the penalty applies.</summary>
    public const float FullTop = 0.98f;

    /// <summary>The least top edge used for the reference height.</summary>
    public const float MinTop = 0.5f;

    /// <summary>Layout rectangles narrowed to 9:16 (set on the template).</summary>
    public RectTransform?[] WidthRect { get; set; } = [];

    protected override void Start()
    {
        var r = SafeAreaHelper.rectInPercent;
        var scaler = UIRootManager.Instance.UIRootCanvasScaler;
        if (scaler is not null) scaler.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight / TopEdge(r.Y + r.Height));
        CompatibleWidth();
    }

    /// <summary>The top edge used for the reference height: 2h − 0.98 below 0.98, never below 0.5.</summary>
    public static float TopEdge(float h)
    {
        if (h < FullTop) h -= FullTop - h;
        return float.IsNaN(h) ? 1 : Math.Max(h, MinTop);
    }

    /// <summary>Each rectangle of <see cref="WidthRect"/> gets the offsets (w ÷ 2, 0) and (−w ÷ 2, 0), w the root's width beyond 9:16.</summary>
    public void CompatibleWidth()
    {
        var w = UIRootManager.Instance.NormalizedWidth;
        foreach (var rect in WidthRect)
        {
            if (!rect.IsAlive()) continue;
            rect.OffsetMin = new Vector2(w / 2, 0);
            rect.OffsetMax = new Vector2(-w / 2, 0);
        }
    }
}
