/*
 * Lends out copies of one live scene object and parks returned ones under the owner's cloneGroup
 * until they are reused or have idled too long. While a copy is out, the owner's mSpawnClones maps
 * it to this pool, so spawning and returning must keep that map in step with the spawned list.
 * Pooled objects nested inside a copy are moved out or returned before the copy is parked or
 * destroyed, by two tree walks: detaching only re-parents them, despawning hands them back to the
 * owner.
 */
using Engine.Scene;
using Engine.Timing;

namespace Client.Resources;

/// <summary>The copies of one live scene object, handed out and returned (oldest first).</summary>
public sealed class ClonePool
{
    public Transform? oClone;
    public SpawnPool? mSpawnPool;
    public readonly List<Transform> despawned = new(16);
    public readonly List<long> despawnedTime = new(16);
    public readonly List<Transform> spawned = new(16);

    public ClonePool(Transform source, SpawnPool owner)
    {
        oClone = source;
        mSpawnPool = owner;
    }

    internal int Total => spawned.Count + despawned.Count;

    public Transform? SpawnInstance()
    {
        if (!oClone.IsAlive()) return null;
        // Parked copies may have been destroyed from outside; trimming first ensures that index 0
        // below is a live one.
        TrimEmpty();
        Transform copy;
        if (despawned.Count == 0)
        {
            var go = SceneCopy.Copy(oClone.GameObject);
            if (go is null) return null;
            copy = go.Transform;
        }
        else
        {
            copy = despawned[0];
            despawned.RemoveAt(0);
            despawnedTime.RemoveAt(0);
            // Only the scale is reset from the source; position, rotation, parent and active state
            // stay as the copy was parked.
            copy.LocalScale = oClone.LocalScale;
        }
        spawned.Add(copy);
        if (mSpawnPool is not null) mSpawnPool.mSpawnClones[copy] = this;
        return copy;
    }

    public void DespawnInstance(Transform trans)
    {
        if (!spawned.Contains(trans)) return;
        // Runs before the copy is parked, so tagged pooled descendants do not go along with it and
        // reappear at its next use.
        DetachObjectTree(trans);
        spawned.Remove(trans);
        mSpawnPool?.mSpawnClones.Remove(trans);
        despawned.Add(trans);
        despawnedTime.Add(WallClock.Ticks);
        if (mSpawnPool?.cloneGroup is { } g) trans.SetParent(g, worldPositionStays: true);
    }

    public void OptimizeClonePool(long lTickNow, long lFreeTime)
    {
        for (var i = 0; i < despawned.Count; i++)
        {
            if (lTickNow - despawnedTime[i] <= lFreeTime) continue;
            var copy = despawned[i];
            despawned.RemoveAt(i);
            despawnedTime.RemoveAt(i);
            // Steps back because the next entry has moved into this index.
            i--;
            if (!copy.IsAlive()) continue;
            // Hands nested pooled objects back first, since destroying the copy takes its
            // remaining children with it.
            DespawnObjectTree(copy);
            EngineObject.Destroy(copy.GameObject);
        }
    }

    /// <summary>
    /// Destroys the copies, handed out or parked, but not the source. Clearing oClone makes later
    /// SpawnInstance calls return null.
    /// </summary>
    public void SelfDestruct()
    {
        foreach (var copy in spawned.ToArray())
        {
            if (!copy.IsAlive()) continue;
            mSpawnPool?.mSpawnClones.Remove(copy);
            DetachObjectTree(copy);
            EngineObject.Destroy(copy.GameObject);
        }
        foreach (var copy in despawned)
        {
            if (!copy.IsAlive()) continue;
            DetachObjectTree(copy);
            EngineObject.Destroy(copy.GameObject);
        }
        spawned.Clear();
        despawned.Clear();
        despawnedTime.Clear();
        oClone = null;
    }

    public void TrimEmpty()
    {
        for (var i = despawned.Count - 1; i >= 0; i--)
        {
            if (despawned[i].IsAlive()) continue;
            despawned.RemoveAt(i);
            despawnedTime.RemoveAt(i);
        }
    }

    public void DespawnObjectTree(Transform? trans)
    {
        if (trans is null) return;
        for (var i = trans.ChildCount - 1; i >= 0; i--)
        {
            // Handling one child can take several out of the parent. If three children shrink to
            // one after index 2, index 1 is skipped and index 0 still runs.
            if (i >= trans.ChildCount) continue;
            var c = trans.GetChild(i);
            if (c.IsAlive()) DespawnObjectChildTree(c);
        }
    }

    private void DespawnObjectChildTree(Transform trans)
    {
        var owner = mSpawnPool;
        if (owner is not null)
        {
            // The walk stops at a pooled node; what lies beneath it is left to the owner's call.
            if (owner.IsSpawnObject(trans)) { owner.Despawn(trans, false); return; }
            if (owner.IsSpawnClone(trans)) { owner.DespawnClone(trans); return; }
        }
        DespawnObjectTree(trans);
    }

    public void DetachObjectTree(Transform? trans)
    {
        if (trans is null) return;
        for (var i = trans.ChildCount - 1; i >= 0; i--)
        {
            if (i >= trans.ChildCount) continue;
            var c = trans.GetChild(i);
            if (c.IsAlive()) DetachObjectChildTree(c);
        }
    }

    private void DetachObjectChildTree(Transform trans)
    {
        // Descendants go first, even below an untagged node, so a pooled object deep inside is
        // moved out before its pooled parent is.
        DetachObjectTree(trans);
        var owner = mSpawnPool;
        if (owner is null || trans.GameObject.Tag == SpawnPool.strUntagged) return;
        if (owner.IsSpawnObject(trans))
        {
            if (owner.group is not null) trans.SetParent(owner.group, worldPositionStays: true);
        }
        else if (owner.IsSpawnClone(trans))
        {
            if (owner.cloneGroup is not null) trans.SetParent(owner.cloneGroup, worldPositionStays: true);
        }
    }
}
