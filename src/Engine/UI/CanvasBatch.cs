using System.Numerics;
using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// One layer of the interface's draw order as the last build left it: a root canvas, or a canvas
/// below one that overrides sorting. It keeps the nodes its walk reached (in walk order), the
/// canvases below it drawn as layers of their own, and where its data sits in the draw list.
/// A layer nobody marked is left as it is: its vertices are neither rebuilt nor copied.
/// </summary>
internal sealed class CanvasBatch
{
    public CanvasBatch(Canvas canvas, CanvasBatch? root)
    {
        Canvas = canvas;
        Root = root ?? this;
    }

    public Canvas Canvas { get; }

    /// <summary>The batch of the root canvas this layer belongs to (itself for a root).</summary>
    public CanvasBatch Root { get; }

    public bool IsRoot => ReferenceEquals(Root, this);

    /// <summary>Where the walk starts: the world of the canvas's parent object and the state handed to it.</summary>
    public Matrix4x4 ParentWorld;

    public UIState Entry;

    /// <summary>For a nested layer, the node of the canvas's parent object in the layer above.</summary>
    public UINode? Anchor;

    /// <summary>How deep its canvas object lies below the root canvas.</summary>
    public int Depth;

    /// <summary>The sorting order its layer and hit records were built with.</summary>
    public int SortingOrder;

    /// <summary>Root only: where its layers draw (the camera's target texture, or null for the screen).</summary>
    public RenderTexture? Target;

    /// <summary>Root only: whether the canvas had a live raycaster when it was built.</summary>
    public bool Raycaster;

    public readonly List<UINode> Nodes = new();

    /// <summary>Canvases below drawn as layers of their own, in the order the walk met them.</summary>
    public readonly List<CanvasBatch> Nested = new();

    /// <summary>Root only: its own layer, then the nested ones in the order they draw among themselves.</summary>
    public readonly List<CanvasBatch> Layers = new();

    public DrawSegment Segment;

    /// <summary>Walk the layer again from its canvas (its objects or components changed).</summary>
    public bool Rebatch;

    /// <summary>Lay its data out again from its nodes (a graphic's share changed shape).</summary>
    public bool Repack;

    /// <summary>Root only: walk every layer of the root again (the layers it holds, or their order, changed).</summary>
    public bool RebatchAll;

    /// <summary>Its place among all canvases' layers, in the order their data sits in the draw list.</summary>
    public int StorageIndex;

    public UINode? RootNode => Nodes.Count > 0 && Nodes[0].IsLayerRoot ? Nodes[0] : null;
}
