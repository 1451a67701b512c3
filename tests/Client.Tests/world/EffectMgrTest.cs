/*
 * Checks effects from the path lookup through loading, delivery and following to their return to
 * the pool. Most tests build an EffectFixture, write a bundle per effect, enter it in the local
 * table, call PlayEffect and then step frames until the fixture's Delivered list grows, because
 * delivery may take several frames. What was delivered is then compared with the pool entry, the
 * load record and the owner. An effect is described by a text: commas separate effects, and # adds
 * options such as following, independence, delay or a shake. The three classes cover the tables
 * and pools, playing, and following.
 */
using Client.Core;
using Client.Tests.Core;
using Client.Tests.Resources;
using Client.World;
using Engine.Scene;

namespace Client.Tests.World;

public class EffectMgrTest
{
    [Fact]
    public void ThePathTableComesFromTheScriptsFirstEntryOfANameWinning()
    {
        using var client = new TestClient();
        // Row 3 is missing although the count says 4, so the reader has to step over a null answer
        // and still reach row 4.
        var rows = new Dictionary<int, string[]> { [1] = ["fire", "a", "b", "c"], [2] = ["fire", "x", "y", "z"], [4] = ["ice", "i0", "i1", "i2"] };
        // Has to be in place before the manager is added, since adding it is what reads the table.
        HookedScriptBridge.Installed().OnQuery = (fn, args) =>
        {
            var p = new DataPacket();
            if (fn == "GetEffectIndexCount") return p.SetInt(4);
            if (fn != "GetEffectIndexData" || !rows.TryGetValue(args.GetInt(0), out var r)) return null;
            foreach (var s in r) p.SetString(s);
            return p;
        };
        new GameObject("EffectMgr").AddComponent<EffectMgr>();
        Assert.Equal("Effect/a", EffectPathTable.GetEffectPathFromNameIndex("fire", 0));
        // An index beyond the row takes its last path. A name without a row is itself used as the
        // path, as smoke shows below.
        Assert.Equal("Effect/c", EffectPathTable.GetEffectPathFromNameIndex("fire", 7));
        Assert.Equal("Effect/i1", EffectPathTable.GetEffectPathFromNameIndex("ice", 1));
        Assert.Equal("Effect/smoke", EffectPathTable.GetEffectPathFromNameIndex("smoke", 2));
    }

    [Theory]
    [InlineData(2f, 0.5f, false)]
    [InlineData(0.5f, 2f, false)]
    [InlineData(0f, 1f, true)]
    [InlineData(-1f, 1f, true)]
    [InlineData(float.NaN, 1f, true)]
    public void ASpeedRatioSetsTheLifetimeFactorAndOneOfZeroOrLessIsIgnored(float ratio, float multiplier, bool logged)
    {
        using var client = new TestClient();
        var mgr = new GameObject("EffectMgr").AddComponent<EffectMgr>();
        var fx = new GameObject("fx");
        var d = fx.AddComponent<DestroyForTime>();
        mgr.SetEffectPlayingSpeedRatio(fx, ratio);
        Assert.Equal(multiplier, d.timeMultiplier);
        Assert.Equal(logged ? 1f : ratio, mgr.m_fAttackSpeedRatio);
        Assert.Equal(logged, client.Errors.Any(e => e.Contains("is ignored")));
    }

    [Fact]
    public void EndingAnEffectReturnsItToThePoolAndAnOwnersCleanUpSparesIndependentAndOthers()
    {
        using var f = new EffectFixture();
        foreach (var n in new[] { "A", "B", "C" }) f.Effect(n);
        ResFixture.LocalTable(("ResFile/Effect/A.resbin", null), ("ResFile/Effect/B.resbin", null), ("ResFile/Effect/C.resbin", null));
        var owner = new GameObject("Hero");
        var other = new GameObject("Orc");
        // Plays one effect and steps up to 20 frames until it is delivered. The last entry is this
        // effect because nothing else is being played meanwhile.
        GameObject Play(string description, GameObject who)
        {
            var n = f.Delivered.Count;
            f.Manager.PlayEffect(description, who, false, 0, null, 0, null);
            for (var i = 0; i < 20 && f.Delivered.Count == n; i++) f.Res.Frame();
            return f.Delivered[^1].Go!;
        }
        var a = Play("A", owner);
        var b = Play("B#Ind", owner);
        var c = Play("C", other);
        f.Res.Frame(3); // followed: all owners are there
        Assert.All(new[] { a, b, c }, x => Assert.False(f.Pool.FindThisEff(x)!.isFree));
        // The first argument is the effect's name and the match is per owner: C is playing, but
        // for the other object.
        Assert.True(EffectMgr.IsOwnerAlreadyHasThisEffect("A", owner));
        Assert.False(EffectMgr.IsOwnerAlreadyHasThisEffect("C", owner));

        f.Manager.Cleanup(owner);
        Assert.True(f.Pool.FindThisEff(a)!.isFree);   // through its timed destruction, back to the pool
        Assert.False(a.ActiveSelf);
        Assert.False(f.Pool.FindThisEff(b)!.isFree);  // independent
        Assert.False(f.Pool.FindThisEff(c)!.isFree);  // another owner's
        f.Manager.DestroyEffect(f.Pool.FindThisEff(c));
        Assert.True(f.Pool.FindThisEff(c)!.isFree);
        // A freed entry keeps its detail component, so the object can be used again without a new
        // one.
        Assert.Same(c.GetComponent<EffectDetailInfo>(), f.Pool.FindThisEff(c)!.EffectDetail);
    }

    [Fact]
    public void ALoadRecordIsReusedOnceFreedAndTheDetailOffsetsStartAtNone()
    {
        var pool = new ParamPool();
        var first = pool.PopParam(null, null, null, default, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One, 1, false, null, 7, null);
        var second = pool.PopParam(null, null, null, default, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One, 2, false, null, 8, null);
        // Records are handed out by index, and a new one is added when none is free. Freeing 0
        // makes it the next one given, with all its fields overwritten.
        Assert.Equal((0, 1), (first, second));
        pool.PushParam(first);
        Assert.Equal(0, pool.PopParam(null, null, null, default, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One, 3, false, null, 9, null));
        Assert.Equal((3f, 9, true), (pool.GetParam(0)!.castTime, pool.GetParam(0)!.dataPacketIndex, pool.GetParam(0)!.m_bIsUsed));
        // An index outside the list answers null.
        Assert.Null(pool.GetParam(5));

        using var client = new TestClient();
        var info = new GameObject("fx").AddComponent<EffectDetailInfo>();
        info.ownerHitPos = new GameObject("hit").Transform;
        info.position = new System.Numerics.Vector3(1, 2, 3);
        // The details carry no offset, so the position set above goes back to zero rather than
        // surviving from the previous use.
        info.setInfo(new SyntaxParser.EffectDetails { name = "fx", isRot = false, owner = new GameObject("o") });
        Assert.Equal(("fx", false, System.Numerics.Vector3.Zero), (info.effectName, info.isRot, info.position));
        Assert.Null(info.ownerHitPos); // a new owner forgets the old hit position
    }
}

/// <summary>
/// Follows single PlayEffect calls: which callbacks come and in what order, when the load record is
/// freed, and what the options in the description do.
/// </summary>
public class EffectPlayTest
{
    /// <summary>
    /// Writes a bundle with a clip that moves x from 0 to 0.1 and back within 0.4 s. The caller
    /// still has to enter it in the local table.
    /// </summary>
    private static void Shake(string name)
    {
        var clip = System.Text.Encoding.UTF8.GetBytes("""{ "curves": [ { "property": "localPosition.x", "keys": [[0, 0], [0.2, 0.1], [0.4, 0]] } ] }""");
        var bytes = new Engine.Assets.BundleWriter("ResFile/Animations/Shake/" + name + ".resbin").AddJson(Engine.Assets.EntryKind.AnimationClip, name, clip).ToArray();
        var path = Path.Combine(AppConst.hotFixBundlePath, "ResFile/Animations/Shake/" + name + ".resbin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void ThreeEffectsShareThePacketTheDelayedOneWaitsAndTheListCallbackComesWithTheLast()
    {
        using var f = new EffectFixture();
        foreach (var n in new[] { "A", "B", "C" }) f.Effect(n);
        ResFixture.LocalTable(("ResFile/Effect/A.resbin", null), ("ResFile/Effect/B.resbin", null), ("ResFile/Effect/C.resbin", null));
        var owner = new GameObject("Hero");
        DelayedTaskMgr.Instance.Init(); // the delays run on the delayed tasks' pass
        // The callbacks get the handle, not the packet. Three effects share it, so it may be
        // released only when the last of them has reported.
        var handle = DataPacketPool.newDataPacket();
        var calls = new List<string>();
        List<GameObject?>? listed = null;
        f.Manager.PlayEffect("A,B,C#500", owner, false, 0, (go, h) => calls.Add(go!.Name + ":" + h), handle,
            list => { listed = list; calls.Add("list"); });
        for (var i = 0; i < 10; i++) f.Res.Frame();
        // A and B have arrived, while C is held back by its delay of 500.
        Assert.Equal(["A:" + handle, "B:" + handle], calls);
        Assert.True(DataPacketPool.GetCount(handle) >= 0);
        // Waits for four calls, three effects and the list; the limit on the frames keeps a lost
        // callback from hanging the test.
        for (var i = 0; i < 40 && calls.Count < 4; i++) f.Res.Client.Engine.Frame(0.05);
        Assert.Equal(["A:" + handle, "B:" + handle, "C:" + handle, "list"], calls);
        Assert.Equal(3, listed!.Count);
        Assert.Equal(0, DataPacketPool.GetCount(handle)); // released by the third callback
    }

    /// <summary>
    /// A load record lives from the request to the ready report, which frees it before the
    /// callbacks run: each of three effects played one after the other gets record 0 again,
    /// whether it is loaded, answered from the pool, a user-interface effect or missing.
    /// </summary>
    [Theory]
    [InlineData("loaded")]
    [InlineData("pooled")]
    [InlineData("user interface")]
    [InlineData("missing")]
    public void AnEffectsRecordIsFreedWhenItIsDeliveredAndTheNextEffectReusesIt(string kind)
    {
        using var f = new EffectFixture();
        f.Effect("A");
        ResFixture.LocalTable(("ResFile/Effect/A.resbin", null));
        var owner = new GameObject("Hero");
        var records = f.Manager.m_ParamPool;
        var freeInCallback = new List<bool>();
        GameObject? first = null;
        // Looks at the record while the callback is running, which proves that it is freed before
        // and not just after. It relies on the delivery being listed before the callback is
        // called.
        void Callback(GameObject? go, int handle) => freeInCallback.Add(!records.GetParam(f.Delivered[^1].Idx)!.m_bIsUsed);
        for (var round = 0; round < 3; round++)
        {
            var before = f.Delivered.Count;
            if (kind == "user interface")
                f.Manager.PlayEffect("A", owner, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One, Callback, 0);
            else
                f.Manager.PlayEffect(kind == "missing" ? "Missing" : "A", owner, false, 0, Callback, 0, null);
            for (var i = 0; i < 20 && f.Delivered.Count == before; i++) f.Res.Frame();
            Assert.Equal(before + 1, f.Delivered.Count);
            var (go, idx, _) = f.Delivered[^1];
            Assert.Equal(0, idx);
            Assert.False(records.GetParam(idx)!.m_bIsUsed);
            // A missing effect is still delivered, with null, so a caller waiting for its callback
            // does get an answer.
            Assert.Equal(kind == "missing", go is null);
            first ??= go;
            // The other kinds leave their effect playing. For the pooled kind it is ended, so the
            // next round must give back the very same object.
            if (kind != "pooled") continue;
            Assert.Same(first, go);
            f.Manager.DestroyEffect(go!); // the next request is answered at once from the pool
        }
        // Three rounds have left one record: each round took record 0 again instead of adding
        // another.
        Assert.Single(records.m_Params);
        Assert.Equal([true, true, true], freeInCallback);
    }

    [Fact]
    public void AnEmptyNameRunsNoCallbackAndKeepsItsRecord()
    {
        using var f = new EffectFixture();
        var calls = 0;
        f.Manager.PlayEffect("", new GameObject("Hero"), false, 0, (_, _) => calls++, 0, null);
        f.Res.Frame(5);
        Assert.Equal(0, calls);
        // An empty name is not delivered at all: a caller that counts on its callback must not
        // pass one, and record 0 stays taken.
        Assert.True(f.Manager.m_ParamPool.GetParam(0)!.m_bIsUsed);
    }

    [Fact]
    public void AnOwnersDestroyEndsItsEffectsExceptIndependentOnesAndEveryShakePlays()
    {
        using var f = new EffectFixture();
        f.Effect("A");
        f.Effect("B");
        Shake("light");
        Shake("heavy");
        ResFixture.LocalTable(("ResFile/Effect/A.resbin", null), ("ResFile/Effect/B.resbin", null),
            ("ResFile/Animations/Shake/light.resbin", null), ("ResFile/Animations/Shake/heavy.resbin", null));
        var camera = new GameObject("Camera");
        // The object on which the shakes are played; the manager puts an Animation on it.
        f.Manager.m_MainCamera = camera;
        var owner = new GameObject("Hero");
        owner.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        var got = new List<GameObject>();
        // In each part, true makes the effect follow its owner, Shake_ names the clip for the
        // camera, and Ind lets the effect outlive its owner.
        f.Manager.PlayEffect("A#true#Shake_light,B#Ind#true#Shake_heavy", owner, false, 0, (go, _) => got.Add(go!), 0, null);
        for (var i = 0; i < 20 && got.Count < 2; i++) f.Res.Frame();
        var anim = camera.GetComponent<Engine.Animations.Animation>()!;
        // Both shakes use the one animation name, so the later clip takes the place of the
        // earlier.
        Assert.Equal("heavy", anim["shake"]!.Clip.Name); // the second shake replaced the first clip and plays
        Assert.True(anim.IsPlaying("shake"));
        owner.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        f.Res.Frame();
        Assert.Equal(5, got[0].Transform.Position.X, 3); // bounding: follows
        EngineObject.DestroyImmediate(owner);
        // The destroy itself does not end the effects; the manager finds the owner gone in its
        // next frame.
        f.Res.Frame();
        Assert.True(f.Pool.FindThisEff(got[0])!.isFree);
        Assert.False(f.Pool.FindThisEff(got[1])!.isFree);
    }

    [Fact]
    public void ARandomVariantIsOneOfItsRangeAndOnlyTheYawOfTheOwnersTurnIsKept()
    {
        using var f = new EffectFixture();
        // RandName3 picks a number from 0 to 2 and appends it after a ~, so a bundle has to exist
        // for each of the three names.
        var names = new[] { "A~0", "A~1", "A~2" };
        foreach (var n in names) f.Effect(n);
        ResFixture.LocalTable(names.Select(n => ("ResFile/Effect/" + n + ".resbin", (int?)null)).ToArray());
        // A fixed seed makes the picks the same in each run, so the check for more than one
        // variant below cannot fail by chance.
        f.Manager.Random = new Random(5);
        var owner = new GameObject("Hero");
        const float k = MathF.PI / 180;
        // Turned about all three axes, so that a pitch or roll taken over by mistake would show
        // up. The factor k turns degrees into the radians expected here.
        owner.Transform.Rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(40 * k, 30 * k, 20 * k);
        var seen = new HashSet<string>();
        for (var round = 0; round < 12; round++)
        {
            var before = f.Delivered.Count;
            f.Manager.PlayEffect("A#RandName3", owner, false, 0, null, 0, null);
            for (var i = 0; i < 20 && f.Delivered.Count == before; i++) f.Res.Frame();
            var fx = f.Delivered[^1].Go!;
            seen.Add(fx.Name);
            var e = Engine.Assets.GlbReader.ToEuler(fx.Transform.Rotation);
            // Of 40, 30 and 20 degrees, the yaw of 40 about Y is what remains: the effect turns
            // with its owner but stays upright.
            Assert.Equal((0f, 40f, 0f), (MathF.Round(e.X, 1), MathF.Round(e.Y, 1), MathF.Round(e.Z, 1)));
            // Ends the effect before the next round, so variants drawn again can come from the
            // pool.
            f.Manager.DestroyEffect(fx);
        }
        Assert.Subset(names.ToHashSet(), seen);
        Assert.True(seen.Count > 1);
        Assert.Empty(f.Res.Errors);
    }
}

/// <summary>
/// Checks the per-frame update of effects bound to an owner, both plain following and a chain
/// stretched between two objects.
/// </summary>
public class EffectFollowTest
{
    /// <summary>
    /// Plays A, B and C one after the other, each bound to its own owner, so that the indexes of
    /// owners and effects match. The caller takes over the fixture and disposes it.
    /// </summary>
    private static (EffectFixture F, GameObject[] Owners, GameObject[] Effects) ThreeFollowing()
    {
        var f = new EffectFixture();
        foreach (var n in new[] { "A", "B", "C" }) f.Effect(n);
        ResFixture.LocalTable(("ResFile/Effect/A.resbin", null), ("ResFile/Effect/B.resbin", null), ("ResFile/Effect/C.resbin", null));
        var owners = new[] { "A", "B", "C" }.Select(n => new GameObject("owner" + n)).ToArray();
        var effects = new List<GameObject>();
        for (var i = 0; i < 3; i++)
        {
            var before = f.Delivered.Count;
            f.Manager.PlayEffect("ABC"[i] + "#true", owners[i], false, 0, null, 0, null);
            for (var k = 0; k < 20 && f.Delivered.Count == before; k++) f.Res.Frame();
            effects.Add(f.Delivered[^1].Go!);
        }
        return (f, owners, effects.ToArray());
    }

    [Fact]
    public void ASlotThatFailsIsLoggedAndTheOthersStillFollowEveryFrame()
    {
        var (f, owners, effects) = ThreeFollowing();
        using var _f = f;
        // The middle effect is a chain whose hit-position search fails.
        var target = new GameObject("target");
        // A target turns the plain effect into a chain, which looks for hit positions through
        // BoneSearch in its update; the next line makes that search throw.
        effects[1].GetComponent<EffectDetailInfo>()!.Target = target;
        EffectMgr.BoneSearch = (_, _, _, _) => throw new InvalidOperationException("bone search failed");
        for (var frame = 1; frame <= 3; frame++)
        {
            foreach (var o in owners) o.Transform.Position = new System.Numerics.Vector3(frame, 0, 0);
            f.Res.Frame();
            Assert.Equal(frame, effects[0].Transform.Position.X, 3);
            // The third effect comes after the failing one, so its movement shows that the update
            // goes on past the exception.
            Assert.Equal(frame, effects[2].Transform.Position.X, 3);
        }
        Assert.True(f.Res.Errors.Count(e => e.Contains("bone search failed")) >= 3); // every frame, per slot
    }

    [Fact]
    public void AChainSpansTheHitPositionsOfOwnerAndTarget()
    {
        var (f, owners, effects) = ThreeFollowing();
        using var _f = f;
        var owner = owners[0];
        var target = new GameObject("target");
        target.Transform.Position = new System.Numerics.Vector3(0, 0, 8);
        // Gives each object a hit position two levels down, at height 1 for the owner and 2 for
        // the target, so the search has to go below the direct children.
        foreach (var (who, height) in new[] { (owner, 1f), (target, 2f) })
        {
            var body = new GameObject("body");
            body.Transform.SetParent(who.Transform, false);
            var hit = new GameObject("hitpos");
            hit.Transform.SetParent(body.Transform, false);
            hit.Transform.LocalPosition = new System.Numerics.Vector3(0, height, 0);
            hit.SetActive(false); // inactive hit positions count
        }
        var d = effects[0].GetComponent<EffectDetailInfo>()!;
        d.Target = target;
        f.Res.Frame();
        Assert.NotNull(d.ownerHitPos);
        Assert.NotNull(d.targetHitPos);
        var len = MathF.Sqrt(64 + 1); // from (0, 1, 0) to (0, 2, 8)
        // The chain is stretched along X by the distance, about 8.06, times the effect's own
        // scale, and it sits on the owner's hit position.
        Assert.Equal(len * d.scale.X, effects[0].Transform.LocalScale.X, 3);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 0), effects[0].Transform.Position);
        Assert.Null(SyntaxParser.FindBone(owner.Transform, "hitpos", true, true)); // the scripts' search still answers none
    }
}
