/*
 * Compares the cost of reusing a pooled object with that of building and destroying a new one from
 * the same template. Run parses the template once, then times two closures over it: Reused goes
 * through a SpawnPool component on its own scene object, Fresh bypasses the pool. Each closure
 * undoes its own work, so repeated calls start from the same state.
 */
using System.Numerics;
using Client.Resources;
using Engine.Assets;
using Engine.Scene;

namespace Bench;

/// <summary>
/// A reused spawn from the spawn pool (taken out, detached to the scene root, handed back) of a
/// character template (eleven objects: colliders, a clip player, mesh and sprite renderers, an
/// emitter), against instantiating the same template
/// afresh and destroying it.
/// </summary>
public sealed class SpawnPoolBenchmark : IBenchmark
{
    public string Name => "spawn-pool";

    private const string TemplateJson = """
        { "name": "Orc", "tag": "Enemy", "components": [ { "type": "Transform", "fields": { "LocalScale": [1.5, 1.5, 1.5] } },
            { "type": "BoxCollider", "fields": { "Size": [1, 2, 1], "Center": [0, 1, 0] } }, { "type": "Animation", "fields": { "PlayAutomatically": false } } ],
          "children": [
            { "name": "Body", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer", "fields": { "SortingOrder": 2 } } ],
              "children": [ { "name": "Head", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" } ] },
                            { "name": "ArmL" }, { "name": "ArmR" }, { "name": "LegL" }, { "name": "LegR" } ] },
            { "name": "Weapon", "tag": "Item", "components": [ { "type": "SphereCollider", "fields": { "Radius": 0.5 } }, { "type": "MeshFilter" }, { "type": "MeshRenderer" } ] },
            { "name": "Shadow", "components": [ { "type": "SpriteRenderer", "fields": { "Color": [0, 0, 0, 0.5] } } ] },
            { "name": "Fx", "components": [ { "type": "ParticleSystem", "fields": { "PlayOnAwake": false, "MaxParticles": 50 } } ] },
            { "name": "Plate" } ] }
        """;

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var template = new ObjectTemplate("Orc", TemplateModel.Parse(TemplateJson));
        var pool = new GameObject("BenchPool").AddComponent<SpawnPool>();
        var at = new Vector3(3, 0, 4);
        // One full round trip: the object must be handed back at the end, or the next Spawn would
        // find nothing to reuse and would measure an instantiate instead.
        void Reused()
        {
            var t = pool.Spawn(template, at, Quaternion.Identity)!;
            t.SetParent(null, worldPositionStays: true);
            pool.Despawn(t, false);
        }
        void Fresh()
        {
            var go = template.Instantiate()!;
            go.Transform.Position = at;
            // Destroyed at once because no frame is stepped between calls; a deferred destroy
            // would let thousands of copies pile up.
            EngineObject.DestroyImmediate(go);
        }
        try
        {
            // The new pool has had nothing returned to it, so its first Spawn cannot be a reuse;
            // warming keeps that call out of the timed ones.
            context.Warm(Reused, Fresh);
            var reused = context.TimePerCall(20_000, Reused);
            var fresh = context.TimePerCall(20_000, Fresh);
            // Times are in seconds per call, hence the factor 1e6 for microseconds.
            context.Report.Add("spawn-pool: reused spawn and return", reused * 1e6, "us", fresh * 1e6, "<= 1/10 of a fresh instantiate");
        }
        finally
        {
            EngineObject.DestroyImmediate(pool.GameObject);
        }
    }
}
