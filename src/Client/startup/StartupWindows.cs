using Client.Core;
using Client.Resources;
using Client.UI;
using Client.Widgets;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Client.Startup;

/// <summary>What the start-up windows share: making one from its template under a parent, stretched over it, and its fixed labels by login-language id.</summary>
public static class StartupWindows
{
    /// <summary>An instance of <paramref name="template"/> under <paramref name="parent"/>, stretched with zero offsets, at position zero and scale one; null (logged) when either is missing.</summary>
    public static GameObject? Create(Asset? template, Transform? parent, string what)
    {
        if (template is not ObjectTemplate t)
        {
            Debuger.LogError($"start-up window {what}: no template");
            return null;
        }
        if (parent is null)
        {
            Debuger.LogError($"start-up window {what}: no user-interface root");
            return null;
        }
        var go = t.Instantiate(parent);
        if (go is null) return null;
        if (go.Transform is RectTransform rt) rt.Ex_SetFullChild(parent);
        go.SetActive(true);
        return go;
    }

    /// <summary>The user-interface root, or null.</summary>
    public static Transform? Root => UIRootManager.Instance.mUIRoot?.Transform;

    /// <summary>
    /// An asset of a start-up bundle: with <paramref name="layer"/> 1 (the window templates) the
    /// bundle is the folder ("InternalRes/Prefab/Name" is the entry Name of "InternalRes/Prefab"),
    /// with 0 the path is a bundle of its own. The bundle stays open.
    /// </summary>
    public static Asset? Internal(string path, int layer = 1) => InternalResManager.Instance.LoadBundle(path, layer, false, false);

    /// <summary>Sets the text at <paramref name="path"/> below <paramref name="root"/> to the login-language text <paramref name="id"/>; nothing when absent.</summary>
    public static void Label(Transform root, string path, int id) => root.EX_SetUIText(path, LoginLanguageTableManager.Instance.Get(id));

    public static GameObject? Node(Transform? root, string path) => root?.Find(path)?.GameObject;

    public static Text? TextAt(Transform? root, string path) => root?.Find(path)?.GameObject.GetComponent<Text>();

    public static void SetActive(Transform? root, string path, bool state) => Node(root, path)?.SetActive(state);

    /// <summary>Binds a click of the node at <paramref name="path"/> through its click component; nothing when absent.</summary>
    public static void OnClick(Transform? root, string path, Action action)
    {
        var go = Node(root, path);
        if (go is null) return;
        ActivityButton.Get(go).action = _ => action();
    }
}
