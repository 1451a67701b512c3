using Client.Core;
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Underlines a plain text: one strip per laid-out line, each an image over a generated
/// one-colour texture, under the text. Rebuilt when the layout's character count changes; each
/// strip's texture and sprite are destroyed with it (and with the component), so rebuilds leave
/// nothing behind. A release brightens the strips (alpha divided by 0.7, up to opaque).
/// </summary>
[TemplateComponent]
public sealed class MultipleLink : Behaviour, IPointerUpHandler
{
    private Text? _text;
    private int _curCharacterCount;
    private bool _isInitUnderline;
    private readonly List<Image> _lines = new();
    private readonly List<Texture2D> _textures = new();
    private readonly List<Sprite> _sprites = new();

    internal IReadOnlyList<Image> Lines => _lines;

    internal IReadOnlyList<Texture2D> Textures => _textures;

    protected override void Start() => _text = GameObject.GetComponent<Text>();

    protected override void Update()
    {
        var text = _text ?? throw new InvalidOperationException($"MultipleLink on \"{GameObject.Name}\" needs a text on its object");
        var layout = text.Layout;
        if (!_isInitUnderline)
        {
            if (layout.LineCount < 1) return;
            _isInitUnderline = true;
        }
        else if (layout.CharacterCount == _curCharacterCount) return;
        _curCharacterCount = layout.CharacterCount;
        CreateUnderLines(GetUnderlinePropertys());
    }

    /// <summary>One strip per line of the text's layout, all alike: the text's colour and preferred width, under the text.</summary>
    public List<UnderlineProperty> GetUnderlinePropertys()
    {
        var text = _text!;
        var h = text.FontSize / 10;
        if (h == 0) h = 1;
        var p = MathF.Ceiling(text.PreferredHeight);
        var pivot = Point(text.Alignment);
        var list = new List<UnderlineProperty>();
        for (var i = 0; i < text.Layout.LineCount; i++)
            list.Add(new UnderlineProperty { _color = text.Color, _height = h, _width = text.PreferredWidth, _position = new Vector3(0, -p - h, 0), _privot = pivot });
        return list;
    }

    public void CreateUnderLines(List<UnderlineProperty> strips)
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(Transform.GetChild(i).GameObject);
        _lines.Clear();
        ReleaseTextures();
        for (var i = 0; i < strips.Count; i++)
        {
            var s = strips[i];
            var go = new GameObject("underline" + i, ui: true) { Layer = GameObject.Layer };
            go.Transform.SetParent(Transform, false);
            var img = go.AddComponent<Image>();
            img.RaycastTarget = false;
            var rt = go.RectTransform!;
            rt.Pivot = s._privot;
            rt.AnchorMin = rt.AnchorMax = s._privot;
            var w = Math.Max(1, (int)s._width);
            var h = Math.Max(1, (int)s._height);
            var c = s._color;
            var tex = Texture2D.Solid(w, h, B(c.R), B(c.G), B(c.B), B(c.A));
            _textures.Add(tex);
            var sprite = new Sprite("underline" + i, tex, new Rect(0, 0, w, h), pivot: Vector2.Zero);
            _sprites.Add(sprite);
            img.Sprite = sprite;
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(s._position.X, s._position.Y);
            _lines.Add(img);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        foreach (var tex in _textures)
        {
            var px = tex.Pixels;
            if (px is null) continue;
            var copy = (byte[])px.Clone();
            for (var i = 3; i < copy.Length; i += 4) copy[i] = (byte)Math.Min(255, (int)(copy[i] / 0.7f));
            tex.SetPixels(copy);
        }
    }

    protected override void OnDestroy() => ReleaseTextures();

    private void ReleaseTextures()
    {
        foreach (var sp in _sprites) DestroyImmediate(sp);
        foreach (var t in _textures) DestroyImmediate(t);
        _sprites.Clear();
        _textures.Clear();
    }

    /// <summary>The anchor-and-pivot point of a text alignment.</summary>
    internal static Vector2 Point(TextAnchor a) => new((int)a % 3 * 0.5f, 1 - (int)a / 3 * 0.5f);

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
