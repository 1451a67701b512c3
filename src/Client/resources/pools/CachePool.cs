/*
 * Pools plain objects of one type, reusing the one returned longest ago and calling the factory
 * only when none is idle. Objects move between the spawned and despawned lists; despawnedTime runs
 * parallel to despawned, so both must change at the same index. OptimizeCachePool drops those idle
 * too long.
 */
using Engine.Timing;

namespace Client.Resources;

/// <summary>The base of pooled plain objects: told when handed out and when returned (and once more when it expires).</summary>
public class CacheObject
{
    public virtual void OnSpawn()
    {
    }

    public virtual void OnDespawn()
    {
    }
}

/// <summary>The pool of one type of plain object.</summary>
public sealed class CachePool
{
    public Type? oType;
    public readonly List<CacheObject> spawned = new(16);
    public readonly List<long> despawnedTime = new(16);
    public readonly List<CacheObject> despawned = new(16);

    public CachePool(Type type) => oType = type;

    internal int Total => spawned.Count + despawned.Count;

    internal CacheObject Spawn(Func<CacheObject> make)
    {
        CacheObject o;
        if (despawned.Count > 0)
        {
            o = despawned[0];
            despawned.RemoveAt(0);
            despawnedTime.RemoveAt(0);
        }
        else
        {
            o = make();
        }
        spawned.Add(o);
        o.OnSpawn();
        return o;
    }

    /// <summary>
    /// Returns false without calling OnDespawn when the object is not handed out, so a repeated
    /// return adds no second idle entry.
    /// </summary>
    internal bool Despawn(CacheObject o)
    {
        if (!spawned.Remove(o)) return false;
        o.OnDespawn();
        despawned.Add(o);
        despawnedTime.Add(WallClock.Ticks);
        return true;
    }

    public void OptimizeCachePool(long lTickNow, long lFreeTime)
    {
        for (var i = 0; i < despawned.Count; i++)
        {
            // With a free time of 100, an object returned at tick 50 stays at 150 and goes at 151.
            if (lTickNow - despawnedTime[i] <= lFreeTime) continue;
            despawned[i].OnDespawn();
            despawned.RemoveAt(i);
            despawnedTime.RemoveAt(i);
            i--;
        }
    }

    /// <summary>
    /// Drops the references without calling OnDespawn.
    /// </summary>
    public void SelfDestruct()
    {
        spawned.Clear();
        despawned.Clear();
        despawnedTime.Clear();
        oType = null;
    }
}
