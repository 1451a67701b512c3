using System.Diagnostics.CodeAnalysis;

namespace Engine.Scene;

/// <summary>
/// Base of scene objects and components: an instance id and the destroyed mark.
/// A destroyed object stays reachable through old references, so code must test it with
/// <see cref="ObjectExtensions.IsAlive"/>, never with a plain null test.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    /// <summary>True once the object (or its owner) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Queues the object for destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => SceneGraph.QueueDestroy(obj);

    /// <summary>Destroys the object now; its destroy hooks run inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj) => SceneGraph.DestroyNow(obj);

    /// <summary>Keeps a root object (or the root above it) across scene loads.</summary>
    /// <summary>Destruction of an object that is neither a scene object nor a component (an asset).</summary>
    internal virtual void DestroyUnowned() => IsDestroyed = true;

    public static void DontDestroyOnLoad(GameObject obj) => obj.Transform.Root.GameObject.KeepAcrossLoads = true;
}

public static class ObjectExtensions
{
    /// <summary>The one test for "this object is there": false for null and for destroyed objects.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
