using Client.Core;
using Engine.Scene;

namespace Client.Resources;

/// <summary>The registry of live spawn pools by name.</summary>
public static class CachePoolManager
{
    static CachePoolManager() => StaticState.Register(typeof(CachePoolManager), static () => Pools.Clear());

    public static bool bDebug;

    public static readonly PoolRegistry Pools = new();

    public sealed class PoolRegistry
    {
        private readonly Dictionary<string, SpawnPool> _byName = new(StringComparer.Ordinal);

        /// <summary>Registers the pool under its name; a second pool of a registered name is not added.</summary>
        public void Add(SpawnPool pool) => _byName.TryAdd(pool.poolName, pool);

        public void Remove(SpawnPool pool)
        {
            if (_byName.TryGetValue(pool.poolName, out var had) && ReferenceEquals(had, pool)) _byName.Remove(pool.poolName);
        }

        public bool TryGet(string name, out SpawnPool pool)
        {
            if (_byName.TryGetValue(name, out var p) && p.IsAlive()) { pool = p; return true; }
            pool = null!;
            return false;
        }

        public int Count => _byName.Count;

        /// <summary>A new scene object of the name with a pool on it, registered under that name.</summary>
        public SpawnPool Create(string name)
        {
            var go = new GameObject(name);
            var pool = go.AddComponent<SpawnPool>();
            if (pool.poolName != name)
            {
                Remove(pool);
                pool.poolName = name;
                Add(pool);
            }
            pool.CreateRoot();
            return pool;
        }

        internal void Clear() => _byName.Clear();
    }
}
