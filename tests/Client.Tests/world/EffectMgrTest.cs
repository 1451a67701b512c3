using Client.Core;
using Client.Resources;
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
        var rows = new Dictionary<int, string[]> { [1] = ["fire", "a", "b", "c"], [2] = ["fire", "x", "y", "z"], [4] = ["ice", "i0", "i1", "i2"] };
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
        var a = f.Create("A")!;
        var b = f.Create("B")!;
        var c = f.Create("C")!;
        a.GetComponent<EffectDetailInfo>()!.setInfo(new SyntaxParser.EffectDetails { name = "A", owner = owner });
        b.GetComponent<EffectDetailInfo>()!.setInfo(new SyntaxParser.EffectDetails { name = "B", owner = owner, isIndependant = true });
        c.GetComponent<EffectDetailInfo>()!.setInfo(new SyntaxParser.EffectDetails { name = "C", owner = other });
        Assert.True(EffectMgr.IsOwnerAlreadyHasThisEffect("A", owner));
        Assert.False(EffectMgr.IsOwnerAlreadyHasThisEffect("C", owner));

        f.Manager.Cleanup(owner);
        Assert.True(f.Pool.FindThisEff(a)!.isFree);   // through its timed destruction, back to the pool
        Assert.False(a.ActiveSelf);
        Assert.False(f.Pool.FindThisEff(b)!.isFree);  // independent
        Assert.False(f.Pool.FindThisEff(c)!.isFree);  // another owner's
        f.Manager.DestroyEffect(f.Pool.FindThisEff(c));
        Assert.True(f.Pool.FindThisEff(c)!.isFree);
        Assert.Same(c.GetComponent<EffectDetailInfo>(), f.Pool.FindThisEff(c)!.EffectDetail);
    }

    [Fact]
    public void ALoadRecordIsReusedOnceFreedAndTheDetailOffsetsStartAtNone()
    {
        var pool = new ParamPool();
        var first = pool.PopParam(null, null, null, default, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One, 1, false, null, 7, null);
        var second = pool.PopParam(null, null, null, default, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One, 2, false, null, 8, null);
        Assert.Equal((0, 1), (first, second));
        pool.PushParam(first);
        Assert.Equal(0, pool.PopParam(null, null, null, default, System.Numerics.Quaternion.Identity, System.Numerics.Vector3.One, 3, false, null, 9, null));
        Assert.Equal((3f, 9, true), (pool.GetParam(0)!.castTime, pool.GetParam(0)!.dataPacketIndex, pool.GetParam(0)!.m_bIsUsed));
        Assert.Null(pool.GetParam(5));

        using var client = new TestClient();
        var info = new GameObject("fx").AddComponent<EffectDetailInfo>();
        info.ownerHitPos = new GameObject("hit").Transform;
        info.position = new System.Numerics.Vector3(1, 2, 3);
        info.setInfo(new SyntaxParser.EffectDetails { name = "fx", isRot = false, owner = new GameObject("o") });
        Assert.Equal(("fx", false, System.Numerics.Vector3.Zero), (info.effectName, info.isRot, info.position));
        Assert.Null(info.ownerHitPos); // a new owner forgets the old hit position
    }
}
