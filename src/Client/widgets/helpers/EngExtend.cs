using Client.Core;
using Client.Scripting;
using Client.UI;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Lua;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// The helper library that the system and the scripts call for small jobs on scene objects.
/// Every operation takes the object it acts on first and is an extension method, so scripts call
/// it as a method of that object (<c>go:Ex_AddComponent("Image")</c>). "Absent" is a null or
/// destroyed object, tested with <see cref="ObjectExtensions.IsAlive"/>. Main thread only.
/// The families live in their own files: delayed and per-frame actions (EngExtend.Delay.cs),
/// pointer and screen positions (EngExtend.Pointer.cs).
/// </summary>
[ScriptVisible]
public static partial class EngExtend
{
    static EngExtend() => StaticState.Register(typeof(EngExtend));

    /// <summary>Short type keys of <see cref="Ex_CreateGameObject"/>, filled on its first use.</summary>
    private static readonly Dictionary<string, Type> dicType = new(StringComparer.Ordinal);

    /// <summary>Layer names already reported as unknown, so each is logged once.</summary>
    private static readonly HashSet<string> s_unknownLayers = new(StringComparer.Ordinal);

    // ---- components ----

    /// <summary>The object's live component of type <typeparamref name="T"/>, or a new one added when it has none (or only a destroyed one).</summary>
    public static T GetOrAddComponent<T>(this GameObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>As <see cref="GetOrAddComponent{T}"/>, but null when the object is absent or destroyed.</summary>
    public static T? EX_GAComponent<T>(this GameObject? go) where T : Component, new() =>
        go.IsAlive() ? GetOrAddComponent<T>(go) : null;

    /// <summary>The nearest <typeparamref name="T"/> on the object (when <paramref name="containSelf"/>) or above it; null at the top or for an absent object.</summary>
    public static T? EX_GetComponentInParent<T>(this GameObject? go, bool containSelf) where T : class
    {
        if (!go.IsAlive()) return null;
        var t = containSelf ? go.Transform : go.Transform.Parent;
        for (; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Adds a component of a type named in the engine's component registry
    /// (<see cref="ComponentTypes"/>). Names are never looked up among the runtime's types, so a
    /// script can only make what the registry lists; any other name fails with an error naming it.
    /// </summary>
    public static Component Ex_AddComponent(this GameObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.AddComponent(ResolveComponent(typeName));
    }

    /// <summary>Destroys the object's component of the named registered type at once, when it has one; an unknown name fails as in <see cref="Ex_AddComponent"/>.</summary>
    public static void Ex_RmvComponent(this GameObject go, string typeName)
    {
        ArgumentNullException.ThrowIfNull(go);
        var c = go.GetComponent(ResolveComponent(typeName));
        if (c is not null) EngineObject.DestroyImmediate(c);
    }

    private static Type ResolveComponent(string? typeName) =>
        ComponentTypes.Resolve(typeName)
        ?? throw new ArgumentException($"\"{typeName}\" is not a registered component type", nameof(typeName));

    // ---- creating and showing ----

    /// <summary>
    /// A new top-level object named <paramref name="name"/> with one component per known key of
    /// <paramref name="types"/> ("RectTransform", "Image", "Text"), in order; unknown keys and a
    /// null array add nothing. <paramref name="go"/> is not used. A key for a user-interface part
    /// gives the object a layout rectangle, which those parts need.
    /// </summary>
    public static GameObject Ex_CreateGameObject(this GameObject? go, string name, string[]? types)
    {
        if (dicType.Count == 0) InitTypeName();
        var ui = false;
        if (types is not null)
            foreach (var k in types)
                if (k is not null && dicType.ContainsKey(k)) ui = true;
        var made = new GameObject(name, ui);
        if (types is null) return made;
        foreach (var k in types)
        {
            if (k is null || !dicType.TryGetValue(k, out var t)) continue;
            if (typeof(Transform).IsAssignableFrom(t)) continue; // made with the object
            made.AddComponent(t);
        }
        return made;
    }

    private static void InitTypeName()
    {
        dicType["RectTransform"] = typeof(RectTransform);
        dicType["Image"] = typeof(Image);
        dicType["Text"] = typeof(Text);
    }

    /// <summary>Destroys the last child at once while more than <paramref name="count"/> remain; at most 1001 in one call.</summary>
    public static void EX_ClearChild(this Transform? t, int count)
    {
        if (!t.IsAlive()) return;
        for (var n = 0; t.ChildCount > count && n < 1001; n++)
            EngineObject.DestroyImmediate(t.GetChild(t.ChildCount - 1).GameObject);
    }

    /// <summary>Deactivates every child from index <paramref name="count"/> on that is active itself.</summary>
    public static void EX_HideChild(this Transform? t, int count)
    {
        if (!t.IsAlive()) return;
        for (var i = Math.Max(0, count); i < t.ChildCount; i++)
        {
            var g = t.GetChild(i).GameObject;
            if (g.ActiveSelf) g.SetActive(false);
        }
    }

    /// <summary>Sets each live object of the list whose own flag differs to <paramref name="state"/>.</summary>
    public static void Ex_SetObjsActive(this List<GameObject>? list, bool state)
    {
        if (list is null) return;
        foreach (var g in list)
            if (g.IsAlive() && g.ActiveSelf != state) g.SetActive(state);
    }

    /// <summary>
    /// Over the subtree (the object included) that is active in the hierarchy: each object with a
    /// component of the named type whose name does not start with <paramref name="fillter"/> is
    /// set to <paramref name="state"/>. An empty filter matches every name, so it changes nothing.
    /// </summary>
    public static void Ex_ChangeChildStateByComp(this GameObject? go, string typeName, bool state, string fillter)
    {
        if (!go.IsAlive()) return;
        var type = ResolveComponent(typeName);
        var hits = new List<GameObject>();
        Collect(go.Transform);
        foreach (var g in hits) g.SetActive(state);

        void Collect(Transform t)
        {
            var g = t.GameObject;
            if (!g.ActiveInHierarchy) return;
            if (g.GetComponent(type) is not null && !g.Name.StartsWith(fillter ?? "", StringComparison.Ordinal)) hits.Add(g);
            for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
        }
    }

    /// <summary>Enables every renderer of the subtree (the object included) that is active in the hierarchy. <paramref name="state"/> is not read: a hidden subtree is shown by deactivating it.</summary>
    public static void SetGameObjectShowState(this GameObject? go, bool state)
    {
        if (!go.IsAlive()) return;
        foreach (var r in go.GetComponentsInChildren<Renderer>()) r.Enabled = true;
    }

    // ---- parenting and fitting ----

    /// <summary>Re-parents keeping the world position during the move, then resets local scale, position and rotation and moves to the last sibling place.</summary>
    public static void Ex_SetAsChildObj(this GameObject go, Transform parent)
    {
        var t = go.Transform;
        t.SetParent(parent, true);
        t.LocalScale = System.Numerics.Vector3.One;
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        t.SetAsLastSibling();
    }

    /// <summary>Re-parents (<paramref name="isKeep"/>: the world position stays during the move), then resets local scale and position; rotation and sibling order stay.</summary>
    public static void Ex_SetAsChildObj(this GameObject go, Transform parent, bool isKeep)
    {
        var t = go.Transform;
        t.SetParent(parent, isKeep);
        t.LocalScale = System.Numerics.Vector3.One;
        t.LocalPosition = System.Numerics.Vector3.Zero;
    }

    /// <summary>Re-parents, sizes to (side, side) unless 0, centres the anchors and resets local position and scale.</summary>
    public static void Ex_SetItemInit(this RectTransform rt, Transform parent, int side)
    {
        rt.SetParent(parent, true);
        if (side != 0) rt.SizeDelta = new System.Numerics.Vector2(side, side);
        rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        rt.LocalPosition = System.Numerics.Vector3.Zero;
        rt.LocalScale = System.Numerics.Vector3.One;
    }

    /// <summary>Re-parents and makes the rectangle fill its parent exactly.</summary>
    public static void Ex_SetFullChild(this RectTransform rt, Transform parent)
    {
        rt.SetParent(parent, true);
        rt.LocalPosition = System.Numerics.Vector3.Zero;
        rt.LocalScale = System.Numerics.Vector3.One;
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.OffsetMin = rt.OffsetMax = System.Numerics.Vector2.Zero;
    }

    // ---- layers ----

    /// <summary>Sets the layer of the whole subtree, children (depth first, in order) before their parent; inactive objects too.</summary>
    public static void SetLayer(Transform? t, int layer)
    {
        if (!t.IsAlive()) return;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
        t.GameObject.Layer = layer;
    }

    /// <summary>The layer named <paramref name="layerName"/>, as the numeric form. A name no layer carries changes nothing and is logged once.</summary>
    public static void EX_SetLayer(this GameObject? go, string layerName, bool bSetAllChild = true, bool bComplete = false)
    {
        if (!go.IsAlive()) return;
        if (LayerOf(layerName) is int layer) EX_SetLayer(go, layer, bSetAllChild, bComplete);
    }

    /// <summary>
    /// When the object's layer differs: sets it, and the subtree's when <paramref name="bSetAllChild"/>.
    /// When it is already that layer the subtree is set only with both flags.
    /// </summary>
    public static void EX_SetLayer(this GameObject? go, int layer, bool bSetAllChild = true, bool bComplete = false)
    {
        if (!go.IsAlive()) return;
        if (go.Layer != layer)
        {
            if (bSetAllChild) SetLayer(go.Transform, layer);
            else go.Layer = layer;
        }
        else if (bSetAllChild && bComplete) SetLayer(go.Transform, layer);
    }

    /// <summary>Sets the named layer on the whole subtree; an unknown name changes nothing and is logged once.</summary>
    public static void Ex_SetObjLayer(this GameObject? go, string layerName)
    {
        if (!go.IsAlive()) return;
        if (LayerOf(layerName) is int layer) SetLayer(go.Transform, layer);
    }

    /// <summary>Sets the layer on the whole subtree.</summary>
    public static void Ex_SetObjLayer(this GameObject? go, int layer)
    {
        if (go.IsAlive()) SetLayer(go.Transform, layer);
    }

    private static int? LayerOf(string? name)
    {
        var layer = LayerNames.NameToLayer(name);
        if (layer >= 0) return layer;
        if (s_unknownLayers.Add(name ?? "")) EngineLog.Warning($"no layer is named \"{name}\"; the layer stays as it was");
        return null;
    }

    // ---- lookup, naming and scripts ----

    /// <summary>Sets the text of the text control at <paramref name="path"/> below the transform; silent when anything is missing.</summary>
    public static void EX_SetUIText(this Transform? t, string? path, string? text)
    {
        if (!t.IsAlive() || string.IsNullOrEmpty(path)) return;
        var label = t.Find(path)?.GameObject.GetComponent<Text>();
        if (label is not null) label.text = text ?? "";
    }

    /// <summary>The names from the top of the hierarchy down to the component's object joined by "/"; "" when absent.</summary>
    public static string EX_GetGameObjectPath(this Component? c)
    {
        if (!c.IsAlive()) return "";
        var t = c.Transform;
        var path = t.GameObject.Name;
        for (var p = t.Parent; p is not null; p = p.Parent) path = p.GameObject.Name + "/" + path;
        return path;
    }

    /// <summary>True when the object is absent or destroyed.</summary>
    public static bool IsNull(this EngineObject? obj) => !obj.IsAlive();

    /// <summary>The window's named panel item; null for an absent window.</summary>
    public static GameObject? Ex_GetPanelItem(this BaseUI? ui, string param) => ui.IsAlive() ? ui.GetPanelItem(param) : null;

    /// <summary>Runs the Lua file with <paramref name="tbl"/> as its globals.</summary>
    public static void Ex_DoLuaContext(LuaTable tbl, string luaFile) => LuaComponent.DoLuaContext(tbl, luaFile);
}
