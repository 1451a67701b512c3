using Client.Core;
using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Underlines the links of the rich text on its object: one 2-unit-high image in the link's colour
/// under each hit box ("underline0", "underline1", … per link). Rebuilt when the layout's character
/// count changes (a new text of the same count keeps the old lines).
/// </summary>
[TemplateComponent]
public sealed class LinkButton : Behaviour
{
    public const int LineHeight = 2;

    private LinkImageText? m_Text;
    private int curCharacterCount;
    private bool _isInitUnderline;
    private readonly List<Image> m_Underlines = new();

    internal IReadOnlyList<Image> Underlines => m_Underlines;

    protected override void Start() => m_Text = GameObject.GetComponent<LinkImageText>();

    protected override void Update()
    {
        if (!m_Text.IsAlive()) return;
        var layout = m_Text.Layout;
        if (!_isInitUnderline)
        {
            if (layout.LineCount < 1) return;
            _isInitUnderline = true;
        }
        else if (layout.CharacterCount == curCharacterCount) return;
        curCharacterCount = layout.CharacterCount;
        CreateUnderLines(m_Text.GetHerfinfo());
    }

    public void CreateUnderLines(List<LinkImageText.HrefInfo> links)
    {
        foreach (var u in m_Underlines)
            if (u.IsAlive()) DestroyImmediate(u.GameObject);
        m_Underlines.Clear();
        var pivot = GameObject.RectTransform?.Pivot ?? Vector2.Zero;
        foreach (var link in links)
        {
            for (var j = 0; j < link.boxes.Count; j++)
            {
                var box = link.boxes[j];
                var go = new GameObject("underline" + j, ui: true) { Layer = GameObject.Layer };
                go.Transform.SetParent(Transform, false);
                var img = go.AddComponent<Image>();
                img.RaycastTarget = false;
                m_Underlines.Add(img);
                var irt = go.RectTransform!;
                // Anchored at the text's pivot, the origin of the boxes' own space, so the line sits under
                // its box for any anchors and pivot. (Anchored at the centre instead, a line would need a
                // shift of the height times (pivot y - 0.5), which no single term of the anchors gives.)
                irt.AnchorMin = irt.AnchorMax = pivot;
                irt.Pivot = Vector2.Zero;
                img.Color = link.color;
                irt.SetSizeWithCurrentAnchors(0, MathF.Truncate(box.Width));
                irt.SetSizeWithCurrentAnchors(1, LineHeight);
                irt.AnchoredPosition = new Vector2(box.X, box.Y - LineHeight);
            }
        }
    }
}
