using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A drawable user-interface element on a rectangle: a colour, an optional material and texture,
/// and the mesh it builds in <see cref="OnPopulateMesh"/>. It takes pointer events when
/// <see cref="RaycastTarget"/> is set and its canvas has a raycaster.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    private Color _tint = Color.White;
    private float _rendererAlpha = 1;
    private bool _raycastTarget = true;
    private Material? _material;
    private bool _dirty = true;
    private int _builtLayout = -1;
    private RectTransform? _rect;

    /// <summary>The mesh as last built.</summary>
    internal readonly VertexHelper Mesh = new();

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Takes part in pointer hit tests.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            UIInvalidation.Drawing(this);
        }
    }

    /// <summary>A tint applied on top of the colour without rebuilding the mesh (the button states use it).</summary>
    public Color TintColor
    {
        get => _tint;
        set
        {
            if (_tint == value) return;
            _tint = value;
            UIInvalidation.Drawing(this);
        }
    }

    /// <summary>An extra alpha factor, as fades set it.</summary>
    public float RendererAlpha
    {
        get => _rendererAlpha;
        set
        {
            if (_rendererAlpha.Equals(value)) return;
            _rendererAlpha = value;
            UIInvalidation.Drawing(this);
        }
    }

    public Material? Material
    {
        get => _material;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            if (value is not null) value.DrawnByInterface = true;
            UIInvalidation.Drawing(this);
        }
    }

    public RectTransform RectTransform => _rect ??= GameObject.RectTransform ?? throw new InvalidOperationException($"{GetType().Name} on \"{GameObject.Name}\" needs a user-interface object (a RectTransform)");

    /// <summary>The texture the mesh samples; null draws with plain colour.</summary>
    public virtual Texture2D? MainTexture => Material?.MainTexture;

    /// <summary>The nearest canvas at or above this object.</summary>
    public Canvas? Canvas => UISystem.FindCanvas(Transform);

    /// <summary>Asks for the mesh to be rebuilt before it is next drawn.</summary>
    public virtual void SetVerticesDirty()
    {
        _dirty = true;
        UIInvalidation.Drawing(this);
    }

    /// <summary>Goes up with every build of the mesh.</summary>
    internal int MeshVersion { get; private set; }

    /// <summary>Tells layouts that this element's preferred size may have changed.</summary>
    public virtual void SetLayoutDirty() { }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = RectTransform.Rect;
        vh.AddQuad(new(r.X, r.Y), new(r.XMax, r.YMax), new(0, 0), new(1, 1), _color);
    }

    /// <summary>Whether a screen point is a hit beyond the rectangle test; for shapes with holes.</summary>
    public virtual bool IsRaycastLocationValid(System.Numerics.Vector2 localPoint) => true;

    /// <summary>The mesh, rebuilt first if something changed.</summary>
    internal VertexHelper GetMesh()
    {
        var v = RectTransform.LayoutVersion;
        if (_dirty || v != _builtLayout)
        {
            _dirty = false;
            _builtLayout = v;
            MeshVersion++;
            try
            {
                OnPopulateMesh(Mesh);
                var comps = GameObject.ComponentList;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is IMeshModifier m && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) m.ModifyMesh(Mesh);
            }
            catch (Exception e)
            {
                // Drawn as nothing until something changes; the rest of the interface still draws.
                Mesh.Clear();
                Diagnostics.EngineLog.Error($"{GetType().Name} on \"{GameObject.Name}\" could not build its mesh: {e}");
            }
        }
        return Mesh;
    }

    protected override void OnEnable()
    {
        SetVerticesDirty();
        UISystem.Register(this);
    }

    protected override void OnDisable() => UISystem.Unregister(this);
}
