namespace Engine.Scene;

/// <summary>Something attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    public GameObject GameObject { get; internal set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T GetOrAddComponent<T>() where T : Component, new() => GameObject.GetOrAddComponent<T>();

    /// <summary>Called once, right after the component is attached, before any lifecycle call.</summary>
    internal virtual void OnAttached() { }

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
