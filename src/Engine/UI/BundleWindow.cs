using System.Numerics;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Shows a window stored as an object template in a bundle: opens the bundle file and builds its
/// first template (in stored order) under a new root canvas laid out for a 720 × 1280 portrait
/// frame, the same frame as <see cref="SampleWindow"/>. The desktop host shows it with
/// --demo-bundle; tests build the same thing headless to know where its controls lie.
/// </summary>
public static class BundleWindow
{
    public static readonly Vector2 ReferenceSize = new(720, 1280);

    /// <summary>
    /// The window's root object, or null (logged) when the bundle cannot be opened or holds no
    /// template. <paramref name="open"/> opens the bundle file (a plain one at once when none is
    /// given): a game with files in a layout of its own opens them its way.
    /// </summary>
    public static GameObject? Show(string bundlePath, Func<string, AssetBundle?>? open = null)
    {
        var bundle = open is null ? AssetBundle.LoadFromFile(bundlePath) : open(bundlePath);
        if (bundle is null) return null;
        var name = bundle.GetAllAssetNames().FirstOrDefault(n => bundle.KindOf(n) == EntryKind.Template);
        var template = name is null ? null : bundle.LoadAsset<ObjectTemplate>(name);
        if (template is null)
        {
            EngineLog.Error($"{bundlePath}: the bundle holds no window template");
            return null;
        }
        var root = UIFactory.CreateRoot("UIRoot", ReferenceSize);
        return template.Instantiate(root.Transform);
    }
}
