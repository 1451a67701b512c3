using Engine.Scene;

namespace Engine.Graphics;

/// <summary>
/// Something drawn outside the user-interface canvases (a particle effect, a sprite) that still
/// takes its place in the one draw order: by <see cref="SortingOrder"/>, then by the render
/// queue of its first material.
/// </summary>
public class Renderer : Behaviour
{
    private Material[] _materials = { new() };

    public int SortingOrder { get; set; }

    /// <summary>This renderer's own material instances.</summary>
    public Material[] Materials
    {
        get => _materials;
        set => _materials = value ?? Array.Empty<Material>();
    }

    public Material? Material
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null) _materials = Array.Empty<Material>();
            else if (_materials.Length == 0) _materials = new[] { value };
            else _materials[0] = value;
        }
    }

    public int RenderQueue => _materials.Length > 0 ? _materials[0].RenderQueue : Material.TransparentQueue;

    /// <summary>Adds this renderer's triangles in screen space; nothing by default.</summary>
    protected internal virtual void Populate(UI.UIDrawList list, in System.Numerics.Matrix4x4 worldToScreen) { }

    protected override void OnEnable() => UI.UISystem.Register(this);

    protected override void OnDisable() => UI.UISystem.Unregister(this);
}
