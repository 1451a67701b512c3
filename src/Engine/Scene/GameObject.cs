namespace Engine.Scene;

/// <summary>
/// A node of the scene: a name, tag and layer, an active flag, a transform (always its first
/// component) and the components attached to it. Main thread only.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", bool ui = false)
    {
        SceneGraph.CheckThread();
        Name = name;
        Transform = ui ? new RectTransform() : new Transform();
        Transform.GameObject = this;
        ComponentList.Add(Transform);
        ActiveInHierarchy = true;
        SceneGraph.RootList.Add(Transform);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer number, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The transform as a user-interface rectangle, or null for a plain object.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Kept when a scene is loaded (set on the root).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    public IReadOnlyList<Component> Components => ComponentList;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        SceneGraph.PropagateActive(this);
        UI.UIInvalidation.Hierarchy(Transform);
    }

    public T AddComponent<T>() where T : Component, new() => (T)SceneGraph.Attach(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        return SceneGraph.Attach(this, (Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component by its registered type name; null when the name is not registered.</summary>
    public Component? AddComponent(string typeName)
    {
        var type = ComponentTypes.Resolve(typeName);
        return type is null ? null : AddComponent(type);
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (a subclass counts), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first component of a registered type name, or null.</summary>
    public Component? GetComponent(string typeName)
    {
        var type = ComponentTypes.Resolve(typeName);
        return type is null ? null : GetComponent(type);
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go.ActiveInHierarchy) return;
            foreach (var c in go.ComponentList)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.Transform.Children) Collect(child.GameObject, into, inactive);
        }
    }

    /// <summary>
    /// Calls the method <paramref name="method"/> taking one argument on every component of this
    /// object that has one. A failure inside a call is logged and the next component still gets it.
    /// </summary>
    public void SendMessage(string method, object? argument) => MessageDispatch.Send(this, method, argument);

    /// <summary>
    /// Finds an active object by name, or by a path of names from a root ("Panel/Toggle").
    /// </summary>
    public static GameObject? Find(string nameOrPath) => SceneGraph.Find(nameOrPath);

    public override string ToString() => Name;
}
