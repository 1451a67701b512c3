/*
 * Runs the effect pool through a live EffectMgr, from a bundle on disk to the delivered object.
 * EffectFixture writes the bundles, records each answer of the manager in Delivered and steps
 * frames until a load has answered; the tests then check slot reuse, expiry, UI requests and lost
 * or missing effects. An effect that should load needs both its bundle written with Effect and its
 * entry in ResFixture.LocalTable before Create is called.
 */
using Client.Core;
using Client.Resources;
using Client.World;
using Engine.Assets;
using Engine.Scene;

namespace Client.Tests.Resources;

/// <summary>The effect pool under a live effect manager, with effects loaded from sample bundles.</summary>
internal sealed class EffectFixture : IDisposable
{
    public EffectFixture()
    {
        Res = new ResFixture();
        Client.Tests.Core.HookedScriptBridge.Installed(); // no scripts: the path table stays empty
        Manager = new GameObject("EffectMgr").AddComponent<EffectMgr>();
        // Answers are appended in order, which lets Create spot a new one by the count and the
        // tests read the latest with [^1].
        Manager.Delivered = (go, idx, ui) => Delivered.Add((go, idx, ui));
    }

    public ResFixture Res { get; }

    public EffectMgr Manager { get; }

    public EffectPool Pool => Manager.Pool;

    public List<(GameObject? Go, int Idx, bool Ui)> Delivered { get; } = new();

    /// <summary>An effect bundle "ResFile/Effect/NAME" holding its template.</summary>
    public void Effect(string name)
    {
        var bytes = new BundleWriter("ResFile/Effect/" + name + ".resbin")
            .Add(EntryKind.Template, name, System.Text.Encoding.UTF8.GetBytes($$"""{ "name": "{{name}}" }""")).ToArray();
        // The path below the hotfix folder repeats the bundle name, and the tests enter the same
        // relative name in the local table; the three must stay equal.
        var path = Path.Combine(AppConst.hotFixBundlePath, "ResFile/Effect/" + name + ".resbin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Asks for the effect and runs frames until the load has answered.</summary>
    public GameObject? Create(string name, bool ui = false, int idx = 0)
    {
        var before = Delivered.Count;
        Pool.CreateEffect(false, ui, name, idx);
        // The limit of 20 frames keeps a request that is never answered from hanging the test.
        for (var i = 0; i < 20 && Delivered.Count == before; i++) Res.Frame();
        // Null has two causes: no answer came in time, or the answer carried no object, as for a
        // missing effect.
        return Delivered.Count > before ? Delivered[^1].Go : null;
    }

    public void Dispose() => Res.Dispose();
}

public class EffectPoolTest
{
    [Fact]
    public void AFinishedEffectIsHiddenUnderTheManagerAndHandedToTheNextRequestOfItsName()
    {
        using var f = new EffectFixture();
        f.Effect("Fire");
        ResFixture.LocalTable(("ResFile/Effect/Fire.resbin", null));
        var a = f.Create("Fire", idx: 4)!;
        Assert.Equal(("Fire", 4, false), (a.Name, f.Delivered[0].Idx, f.Delivered[0].Ui));
        Assert.Equal("TransparentFX", LayerNames.LayerToName(a.Layer));
        Assert.NotNull(a.GetComponent<DestroyForTime>());
        Assert.NotNull(a.GetComponent<EffectDetailInfo>());
        Assert.Same(f.Manager.Transform, a.Transform.Parent);

        var b = f.Create("Fire")!; // all slots in use: another load, one slot more
        Assert.NotSame(a, b);
        Assert.Equal(2, f.Pool.GetEffectList("Fire")!.Count);
        // Returning a pooled effect does not destroy it: the object is hidden and its slot marked
        // free for the next request of that name.
        f.Pool.DestroyEffect(a);
        Assert.False(a.ActiveSelf);
        Assert.True(f.Pool.FindThisEff(a)!.isFree);
        // Calls the pool directly and runs no frame, so the next line passes only if the callback
        // comes within the call itself.
        f.Pool.CreateEffect(false, false, "Fire", 9); // answered at once from the pool
        Assert.Same(a, f.Delivered[^1].Go);
        Assert.True(a.ActiveSelf);
        Assert.Empty(f.Res.Errors);
    }

    [Fact]
    public void AUserInterfaceRequestOfAPooledNameIsRefusedWithoutCallbackAndOtherwiseNeverPooled()
    {
        using var f = new EffectFixture();
        f.Effect("Fire");
        f.Effect("Glow");
        ResFixture.LocalTable(("ResFile/Effect/Fire.resbin", null), ("ResFile/Effect/Glow.resbin", null));
        // Puts the name into the pool as a scene effect first; without this the UI request below
        // would be served.
        f.Create("Fire");
        var n = f.Delivered.Count;
        f.Pool.CreateEffect(false, true, "Fire", 1);
        f.Res.Frame(5);
        Assert.Equal(n, f.Delivered.Count);
        // The error is recognised by a fragment of its text, so rewording the logged message
        // breaks this test.
        Assert.Single(f.Res.Errors, e => e.Contains("以UI特效的方式被调用"));

        var glow = f.Create("Glow", ui: true)!;
        Assert.Equal("UI", LayerNames.LayerToName(glow.Layer));
        Assert.True(f.Delivered[^1].Ui);
        Assert.False(f.Pool.isEffectExistInTheDictionary("Glow"));
        // A UI effect has no slot to go back to, so here the same call destroys the object, which
        // is checked after the next frame.
        f.Pool.DestroyEffect(glow);
        f.Res.Frame();
        Assert.False(glow.IsAlive());
    }

    [Fact]
    public void FreeSlotsExpireOneAFrameAfterTheirLifeAndAnEmptyNameGoesWithoutExpiringAnything()
    {
        using var f = new EffectFixture();
        f.Effect("Fire");
        ResFixture.LocalTable(("ResFile/Effect/Fire.resbin", null));
        var a = f.Create("Fire")!;
        var b = f.Create("Fire")!;
        f.Pool.DestroyEffect(a);
        f.Pool.DestroyEffect(b);
        // Each frame takes one second off the life of both free slots, which leaves them one
        // second short of expiry after 59 frames.
        for (var i = 0; i < 59; i++) f.Res.Client.Engine.Frame(1.0);
        Assert.True(a.IsAlive() && b.IsAlive());
        f.Res.Client.Engine.Frame(1.0); // both reach 0 in this frame: one goes
        Assert.False(a.IsAlive());
        Assert.True(b.IsAlive());
        Assert.Equal(1, f.Pool.GetEffectCount());
        f.Res.Client.Engine.Frame(1.0); // b lost nothing in the frame a went
        Assert.False(b.IsAlive());
        // The last slot has gone but its name stays listed for one more frame, so callers can meet
        // a known name with no effects.
        Assert.True(f.Pool.isEffectExistInTheDictionary("Fire"));
        f.Res.Frame(); // the empty name goes now
        Assert.False(f.Pool.isEffectExistInTheDictionary("Fire"));
    }

    [Fact]
    public void AResidentSlotIsKeptForLongAndAMissingEffectStillGetsAnEmptySlot()
    {
        using var f = new EffectFixture();
        f.Effect("Fire");
        ResFixture.LocalTable(("ResFile/Effect/Fire.resbin", null));
        var a = f.Create("Fire")!;
        f.Pool.FindThisEff(a)!.isResident = true;
        f.Pool.DestroyEffect(a);
        // The slot was marked resident before the return, and its remaining life is now the
        // resident one instead of the 60 seconds of ordinary slots.
        Assert.Equal(EffectPool.m_RresidentLife, f.Pool.FindThisEff(a)!.lifeTime);

        Assert.Null(f.Create("Nothing"));
        Assert.Contains(f.Res.Errors, e => e.Contains("找不到资源Effect/Nothing"));
        // The failed load still took slot 0. It holds no object and is not free, so code walking
        // the slots must expect a null eff.
        var slot = f.Pool.GetEffectStatus("Nothing", 0)!;
        Assert.Null(slot.eff);
        Assert.False(slot.isFree);
    }

    [Fact]
    public void AFreedEffectDestroyedFromOutsideIsSkippedWithTheErrorAndAnotherIsLoaded()
    {
        using var f = new EffectFixture();
        f.Effect("Fire");
        ResFixture.LocalTable(("ResFile/Effect/Fire.resbin", null));
        var a = f.Create("Fire")!;
        f.Pool.DestroyEffect(a);
        // Destroys the object without telling the pool, which leaves a free slot pointing at a
        // dead object.
        EngineObject.DestroyImmediate(a);
        var b = f.Create("Fire")!;
        Assert.NotSame(a, b);
        Assert.Contains(f.Res.Errors, e => e.Contains("私自删特效的罪证"));
    }
}
