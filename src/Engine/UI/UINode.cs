using System.Numerics;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Engine.UI;

/// <summary>What a walk of the interface carries from an object down to its children.</summary>
internal struct UIState
{
    public float Alpha;
    public bool Blocks;
    public bool Raycast;
    public bool Clip;
    public Rect ClipRect;
    public Matrix4x4 Mapping;
    public int SortingOrder;
    public Camera? Camera;

    /// <summary>Exactly the same values (a NaN differs from everything, so it is walked again).</summary>
    public static bool Same(in UIState a, in UIState b) =>
        a.Alpha == b.Alpha && a.Blocks == b.Blocks && a.Raycast == b.Raycast && a.Clip == b.Clip && a.ClipRect == b.ClipRect
        && a.Mapping == b.Mapping && a.SortingOrder == b.SortingOrder && ReferenceEquals(a.Camera, b.Camera);
}

/// <summary>
/// One object the last build reached, with what the build found there: its placement, the state
/// it was drawn with, and its graphic's share of its layer (vertices, indices and hit record, as
/// offsets from the layer's first). Marks say what changed since: the next build redoes only that.
/// </summary>
internal sealed class UINode
{
    /// <summary>Its own placement or state changed: it and everything below are placed again.</summary>
    public const byte SubtreeMark = 1;

    /// <summary>Only its own graphic changed (mesh, colour, texture, hit flag, mask graphic).</summary>
    public const byte SelfMark = 2;

    public Transform Transform = null!;

    /// <summary>The node of the parent object (in the layer above for a canvas drawn as a layer of its own).</summary>
    public UINode? Parent;

    public CanvasBatch Batch = null!;

    /// <summary>Distance from the root canvas in the hierarchy: layouts run parents first.</summary>
    public int Depth;

    public bool Alive;

    /// <summary>The first node of its layer: the canvas object itself.</summary>
    public bool IsLayerRoot;

    /// <summary>Placed with no area or at no finite place: neither drawn nor walked below.</summary>
    public bool Degenerate;

    // What the build found on the object; a change to any of it is a change of structure.
    public Graphic? Graphic;
    public bool Masks;
    public bool ShowMaskGraphic;
    public ContentSizeFitter? Fitter;
    public LayoutGroup? Group;

    public Matrix4x4 World;
    public Matrix4x4 LocalToScreen;

    /// <summary>The state its graphic was drawn with.</summary>
    public UIState State;

    /// <summary>The state its children got (its masks applied).</summary>
    public UIState ChildState;

    // Its graphic's part of the layer. Counts are 0 when nothing was drawn; HitOffset -1 without a hit record.
    public int VertexOffset;
    public int VertexCount;
    public int IndexOffset;
    public int IndexCount;
    public int HitOffset = -1;
    public Texture2D? Texture;

    /// <summary>The clip its graphic's vertices were batched with (the state's, before its own masks).</summary>
    public bool ItemClip;

    public Rect ItemClipRect;

    /// <summary>Whether its graphic has a hit record.</summary>
    public bool Hit;

    public int MeshVersion;

    /// <summary>The font of a text drawn here (the font list the end of the frame checks for new characters).</summary>
    public Font? Font;

    /// <summary>Set when its graphic's share changed shape: the layer is packed again with it written afresh.</summary>
    public bool Rewrite;

    public byte Marks;
    public bool DrawQueued;
    public bool LayoutQueued;

    public bool HasController => Fitter is not null || Group is not null;

    public void Reset()
    {
        Transform = null!;
        Parent = null;
        Batch = null!;
        Depth = 0;
        Alive = false;
        IsLayerRoot = Degenerate = Masks = ShowMaskGraphic = Rewrite = DrawQueued = LayoutQueued = Hit = ItemClip = false;
        ItemClipRect = default;
        Graphic = null;
        Fitter = null;
        Group = null;
        World = LocalToScreen = default;
        State = ChildState = default;
        VertexOffset = VertexCount = IndexOffset = IndexCount = MeshVersion = 0;
        HitOffset = -1;
        Texture = null;
        Font = null;
        Marks = 0;
    }
}
