using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Something taken out of a bundle: a text, an image, a sound, a template. It stays usable
/// after a plain unload of its bundle; an unload with its objects destroys it, after which
/// <see cref="ObjectExtensions.IsAlive"/> is false and its data is gone.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string name) => Name = name ?? "";

    public string Name { get; set; }

    /// <summary>Name of the bundle it came from.</summary>
    public string BundleName { get; internal set; } = "";

    internal override void DestroyUnowned() => DestroyAsset();

    internal void DestroyAsset()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        ReleaseData();
    }

    /// <summary>Drops the data the asset holds once it is destroyed.</summary>
    protected virtual void ReleaseData() { }

    public override string ToString() => $"{GetType().Name} {Name}";
}
