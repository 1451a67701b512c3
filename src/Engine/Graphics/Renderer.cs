using Engine.Scene;

namespace Engine.Graphics;

/// <summary>
/// Something drawn outside the user-interface canvases (a mesh, a particle effect, a sprite) that
/// still takes its place in the one draw order: by <see cref="SortingOrder"/>, then by the render
/// queue of its first material.
/// <para>
/// Its materials are shared (<see cref="SharedMaterials"/>: one material may serve many
/// renderers) until <see cref="Material"/> or <see cref="Materials"/> is first read: then the
/// renderer makes its own copies, and changing them leaves the shared ones alone.
/// </para>
/// </summary>
public class Renderer : Behaviour
{
    private static readonly Material s_default = new() { Name = "Default" };

    private Material[] _materials = { s_default };
    private bool _own;

    public int SortingOrder { get; set; }

    /// <summary>The name of the sorting layer (data; the order within it is <see cref="SortingOrder"/>).</summary>
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Whether a camera sees it at all.</summary>
    public bool IsVisible => IsActiveAndEnabled;

    /// <summary>
    /// Whether the user interface draws it, in its place of the interface's draw order, instead of
    /// the cameras: a particle system under a canvas does. Everything else is the cameras' to draw.
    /// </summary>
    public virtual bool DrawsInInterface => false;

    /// <summary>The materials as they are, shared or own, without making copies.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set
        {
            _materials = value is null ? Array.Empty<Material>() : (Material[])value.Clone();
            _own = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            SetFirst(value);
            _own = false;
        }
    }

    /// <summary>This renderer's own materials: copies of the shared ones made on first access.</summary>
    public Material[] Materials
    {
        get
        {
            MakeOwn();
            return _materials;
        }
        set
        {
            _materials = value ?? Array.Empty<Material>();
            _own = true;
        }
    }

    /// <summary>This renderer's own first material, copied from the shared one on first access.</summary>
    public Material? Material
    {
        get
        {
            MakeOwn();
            return _materials.Length > 0 ? _materials[0] : null;
        }
        set
        {
            SetFirst(value);
            _own = true;
        }
    }

    /// <summary>Whether the renderer has made (or been given) its own materials.</summary>
    public bool HasOwnMaterials => _own;

    public int RenderQueue => _materials.Length > 0 ? _materials[0].RenderQueue : Graphics.Material.TransparentQueue;

    private void SetFirst(Material? value)
    {
        if (value is null) _materials = Array.Empty<Material>();
        else if (_materials.Length == 0) _materials = new[] { value };
        else
        {
            _materials = (Material[])_materials.Clone();
            _materials[0] = value;
        }
    }

    private void MakeOwn()
    {
        if (_own) return;
        var copies = new Material[_materials.Length];
        for (var i = 0; i < copies.Length; i++)
        {
            copies[i] = new Material(_materials[i]);
            copies[i].Name = _materials[i].Name + " (Instance)";
        }
        _materials = copies;
        _own = true;
    }

    /// <summary>
    /// Adds this renderer's triangles in screen space to the user interface's draw list, in this
    /// renderer's own layer of the order; called at each build for a renderer under a canvas, with
    /// that canvas's world-to-screen mapping. Nothing by default: only what draws in the interface
    /// (see <see cref="DrawsInInterface"/>) adds anything.
    /// </summary>
    protected internal virtual void Populate(UI.UIDrawList list, in System.Numerics.Matrix4x4 worldToScreen) { }

    protected override void OnEnable() => UI.UISystem.Register(this);

    protected override void OnDisable() => UI.UISystem.Unregister(this);
}
