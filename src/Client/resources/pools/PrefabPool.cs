/*
 * Keeps the instances of a single template in two lists, in use and waiting, so that a returned
 * one can be handed out again instead of instantiated. SpawnPool drives it: it sets the owner,
 * calls spawn and return, and keeps the id maps by which nested instances are recognised. Before
 * an instance is returned or destroyed, its descendants are searched and the pooled ones among
 * them go back through the owner, which can re-enter this class. Expiry destroys waiting
 * instances, and self-destruction empties both lists and cuts the owner and template links.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.Timing;

namespace Client.Resources;

/// <summary>The instances of one template, handed out and returned (oldest first).</summary>
public sealed class PrefabPool
{
    public ObjectTemplate? prefab;
    public SpawnPool? spawnPool;
    public readonly List<Transform> spawned = new(16);
    public readonly List<Transform> despawned = new(16);
    /// <summary>
    /// Runs parallel to despawned: entry i is the tick at which despawned[i] came back, so both
    /// lists must change together.
    /// </summary>
    public readonly List<long> despawnedTime = new(16);
    /// <summary>
    /// Once set, it stays until SelfDestruct; the owner's expiry pass then drops the whole pool as
    /// soon as nothing is in use, without waiting out the free time.
    /// </summary>
    public bool mbOnlyClear;

    public PrefabPool()
    {
    }

    public PrefabPool(ObjectTemplate prefab) => this.prefab = prefab;

    public int totalCount => spawned.Count + despawned.Count;

    internal void Prepare()
    {
        spawned.Clear();
        despawned.Clear();
        despawnedTime.Clear();
    }

    /// <summary>
    /// A reused instance keeps its parent, the owner's inactive group, so the caller must move it
    /// out to show it.
    /// </summary>
    public Transform? SpawnInstance(Vector3 pos, Quaternion rot)
    {
        spawned.RemoveAll(t => !t.IsAlive());
        if (despawned.Count == 0) return SpawnNew(pos, rot);
        var inst = despawned[0];
        despawned.RemoveAt(0);
        despawnedTime.RemoveAt(0);
        // Listed before the liveness check: if that throws, the dead entry has already left the
        // waiting list, and the next call prunes it here.
        spawned.Add(inst);
        if (!inst.IsAlive()) throw new MissingReferenceException("Make sure you didn't delete a despawned instance directly.");
        inst.Position = pos;
        inst.Rotation = rot;
        return inst;
    }

    private Transform? SpawnNew(Vector3 pos, Quaternion rot)
    {
        if (prefab is null) return null;
        var group = spawnPool?.group;
        // Zero position and identity rotation count as "not given" and take the group's values;
        // this applies to new instances only.
        if (pos == Vector3.Zero && group is not null) pos = group.Position;
        if (rot == Quaternion.Identity && group is not null) rot = group.Rotation;
        var go = prefab.Instantiate();
        if (go is null) return null;
        go.Transform.Position = pos;
        go.Transform.Rotation = rot;
        spawned.Add(go.Transform);
        return go.Transform;
    }

    public bool DespawnInstance(Transform? xform, bool bOnlyClear)
    {
        if (xform is null) return false;
        // Pooled descendants leave first, or they would be hidden or destroyed along with this
        // instance.
        DespawnObjectTree(xform);
        var owner = spawnPool;
        if (owner is null || !owner.IsAlive())
        {
            EngineObject.Destroy(xform.GameObject);
            return false;
        }
        spawned.Remove(xform);
        despawned.Add(xform);
        despawnedTime.Add(WallClock.Ticks);
        if (owner.group is not null) xform.SetParent(owner.group, worldPositionStays: true);
        if (bOnlyClear) mbOnlyClear = true;
        return true;
    }

    /// <summary>
    /// Both arguments are in ticks. With a free time of 600,000,000 at tick 650,000,000, an
    /// instance returned at 0 goes and one returned at 500,000,000 stays.
    /// </summary>
    public void OptimizePool(long lTickNow, long lFreeTime)
    {
        for (var i = 0; i < despawned.Count; i++)
        {
            if (lTickNow - despawnedTime[i] <= lFreeTime) continue;
            var inst = despawned[i];
            despawned.RemoveAt(i);
            despawnedTime.RemoveAt(i);
            i--;
            if (!inst.IsAlive()) continue;
            DespawnObjectTree(inst);
            spawnPool?.mAllObjectsToPools.Remove(inst.InstanceId);
            EngineObject.Destroy(inst.GameObject);
        }
    }

    public void SelfDestruct()
    {
        var owner = spawnPool;
        foreach (var inst in despawned)
        {
            if (!inst.IsAlive()) continue;
            DetachObjectTree(inst);
            owner?.mAllObjectsToPools.Remove(inst.InstanceId);
            EngineObject.Destroy(inst.GameObject);
        }
        // Works on a copy, since detaching a nested instance of this same pool removes it from
        // spawned.
        foreach (var inst in spawned.ToArray())
        {
            if (!inst.IsAlive()) continue;
            DetachObjectTree(inst);
            owner?.mSpawnedObjectsToPools.Remove(inst.InstanceId);
            owner?.mAllObjectsToPools.Remove(inst.InstanceId);
            EngineObject.Destroy(inst.GameObject);
        }
        spawned.Clear();
        despawned.Clear();
        despawnedTime.Clear();
        if (prefab is not null && !prefab.IsDestroyed) CacheObjects.PopCache(prefab, false);
        mbOnlyClear = false;
        spawnPool = null;
        prefab = null;
    }

    /// <summary>Adopts an instance made elsewhere: renamed with the pool's count ("name001"), then returned or handed out.</summary>
    public void AddUnpooled(Transform inst, bool despawn)
    {
        // The count is read before adding: with two instances held, "fire" becomes "fire003".
        inst.GameObject.Name += (totalCount + 1).ToString("000");
        if (despawn)
        {
            despawned.Add(inst);
            despawnedTime.Add(WallClock.Ticks);
        }
        else
        {
            spawned.Add(inst);
        }
    }

    // Children are visited from the last to the first, and only those that still exist.
    public void DespawnObjectTree(Transform trans)
    {
        // Returning a child reparents it, so counting down keeps the remaining indices valid; the
        // check inside covers several children leaving at once.
        for (var i = trans.ChildCount - 1; i >= 0; i--)
        {
            if (i >= trans.ChildCount) continue;
            var c = trans.GetChild(i);
            if (c.IsAlive()) DespawnObjectChildTree(c);
        }
    }

    private void DespawnObjectChildTree(Transform trans)
    {
        var owner = spawnPool;
        if (owner is not null && trans.GameObject.Tag != SpawnPool.strUntagged)
        {
            // Stops here because the owner's Despawn leads back to DespawnInstance, which searches
            // this child's own descendants.
            if (owner.IsSpawnObject(trans)) { owner.Despawn(trans, false); return; }
            if (owner.IsSpawnClone(trans)) { owner.DespawnClone(trans); return; }
        }
        DespawnObjectTree(trans);
    }

    public void DetachObjectTree(Transform trans)
    {
        for (var i = trans.ChildCount - 1; i >= 0; i--)
        {
            if (i >= trans.ChildCount) continue;
            var c = trans.GetChild(i);
            if (c.IsAlive()) DetachObjectChildTree(c);
        }
    }

    private void DetachObjectChildTree(Transform trans)
    {
        // Deepest first: nested pooled objects leave before their parent is itself returned.
        DetachObjectTree(trans);
        var owner = spawnPool;
        if (owner is null || trans.GameObject.Tag == SpawnPool.strUntagged) return;
        if (owner.IsSpawnObject(trans))
        {
            if (owner.group is not null) trans.SetParent(owner.group, worldPositionStays: true);
            owner.Despawn(trans, false);
        }
        else if (owner.IsSpawnClone(trans))
        {
            if (owner.cloneGroup is not null) trans.SetParent(owner.cloneGroup, worldPositionStays: true);
            owner.DespawnClone(trans);
        }
    }
}
