using Engine.Mathx;

namespace Engine.Physics;

/// <summary>
/// Ray queries against the live colliders. A layer mask has bit n set for layer n
/// (<see cref="AllLayers"/> by default); the distance is along the ray in world units.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;

    private static readonly List<Collider> s_colliders = new();

    /// <summary>The live colliders, in the order they became live.</summary>
    public static int ColliderCount => s_colliders.Count;

    /// <summary>The nearest hit of the ray within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        var found = false;
        foreach (var c in s_colliders)
        {
            if (!InMask(c.Layer, layerMask)) continue;
            if (c.Raycast(ray, found ? hit.Distance : maxDistance, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) => Raycast(ray, out _, maxDistance, layerMask);

    /// <summary>Every hit of the ray, nearest first (equal distances in the order the colliders became live).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in s_colliders)
            if (InMask(c.Layer, layerMask) && c.Raycast(ray, maxDistance, out var h)) hits.Add(h);
        var array = hits.ToArray();
        var order = new int[array.Length];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => array[a].Distance != array[b].Distance ? array[a].Distance.CompareTo(array[b].Distance) : a.CompareTo(b));
        var sorted = new RaycastHit[array.Length];
        for (var i = 0; i < order.Length; i++) sorted[i] = array[order[i]];
        return sorted;
    }

    private static bool InMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    internal static void Add(Collider c)
    {
        if (c.Slot >= 0) return;
        c.Slot = s_colliders.Count;
        s_colliders.Add(c);
    }

    internal static void Remove(Collider c)
    {
        if (c.Slot < 0) return;
        s_colliders.RemoveAt(c.Slot);
        for (var i = c.Slot; i < s_colliders.Count; i++) s_colliders[i].Slot = i;
        c.Slot = -1;
    }

    internal static void ResetForTests()
    {
        foreach (var c in s_colliders) c.Slot = -1;
        s_colliders.Clear();
    }
}
