/*
 * Tests pooling from SpawnPool up to the static CacheObjects front: template instances, copies of
 * live objects, plain objects, counted assets and name plates. The tests take something out,
 * return it, move time on and check what is reused, kept or destroyed. Two clocks matter:
 * PoolFixture.After moves the wall clock, which ages returned things, while Engine.Frame moves
 * engine time, which drives delayed returns, emitters and the unload accounting. The pools and the
 * clock source are static, so each test creates its own fixture before touching them.
 */
using System.Numerics;
using Client.Resources;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Engine.Timing;

namespace Client.Tests.Resources;

/// <summary>A client with the wall clock in the test's hand and a few templates.</summary>
internal sealed class PoolFixture : IDisposable
{
    public const long Second = TimeSpan.TicksPerSecond;

    public PoolFixture()
    {
        Client = new TestClient();
        // The clock is a delegate that reads Now at each call, so a later change of Now is seen at
        // once.
        WallClock.Source = () => Now;
    }

    public TestClient Client { get; }

    /// <summary>The wall clock in ticks; starts one day in, so the first pass is never throttled.</summary>
    public long Now { get; set; } = TimeSpan.TicksPerDay;

    public SpawnPool Pool => CacheObjects.spawnPool;

    public static ObjectTemplate Template(string name, string? json = null) =>
        new(name, TemplateModel.Parse(json ?? $$"""{ "name": "{{name}}" }"""));

    /// <summary>Moves the wall clock on and runs one frame, whose fixed steps run the expiry pass.</summary>
    public void After(double seconds)
    {
        // The clock moves before the frame because the pass in that frame compares against it.
        // Engine time advances by only 0.05 s however long the wait, so After(61) does not bring
        // on anything timed by the engine.
        Now += (long)(seconds * Second);
        Client.Engine.Frame(0.05);
    }

    public void Dispose() => Client.Dispose();
}

public class SpawnPoolTest
{
    [Fact]
    public void AReturnedInstanceIsReusedOldestFirstAndANewOneStandsAtTheGroup()
    {
        using var f = new PoolFixture();
        var t = PoolFixture.Template("Orc", """{ "name": "Orc", "components": [ { "type": "Transform", "fields": { "LocalScale": [2, 2, 2] } } ] }""");
        // The group is moved off the origin so that a new instance, placed at the group, can be
        // told from a reused one, placed at zero.
        f.Pool.group!.Position = new Vector3(5, 0, 0);
        var a = f.Pool.Spawn(t)!;
        var b = f.Pool.Spawn(t)!;
        Assert.Equal(new Vector3(5, 0, 0), a.Position); // a new instance at zero goes to the group's position
        f.Pool.Despawn(a, false);
        // Separates the two returns by a second, making a the older one.
        f.After(1);
        f.Pool.Despawn(b, false);
        Assert.False(f.Pool.IsSpawnObject(a));
        Assert.True(f.Pool.IsPoolObject(a));
        Assert.Same(f.Pool.group, a.Parent);

        // Spoils the scale while the instance lies in the pool, to show that the next spawn
        // restores it from the template.
        a.LocalScale = Vector3.One;
        var again = f.Pool.Spawn(t)!;
        Assert.Same(a, again);                        // the oldest return first
        Assert.Equal(Vector3.Zero, again.Position);   // a reused instance goes exactly where asked
        Assert.Equal(new Vector3(2, 2, 2), again.LocalScale); // the template's scale
        Assert.Same(b, f.Pool.Spawn(t));
        // With a and b both out again nothing is left to reuse, so a third instance is made and
        // the count becomes 3.
        Assert.NotSame(a, f.Pool.Spawn(t));
        Assert.Equal(3, f.Pool.Count);
        Assert.Same(t, f.Pool.GetObjectPrefab(a));
    }

    [Fact]
    public void AReturnedInstanceDestroyedFromOutsideFailsTheNextSpawn()
    {
        using var f = new PoolFixture();
        var t = PoolFixture.Template("Orc");
        var a = f.Pool.Spawn(t)!;
        f.Pool.Despawn(a, false);
        EngineObject.DestroyImmediate(a.GameObject);
        // A dead template instance makes Spawn throw, unlike a dead copy, which Clone passes over
        // without complaint.
        var e = Assert.Throws<MissingReferenceException>(() => f.Pool.Spawn(t));
        Assert.Equal("Make sure you didn't delete a despawned instance directly.", e.Message);
        Assert.NotNull(f.Pool.Spawn(t)); // the dead entry is gone with that failure
    }

    [Theory]
    [InlineData(4, 1, true)]   // the second look lies inside the 5 s throttle
    [InlineData(59, 6, true)]  // a pass at 59 s: not yet 60 s back
    [InlineData(61, 6, false)] // the first pass after 60 s
    [InlineData(61, 3, true)]  // past 60 s, but the last pass (at 58 s) was under 5 s ago
    public void ATemplateInstanceExpiresAtTheFirstPassPastSixtySeconds(double waited, double sinceLastPass, bool kept)
    {
        using var f = new PoolFixture();
        var t = PoolFixture.Template("Orc");
        var keep = f.Pool.Spawn(t)!; // keeps the template pool from being removed
        var a = f.Pool.Spawn(t)!;
        f.Pool.Despawn(a, false);
        // For (61, 6) this pass falls at 55 s and the next at 61 s, far enough apart to run and
        // past the 60 s life, so the instance goes. For (59, 6) the passes fall at 53 s and 59 s:
        // both run, but the instance is still too young.
        f.After(waited - sinceLastPass); // a pass here
        f.After(sinceLastPass);
        Assert.Equal(kept, a.IsAlive());
        Assert.True(keep.IsAlive());
    }

    [Theory]
    [InlineData(29, true)]
    [InlineData(31, false)]
    public void ACopyExpiresThirtySecondsAfterItsReturnAndItsEmptyPoolGoes(double waited, bool kept)
    {
        using var f = new PoolFixture();
        var source = new GameObject("Row");
        var copy = f.Pool.Clone(source.Transform)!;
        // Copies live 30 s after their return, half as long as template instances. This is the
        // only copy of its source, so its pool is empty once it expires and leaves the list as
        // well.
        f.Pool.DespawnClone(copy);
        f.After(waited);
        f.Client.Frame();
        Assert.Equal(kept, copy.IsAlive());
        Assert.Equal(kept ? 1 : 0, f.Pool.mClonePoolList.Count);
    }

    [Fact]
    public void EmptyTemplatePoolRemovalsUnloadInBatchesAndCollectPastTwoHundred()
    {
        using var f = new PoolFixture();
        // The counters are running totals, so the test compares differences from these starting
        // values.
        var unload0 = Housekeeping.UnloadCount;
        var collect0 = Housekeeping.CollectCount;
        void RemoveEmpty(int n)
        {
            // Each instance comes from a template of its own and goes back at once, which makes n
            // pools that fall empty together.
            for (var i = 0; i < n; i++) f.Pool.Despawn(f.Pool.Spawn(PoolFixture.Template("T" + i)), false);
            f.After(61); // the instances expire and their pools, empty, go
        }

        RemoveEmpty(19);
        Assert.Equal(unload0, Housekeeping.UnloadCount); // 19 counted, below 20
        f.Client.Engine.Frame(61.0);                        // real time past the 60 s between accountings
        RemoveEmpty(1);
        Assert.Equal(unload0 + 1, Housekeeping.UnloadCount);
        // These 25 removals are not lost: they stay counted and join the next accounting, which is
        // why the first round below settles 50.
        RemoveEmpty(25);
        Assert.Equal(unload0 + 1, Housekeeping.UnloadCount); // accounted less than 60 s ago
        for (var round = 0; round < 8; round++)
        {
            f.Client.Engine.Frame(61.0);
            RemoveEmpty(25);
        }
        // accountings of 20, 50, 25 × 6 (220 > 200: the collection) and 25: nine unloads
        Assert.Equal(unload0 + 9, Housekeeping.UnloadCount);
        // After six rounds the total is 20 + 50 + 25 × 5 = 195, still too few; the seventh brings
        // 220 and collects. The total then starts afresh, or the eighth round, at 245, would have
        // collected a second time.
        Assert.Equal(collect0 + 1, Housekeeping.CollectCount);
    }

    [Fact]
    public void AnOnlyClearReturnRemovesTheTemplatePoolReleasesItsCacheEntryAndUnloads()
    {
        using var f = new PoolFixture();
        var t = PoolFixture.Template("Orc");
        // The push must come before the first spawn, because a template already in use by the pool
        // is refused by the counted cache.
        Assert.True(CacheObjects.PushCache("orc", t));
        var a = f.Pool.Spawn(t)!;
        var b = f.Pool.Spawn(t)!;
        f.Pool.Despawn(a, false);
        var removed = new List<EngineObject?>();
        CacheObjects.onremoveObject = removed.Add;
        CacheObjects.DestoryPoolObjectImmediate(b.GameObject); // the only-clear flag
        var unload0 = Housekeeping.UnloadCount;
        // Six seconds is far below the 60 s life of an instance, so it is the flag and not age
        // that removes both instances and their pool.
        f.After(6);
        f.Client.Frame();
        Assert.False(a.IsAlive());
        Assert.False(b.IsAlive());
        Assert.False(f.Pool.IsPrefabUsing(t));
        Assert.Equal([t], removed);
        Assert.Null(CacheObjects.GetCacheObject("orc"));
        // A single removed pool is enough to unload here; the batch of 20 that applies to pools
        // emptied by expiry does not hold for flagged ones.
        Assert.Equal(unload0 + 1, Housekeeping.UnloadCount);
    }

    [Fact]
    public void ReturningAnInstanceReturnsPooledDescendantsButNotThroughUntaggedOnes()
    {
        using var f = new PoolFixture();
        var body = f.Pool.Spawn(PoolFixture.Template("Body"))!;
        var weaponT = PoolFixture.Template("Weapon", """{ "name": "Weapon", "tag": "Item" }""");
        var weapon = f.Pool.Spawn(weaponT)!;
        var holder = new GameObject("Hand"); // "Untagged": passed over, its children searched
        holder.Transform.SetParent(body);
        weapon.SetParent(holder.Transform);
        var untaggedT = PoolFixture.Template("Rope");
        var rope = f.Pool.Spawn(untaggedT)!; // an instance that is itself untagged stays with its parent
        rope.SetParent(body);
        var source = new GameObject("Badge");
        // Clone gives the untagged source the tag UI and the copy carries it too, so the badge is
        // found in the search below while the untagged rope is not.
        var badge = f.Pool.Clone(source.Transform)!;
        badge.SetParent(body);

        // The search goes down through the children: it passes the untagged hand and returns the
        // weapon beneath it, returns the badge, and leaves the rope handed out under the body.
        f.Pool.Despawn(body, false);
        Assert.False(f.Pool.IsSpawnObject(weapon));
        Assert.Same(f.Pool.group, weapon.Parent);
        Assert.True(f.Pool.IsSpawnObject(rope));
        Assert.Same(body, rope.Parent);
        Assert.False(f.Pool.IsSpawnClone(badge));
        Assert.Same(f.Pool.cloneGroup, badge.Parent);
        // The link from copy to source is answered only while the copy is out.
        Assert.Null(f.Pool.GetObjectClone(badge));
    }

    [Fact]
    public void CloningRetagsAnUntaggedSourceAndSkipsCopiesDestroyedFromOutside()
    {
        using var f = new PoolFixture();
        var source = new GameObject("Row");
        var label = new GameObject("Label");
        label.Transform.SetParent(source.Transform);
        var a = f.Pool.Clone(source.Transform)!;
        // Cloning changes the source as well as the copy: a caller that relies on its object being
        // untagged will find it tagged UI afterwards.
        Assert.Equal("UI", source.Tag);
        Assert.Equal("UI", a.GameObject.Tag);
        Assert.Same(source.Transform, f.Pool.GetObjectClone(a));
        Assert.Equal("Label", a.GetChild(0).GameObject.Name);

        f.Pool.DespawnClone(source.Transform); // not a copy: nothing
        f.Pool.DespawnClone(a);
        f.Pool.DespawnClone(a);                // already back: nothing
        var b = f.Pool.Clone(source.Transform)!;
        Assert.Same(a, b);
        f.Pool.DespawnClone(b);
        EngineObject.DestroyImmediate(b.GameObject);
        // The only returned copy is dead, so it is skipped and a new one is made.
        var c = f.Pool.Clone(source.Transform)!;
        Assert.NotSame(b, c);
        Assert.True(c.IsAlive());
    }

    [Fact]
    public void ReturningACopyMovesAHandedOutInstanceInsideItButLeavesItHandedOut()
    {
        using var f = new PoolFixture();
        var copy = f.Pool.Clone(new GameObject("Slot").Transform)!;
        var icon = f.Pool.Spawn(PoolFixture.Template("Icon", """{ "name": "Icon", "tag": "UI" }"""))!;
        icon.SetParent(copy);
        // The icon is moved out to the group so that it does not stay inside the pooled copy, but
        // it is not returned: whoever spawned it must still despawn it.
        f.Pool.DespawnClone(copy);
        Assert.Same(f.Pool.group, icon.Parent);
        Assert.True(f.Pool.IsSpawnObject(icon));
    }

    /// <summary>
    /// Counts the spawn and return hooks so the test can tell how often the pool called them.
    /// </summary>
    public sealed class Note : CacheObject
    {
        public int Spawns, Despawns;
        public override void OnSpawn() => Spawns++;
        public override void OnDespawn() => Despawns++;
    }

    [Fact]
    public void PlainObjectsComeBackAndExpireThirtySecondsAfterTheirReturn()
    {
        using var f = new PoolFixture();
        var a = CacheObjects.SpawnCache<Note>();
        CacheObjects.DespawnCache(a);
        CacheObjects.DespawnCache(a); // not out: nothing
        Assert.Same(a, CacheObjects.SpawnCache<Note>());
        // Two spawns but one return, since the second return of an object already back calls no
        // hook.
        Assert.Equal((2, 1), (a.Spawns, a.Despawns));
        CacheObjects.DespawnCache(a);
        f.After(31);
        // The return was the second call and the expiry the third, so OnDespawn can run twice in a
        // row with no OnSpawn between; an override must bear that.
        Assert.Equal(3, a.Despawns);             // told once more when it expires
        Assert.NotSame(a, CacheObjects.SpawnCache<Note>());
    }

    [Fact]
    public void PoolsRegisterByNameOnceAndTheCachePoolIsMadeAgainAfterItWasDestroyed()
    {
        using var f = new PoolFixture();
        var first = new GameObject("P").AddComponent<SpawnPool>();
        var second = new GameObject("Q").AddComponent<SpawnPool>();
        // The pool name does not follow the object, which is called P here. Both pools therefore
        // claim Objects, and the first to register keeps it.
        Assert.Equal("Objects", first.poolName);
        Assert.True(CachePoolManager.Pools.TryGet("Objects", out var reg));
        Assert.Same(first, reg);
        Assert.NotSame(second, reg);

        // Held in a local because f.Pool asks CacheObjects again at each read, and after the
        // destruction that read makes a new pool.
        var pool = f.Pool;
        Assert.Equal(CacheObjects.PoolName, pool.GameObject.Name);
        EngineObject.DestroyImmediate(pool.GameObject);
        Assert.False(CachePoolManager.Pools.TryGet(CacheObjects.PoolName, out _));
        Assert.NotSame(pool, f.Pool);
        Assert.True(f.Pool.IsAlive());
        Assert.Throws<NotImplementedException>(() => f.Pool.Contains(first.Transform));
    }
}

public class CacheObjectsPoolingTest
{
    [Fact]
    public void TheCountedCacheCountsByNameAndTellsTheRemovalCallbackOnRelease()
    {
        using var f = new PoolFixture();
        var sword = PoolFixture.Template("Sword");
        var shield = PoolFixture.Template("Shield");
        var removed = new List<EngineObject?>();
        CacheObjects.onremoveObject = removed.Add;

        Assert.True(CacheObjects.PushCache("a", sword));
        Assert.True(CacheObjects.PushCache("a", shield)); // the name counts; the asset is not looked at
        Assert.True(CacheObjects.PushCache("a", sword));
        // Each push under a known name adds one, even the one that passed shield, while the entry
        // keeps sword as its asset.
        Assert.Equal(3, CacheObjects.CachedUseCount("a"));
        Assert.Same(sword, CacheObjects.GetCacheObject("a")!.oAsset);
        Assert.False(CacheObjects.PushCache("b", sword)); // the same asset under a second name
        Assert.False(CacheObjects.PushCache("", shield));
        Assert.False(CacheObjects.PushCache("c", null));

        // The release looks the entry up by its asset, not its name, and takes one off; only the
        // third, which brings the count to zero, removes the entry and calls the callback.
        CacheObjects.PopCache(sword, false);
        Assert.Equal(2, CacheObjects.CachedUseCount("a"));
        CacheObjects.PopCache(sword, false);
        Assert.Empty(removed);
        CacheObjects.PopCache(sword, false);
        Assert.Equal([sword], removed);
        Assert.Null(CacheObjects.GetCacheObject("a"));
        Assert.Contains(f.Client.Errors, e => e.Contains("already cached as a"));
    }

    [Fact]
    public void ATemplateInUseIsNotCountedAndClearingSparesTheNeverReleasedCache()
    {
        using var f = new PoolFixture();
        var t = PoolFixture.Template("Orc");
        // Spawning from the template puts it in use, which is what makes the counted push on the
        // next line fail; the forever cache still accepts it.
        CacheObjects.InstantiatePool(t);
        Assert.False(CacheObjects.PushCache("orc", t));
        CacheObjects.PushForeverCache("font", t);
        var other = PoolFixture.Template("Elf");
        CacheObjects.PushCache("elf", other);
        var cleared = 0;
        CacheObjects.onclearObjects = () => cleared++;
        var removed = 0;
        CacheObjects.onremoveObject = _ => removed++;
        CacheObjects.ClearAllCache();
        // Clearing calls onclearObjects once and onremoveObject for none of the entries, so a
        // listener that tracks assets by removal must handle the clear as well.
        Assert.Equal((1, 0), (cleared, removed));
        Assert.Null(CacheObjects.GetCacheObject("elf"));
        Assert.Same(t, CacheObjects.GetCacheObject("font")!.oAsset);
    }

    [Fact]
    public void TheFrontDetachesInstancesAndDestroysOrReturnsAsTheObjectIs()
    {
        using var f = new PoolFixture();
        var t = PoolFixture.Template("Orc");
        var orc = CacheObjects.InstantiatePool(t, new Vector3(1, 2, 3), Quaternion.Identity)!;
        // The front hands instances out with no parent, unlike SpawnPool itself, whose instances
        // stand under the group.
        Assert.Null(orc.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), orc.Transform.Position);
        Assert.Same(t, CacheObjects.GetObjectPrefab(orc));
        // Despite its name the call returns a pooled object alive and flags its template pool as
        // only-clear; an object no pool knows, such as Plain below, is destroyed at once.
        CacheObjects.DestoryPoolObjectImmediate(orc);
        Assert.True(orc.IsAlive());
        Assert.True(f.Pool.prefabPools["Orc"].mbOnlyClear);
        // No expiry pass has run since the flag was set, so the instance can still be handed out
        // again.
        Assert.Same(orc, CacheObjects.InstantiatePool(t));
        Assert.Null(orc.Transform.Parent);

        var plain = new GameObject("Plain");
        CacheObjects.DestoryPoolObjectImmediate(plain);
        Assert.False(plain.IsAlive());
        Assert.Null(CacheObjects.InstantiatePool(null));

        var row = new GameObject("Row");
        var copy = CacheObjects.InstantiateClone(row)!;
        Assert.Same(row, CacheObjects.GetObjectClone(copy));
        CacheObjects.DestroyClone(copy.Transform);
        Assert.Null(CacheObjects.GetObjectClone(copy));
    }
}

public class NamePlateTest
{
    private static ObjectTemplate Plate(string name) => PoolFixture.Template(name, $$"""{ "name": "{{name}}", "ui": true }""");

    [Fact]
    public void PreCreatingFiveLeavesThirtyFivePlatesAndThePlateNearestTheEndIsHandedOut()
    {
        using var f = new PoolFixture();
        var loads = new List<string>();
        // Replaces the loader and tells the two templates apart by the end of the path; the
        // recorded paths show that each is loaded once for all plates.
        CacheObjects.LoadTemplate = path => { loads.Add(path); return Plate(path.EndsWith("Text") ? "T" : "I"); };
        CacheObjects.PreCreateHeadTitle(5);
        Assert.Equal(35, CacheObjects.HeadTitleCount);
        Assert.Equal(2, loads.Count);

        var p = CacheObjects.PopHeadTitleObj(7)!;
        Assert.Equal(7, p.ID);
        Assert.True(p.HeadText!.ActiveSelf);
        Assert.Equal("Text", p.HeadText.Transform.Parent!.GameObject.Name);
        Assert.Null(p.HeadText.Transform.Parent.Parent); // the holders stand at the top level
        Assert.Equal("Image", p.HeadImage!.Transform.Parent!.GameObject.Name);
        var q = CacheObjects.PopHeadTitleObj(8)!;
        Assert.NotSame(p, q);
        // Plates are returned by the id they were handed out with. Plate p is then again the free
        // one nearest the end, so the request for id 9 gets it, ahead of the others never used.
        CacheObjects.PushHeadTitleObj(7);
        Assert.False(p.HeadText.ActiveSelf);
        Assert.Same(p, CacheObjects.PopHeadTitleObj(9));
        Assert.Equal(35, CacheObjects.HeadTitleCount);
        // The plate stays with its holder and only its id changes, from 9 to 10.
        CacheObjects.ChangeHeadTitleEid(9, 10);
        Assert.Equal(10, p.ID);
        CacheObjects.PushHeadTitleObjs();
        // An id of -1 marks a plate that is not handed out.
        Assert.Equal((-1, -1), (p.ID, q.ID));
    }

    [Fact]
    public void WithoutTheTemplatesNoPlateIsMadeTheyAreTriedOnceAndOneLineIsLogged()
    {
        using var f = new PoolFixture();
        var loads = 0;
        CacheObjects.LoadTemplate = _ => { loads++; return null; };
        CacheObjects.PreCreateHeadTitle(5);
        for (var i = 0; i < 10; i++) Assert.Null(CacheObjects.PopHeadTitleObj(i));
        Assert.Equal(0, CacheObjects.HeadTitleCount);
        // One attempt for each of the two templates during pre-creation; the ten requests after it
        // do not try again.
        Assert.Equal(2, loads);
        Assert.Single(f.Client.Errors, e => e.Contains("name-plate templates"));
    }
}

public class SpawnPoolRoutinesTest
{
    [Fact]
    public void ADelayedReturnWaitsGameTimeAndAnEmitterGoesBackOnceItsParticlesAreGone()
    {
        using var f = new PoolFixture();
        var t = PoolFixture.Template("Orc");
        var a = f.Pool.Spawn(t)!;
        // The float overload delays the return by engine time: at 0.5 s the instance is still out,
        // at 1.1 s it is back.
        f.Pool.Despawn(a, 1f);
        f.Client.Engine.Frame(0.5);
        Assert.True(f.Pool.IsSpawnObject(a));
        f.Client.Engine.Frame(0.6);
        Assert.False(f.Pool.IsSpawnObject(a));

        // No loop, no rate and no bursts, so the five particles emitted by hand are the only ones,
        // and each lives 0.5 s.
        var burst = PoolFixture.Template("Burst", """
            { "name": "Burst", "components": [ { "type": "ParticleSystem", "fields": { "Loop": false, "Duration": 0.2, "RateOverTime": 0,
              "Bursts": [], "StartLifetime": 0.5, "StartDelay": 0.1 } } ] }
            """);
        var ps = f.Pool.SpawnParticles(burst, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!;
        ps.Emit(5);
        // The first wait is 0.1 + 0.25 = 0.35 s, so at 0.3 s the emitter cannot have been returned
        // yet.
        f.Client.Engine.Frame(0.3); // the watch waits the start delay + 0.25 s first
        Assert.True(f.Pool.IsSpawnObject(ps.Transform));
        // Ten frames of 0.1 s outlast the particles' life of 0.5 s; the limit ends the loop if the
        // emitter never comes back.
        for (var i = 0; i < 10 && f.Pool.IsSpawnObject(ps.Transform); i++) f.Client.Engine.Frame(0.1);
        Assert.False(f.Pool.IsSpawnObject(ps.Transform));
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void AnAdoptedInstanceIsNumberedAndJoinsTheTemplatePoolByName()
    {
        using var f = new PoolFixture();
        var t = PoolFixture.Template("Orc");
        f.Pool.Spawn(t);
        var stray = new GameObject("Orc");
        f.Pool.Add(stray.Transform, "Orc", despawn: false, parent: true);
        // The spawned instance was the first of the pool, so the adopted one becomes number 2,
        // written with three digits.
        Assert.Equal("Orc002", stray.Name);
        Assert.True(f.Pool.IsSpawnObject(stray.Transform));
        Assert.Same(f.Pool.group, stray.Transform.Parent);
        var other = new GameObject("Elf");
        f.Pool.Add(other.Transform, "Elf", despawn: true, parent: false);
        Assert.Equal("Elf", other.Name); // no template pool of that name: nothing
        var back = new GameObject("x");
        f.Pool.Add(back.Transform, "Orc", despawn: true, parent: false);
        // The number is added to the object's own name, not to the pool's, and adopted objects
        // that go straight to the returned ones are numbered too.
        Assert.Equal("x003", back.Name);
        Assert.False(f.Pool.IsSpawnObject(back.Transform));
        Assert.Same(back.Transform, f.Pool.Spawn(t)); // returned ones are handed out first
    }

    [Theory]
    [InlineData("Effect", true)]
    [InlineData("UIEffect", true)]
    [InlineData("Default", false)]
    public void ResettingAnEffectRestartsItsEmittersOnlyOnTheEffectLayers(string layer, bool restarted)
    {
        using var f = new PoolFixture();
        LayerNames.Set(8, "Effect");
        LayerNames.Set(9, "UIEffect");
        // The layer of the object is the only thing that differs between the three cases.
        var go = new GameObject("fx") { Layer = LayerNames.NameToLayer(layer) };
        var ps = go.AddComponent<Engine.Particles.ParticleSystem>();
        // With no steady emission the three particles emitted below are the only ones, so the
        // count shows whether the emitter was cleared.
        ps.RateOverTime = 0;
        ps.Play();
        ps.Emit(3);
        f.Client.Engine.Frame(0.5);
        SpawnPool.ResetEffect(go);
        Assert.Equal(restarted ? 0 : 3, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // A restarted emitter is back at time 0 yet still playing; on other layers it keeps the
        // 0.5 s it has run. The time is compared to two decimals.
        Assert.Equal(restarted ? 0f : 0.5f, ps.Time, 2);
    }
}
