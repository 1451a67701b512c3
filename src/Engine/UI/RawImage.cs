/*
 * Draws one quad over the rectangle, mapping UvRect onto it; changing the texture or UvRect marks
 * the vertices dirty so the quad is rebuilt.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;

namespace Engine.UI;

/// <summary>Shows a whole texture (a render texture too), or the part of it in <see cref="UvRect"/>.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture { get => _texture; set { _texture = value; SetVerticesDirty(); } }

    public Rect UvRect { get => _uvRect; set { _uvRect = value; SetVerticesDirty(); } }

    public override Texture2D? MainTexture => _texture ?? base.MainTexture;

    public void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = RectTransform;
        // Both anchors get the minimum so the size delta is the full size, not an addition to a
        // stretched span. A texture 256 wide with a UvRect width of 0.5 gives 128.
        rt.SetLayout(rt.AnchorMin, rt.AnchorMin, rt.AnchoredPosition, new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        vh.AddQuad(new(r.X, r.Y), new(r.XMax, r.YMax), new(_uvRect.X, _uvRect.Y), new(_uvRect.XMax, _uvRect.YMax), Color);
    }
}
