/*
 * Tests the manager that shows effects at anchors in the interface: creating nodes at once or by a
 * stepped load, reusing instances from the deletion queue, following anchors, hiding, and
 * destroying released nodes in batches. The helper class opens the sample windows with the frame
 * passes running and offers one anchor. Tests create nodes, release or disturb them, run frames
 * and then look at the manager's tables and at which objects are still alive. Deletion runs every
 * third frame, so tests that expect exact counts per frame first move to a pass boundary.
 */
using System.Numerics;
using Client.UI;
using Client.World;
using Engine.Animations;
using Engine.Particles;
using Engine.Scene;

namespace Client.Tests.UI.Frames;

public class UIEffectMgrTest
{
    private const string Star = "UI_StarBurst";

    /// <summary>The sample windows with the entry running the frame passes and an anchor in layer 1.</summary>
    private sealed class Effects : IDisposable
    {
        public readonly WindowFixture W = new(entry: true);

        public Effects()
        {
            Anchor = new GameObject("anchor", ui: true);
            Anchor.Transform.SetParent(W.Layer(PanelLvlEnum.FirstUI), false);
            Anchor.Transform.LocalPosition = new Vector3(100, 200, 0);
        }

        public GameObject Anchor { get; }

        public UIEffectMgr Mgr => UIEffectMgr.Instance;

        /// <summary>
        /// Nodes are direct children of the manager's object, so its child count falls by one for
        /// each node destroyed.
        /// </summary>
        public int Nodes => UIRootManager.Instance.UIEffectMgr.Transform.ChildCount;

        /// <summary>Frames until the next deletion pass has just run.</summary>
        public void ToPassBoundary()
        {
            // At least one frame always runs, even when the count is already a multiple of three.
            // Afterwards the next two frames delete nothing and the third holds the next pass.
            W.Frame();
            while (Engine.Timing.Time.FrameCount % 3 != 0) W.Frame();
        }

        /// <summary>How many nodes each of the next <paramref name="frames"/> frames destroyed.</summary>
        public List<int> DestroyedPerFrame(int frames)
        {
            var r = new List<int>();
            for (var i = 0; i < frames; i++)
            {
                // The difference is net: a node created during the frame would hide a destroyed
                // one.
                var before = Nodes;
                W.Frame();
                r.Add(before - Nodes);
            }
            return r;
        }

        /// <summary>
        /// Gives an effect instance what a reuse restarts: it goes on the layer "UIEffect" with an
        /// emitter that has shown three particles, a clip player part-way through its clip and a
        /// timed destruction started long ago, under a world effect manager (the pool's host).
        /// </summary>
        public Played Play(GameObject instance)
        {
            LayerNames.Set(9, "UIEffect");
            if (EffectMgr.Instance is null) new GameObject("EffectMgr").AddComponent<EffectMgr>();
            instance.Layer = 9;
            var ps = instance.AddComponent<ParticleSystem>();
            // With no steady emission, the three emitted below are the only particles.
            ps.RateOverTime = 0;
            ps.Play();
            ps.Emit(3);
            var clip = new AnimationClip("pulse") { Length = 2 };
            var anim = instance.AddComponent<Animation>();
            anim.AddClip(clip, "pulse");
            anim.Clip = clip;
            anim.Play();
            var timed = instance.AddComponent<DestroyForTime>();
            timed.time = 1000;
            // Two frames move the clip and the emitter off zero. The start time is overwritten
            // only after them, so that start-up cannot replace it; −50 with a lifetime of 1000
            // does not run out during a test.
            W.Frame();
            W.Frame();
            timed.fStartTime = -50;
            return new Played(ps, anim, timed);
        }

        public void Dispose() => W.Dispose();
    }

    private sealed record Played(ParticleSystem Particles, Animation Clips, DestroyForTime Timed)
    {
        /// <summary>Emitter, clip and lifetime all back at their start.</summary>
        public void AssertRestarted()
        {
            // Call this before another frame runs: times are compared with 0 and with the present
            // game time, and a frame would move them on.
            Assert.Equal(0, Particles.ParticleCount);
            Assert.True(Particles.IsPlaying);
            Assert.Equal(0f, Particles.Time, 3);
            Assert.Equal(0f, Clips["pulse"]!.Time, 3);
            Assert.Equal((float)Engine.Timing.Time.GameTime, Timed.fStartTime, 3);
        }
    }

    [Fact]
    public void TwelveReleasedAtOnceAreDestroyedFiveFiveAndTwoEveryThirdFrame()
    {
        using var e = new Effects();
        var nodes = Enumerable.Range(0, 12).Select(_ => e.Mgr.CreateEffect(Star, e.Anchor, null, true)!).ToList();
        e.ToPassBoundary();
        foreach (var n in nodes) e.Mgr.AddDeleteList(n);
        // Released just after a boundary, the twelve wait two frames, then each pass takes at most
        // five: 12, 7, 2, 0 remain.
        Assert.Equal([0, 0, 5, 0, 0, 5, 0, 0, 2], e.DestroyedPerFrame(9));
        Assert.Empty(e.Mgr.dicWaitDelete);
        Assert.Empty(e.Mgr.dicShow);
    }

    [Fact]
    public void SevenUnderThreeNamesGiveFiveThenTwoInTableOrder()
    {
        using var e = new Effects();
        var made = new List<GameObject>();
        foreach (var (name, n) in new[] { ("A", 3), ("B", 3), ("C", 1) })
            for (var i = 0; i < n; i++)
            {
                var node = e.Mgr.CreateEffect(Star, e.Anchor, null, true)!;
                // Renaming before release puts the nodes in the queue under three names.
                node.Name = name;
                made.Add(node);
            }
        e.ToPassBoundary();
        foreach (var n in made) e.Mgr.AddDeleteList(n);
        // The limit of five spans names: the first pass takes three of A and two of B, the second
        // the last B and C.
        Assert.Equal([0, 0, 5, 0, 0, 2], e.DestroyedPerFrame(6));
        Assert.True(made.Take(5).All(n => !n.IsAlive()));
    }

    [Fact]
    public void AHundredReleasedAtOnceNeverCostMoreThanFiveDestructionsAFrame()
    {
        using var e = new Effects();
        var nodes = Enumerable.Range(0, 100).Select(i => e.Mgr.CreateEffect(Star, e.Anchor, null, true)!).ToList();
        for (var i = 0; i < nodes.Count; i++) nodes[i].Name = "N" + i % 7;
        foreach (var n in nodes) e.Mgr.AddDeleteList(n);
        // A hundred at five per pass need 20 passes, or 60 frames. The release is not aligned to a
        // boundary here, and 64 frames leave room for that.
        var per = e.DestroyedPerFrame(64);
        Assert.All(per, n => Assert.InRange(n, 0, UIEffectMgr.STEP_DELET_NUM));
        Assert.Equal(100, per.Sum());
    }

    [Fact]
    public void CreateEffectReusesTheQueuedInstanceRestartedWithoutTheCallback()
    {
        using var e = new Effects();
        var calls = new List<GameObject>();
        var first = e.Mgr.CreateEffect(Star, e.Anchor, calls.Add, false)!;
        var instance = Assert.Single(calls);
        var played = e.Play(instance);
        e.Mgr.AddDeleteList(first);
        // The first node is still queued, so its instance is taken out of it, put into a new node
        // and restarted. The callback is not called again, so the list keeps its single entry.
        var second = e.Mgr.CreateEffect(Star, e.Anchor, calls.Add, false)!;
        Assert.NotSame(first, second);
        Assert.Same(instance.Transform.Parent, second.Transform);
        Assert.Single(calls);
        played.AssertRestarted();
        Assert.Contains(second, e.Mgr.dicShow.Keys);
        // forced new: a fresh instance through the callback
        e.Mgr.AddDeleteList(second);
        e.Mgr.CreateEffect(Star, e.Anchor, calls.Add, true);
        Assert.NotSame(instance, calls[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StepCreateReusesTheInstanceCallingAGivenCallbackAndTracksANodeWithout(bool withCallback)
    {
        using var e = new Effects();
        var first = e.Mgr.CreateEffect(Star, e.Anchor, null, false)!;
        var instance = first.Transform.GetChild(0).GameObject;
        var played = e.Play(instance);
        e.Mgr.AddDeleteList(first);
        var calls = new List<GameObject>();
        var node = e.Mgr.StepCreateEffect(Star, e.Anchor, withCallback ? calls.Add : null, false, false);
        Assert.NotNull(node);
        Assert.Same(node.Transform, instance.Transform.Parent);
        // Unlike CreateEffect, the stepped call hands a reused instance to the callback, and does
        // so before returning, as no frame has run.
        Assert.Equal(withCallback ? [instance] : [], calls);
        played.AssertRestarted();
        // shown at its anchor, tracked, and released and destroyed like any node
        Assert.Equal(e.Anchor.Transform.Position, node.Transform.Position);
        Assert.Same(e.Anchor.Transform, e.Mgr.dicShow[node]);
        Assert.Empty(e.W.Errors);
        e.Mgr.AddDeleteList(node);
        // Six frames hold two passes wherever the count stands, enough for both the new node and
        // the emptied first one.
        e.DestroyedPerFrame(6);
        Assert.False(node.IsAlive());
        Assert.False(first.IsAlive());
    }

    [Fact]
    public void ASteppedLoadPutsTheInstanceInItsNodeAndCallsBack()
    {
        using var e = new Effects();
        var calls = new List<GameObject>();
        // the effect's bundle already loaded (as after an earlier effect of the name): answered after the frame
        Client.Resources.ResourceManager.Instance.LoadBundle(UIEffectMgr.EFFECT_DIR_PATH + Star, true, false, false);
        var node = e.Mgr.StepCreateEffect(Star, e.Anchor, calls.Add, true, false)!;
        Assert.Contains(node, e.Mgr.setLoading);
        // The loop stops at the callback; if none comes within ten frames, the check below fails
        // instead of the test hanging.
        for (var i = 0; i < 10 && calls.Count == 0; i++) e.W.Frame();
        var instance = Assert.Single(calls);
        Assert.Same(node.Transform, instance.Transform.Parent);
        Assert.DoesNotContain(node, e.Mgr.setLoading);
        Assert.Empty(e.Mgr.dicStepCallBack);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ANodeFollowsItsAnchorOnlyWhenAsked(bool follow, bool moves)
    {
        using var e = new Effects();
        var node = e.Mgr.StepCreateEffect(Star, e.Anchor, null, true, follow)!;
        var start = node.Transform.Position;
        Assert.Equal(e.Anchor.Transform.Position, start);
        e.Anchor.Transform.LocalPosition += new Vector3(50, -30, 0);
        e.W.Frame();
        Assert.Equal(moves, node.Transform.Position != start);
        // Placing the node by hand brings it to the anchor after a frame in both cases, also when
        // it was created without following.
        e.Mgr.SetEffectPos(node, e.Anchor);
        e.W.Frame();
        Assert.Equal(e.Anchor.Transform.Position, node.Transform.Position);
    }

    [Fact]
    public void ADestroyedAnchorReleasesItsShownEffectWithinThreeFramesButNotAHiddenOne()
    {
        using var e = new Effects();
        var other = new GameObject("other", ui: true);
        var shown = e.Mgr.CreateEffect(Star, e.Anchor, null, true)!;
        var hidden = e.Mgr.CreateEffect(Star, other, null, true)!;
        e.Mgr.HideEffect(hidden);
        EngineObject.DestroyImmediate(e.Anchor);
        EngineObject.DestroyImmediate(other);
        // Three frames in a row contain one pass whatever the starting count. It releases the
        // shown node, whose anchor is gone; the hidden one stays in its own table though its
        // anchor is gone too.
        for (var i = 0; i < 3; i++) e.W.Frame();
        // released (and, the queue being short, destroyed by the same pass)
        Assert.DoesNotContain(shown, e.Mgr.dicShow.Keys);
        Assert.False(shown.IsAlive());
        Assert.Contains(hidden, e.Mgr.dicHide.Keys);
        Assert.True(hidden.IsAlive());
    }

    [Fact]
    public void HideAndShowKeepANodeInOneTableAndLogNothingTwice()
    {
        using var e = new Effects();
        var node = e.Mgr.CreateEffect(Star, e.Anchor, null, true)!;
        e.Mgr.HideEffect(node);
        e.Mgr.HideEffect(node);
        Assert.False(node.ActiveSelf);
        e.Mgr.ShowEffect(node);
        e.Mgr.ShowEffect(node);
        Assert.True(node.ActiveSelf);
        Assert.Contains(node, e.Mgr.dicShow.Keys);
        Assert.DoesNotContain(node, e.Mgr.dicHide.Keys);
        Assert.Empty(e.W.Errors);
    }

    [Fact]
    public void AMissingEffectGivesAnEmptyNodeThatTheNextPassReleases()
    {
        using var e = new Effects();
        e.ToPassBoundary();
        var node = e.Mgr.CreateEffect("Missing", e.Anchor, null, false)!;
        // A missing effect still gives a node, not null, but one without a child.
        Assert.Equal(0, node.Transform.ChildCount);
        for (var i = 0; i < 3; i++) e.W.Frame();
        Assert.DoesNotContain(node, e.Mgr.dicShow.Keys);
        Assert.False(node.IsAlive());
    }

    [Fact]
    public void ANodeIsAUIObjectEvenWhenItsTemplateMakesAPlainOne()
    {
        using var e = new Effects();
        // the node template in the node bundle's place: a plain object with a component of its own
        var path = UIEffectMgr.NODE_BUNDLE_PATH;
        var asset = "";
        // The call fills in both values by reference; the bundle below must be written and
        // registered under exactly these for the manager to find the template.
        Client.Resources.ResourceManager.Instance.CheckDefaultPath(ref path, ref asset, true);
        var bytes = new Engine.Assets.BundleWriter(path)
            .AddJson(Engine.Assets.EntryKind.Template, asset, System.Text.Encoding.UTF8.GetBytes(
                """{ "name": "UIEffectNode", "ui": false, "components": [ { "type": "UIRotate" } ] }"""))
            .ToArray();
        Client.Resources.ResLoadDataManager.Instance.AddBundle(path, Engine.Assets.AssetBundle.LoadFromMemory(bytes, path));
        var node = e.Mgr.CreateEffect(Star, e.Anchor, null, true)!;
        // The template says it is no interface object, yet the node has a RectTransform, and the
        // template's UIRotate is kept. The single child is the effect.
        Assert.NotNull(node.RectTransform);
        Assert.NotNull(node.GetComponent<UIRotate>());
        Assert.Same(UIRootManager.Instance.UIEffectMgr.Transform, node.Transform.Parent);
        Assert.Equal(1, node.Transform.ChildCount);
    }

    [Theory]
    [InlineData(false)] // no anchor at all
    [InlineData(true)]  // an anchor destroyed before the call
    public void AMissingAnchorIsStoredAsTheFollowEntryAndTheNodeStaysPut(bool destroyedAnchor)
    {
        using var e = new Effects();
        var node = e.Mgr.StepCreateEffect(Star, e.Anchor, null, true, true)!;
        var at = node.Transform.Position;
        GameObject? anchor = null;
        if (destroyedAnchor)
        {
            anchor = new GameObject("gone", ui: true);
            EngineObject.DestroyImmediate(anchor);
        }
        e.Mgr.SetEffectPos(node, anchor);
        Assert.True(e.Mgr.dicMoveEff.TryGetValue(node.Transform, out var follows));
        // The key is present with a null value, for a destroyed anchor as for none.
        Assert.Null(follows);
        // The node followed this anchor until the call above replaced the entry with null; moving
        // it now shows that the old link is gone.
        e.Anchor.Transform.LocalPosition += new Vector3(40, 40, 0);
        e.W.Frame();
        Assert.Equal(at, node.Transform.Position);
        Assert.Empty(e.W.Errors);
    }

    [Fact]
    public void AShownNodeDestroyedFromOutsideLeavesTheShownTableWithinThreeFrames()
    {
        using var e = new Effects();
        var node = e.Mgr.CreateEffect(Star, e.Anchor, null, true)!;
        EngineObject.DestroyImmediate(node);
        // Nothing was released here, so the pass itself must notice the dead node, drop it from
        // the table and leave the queue empty.
        for (var i = 0; i < 3; i++) e.W.Frame();
        Assert.DoesNotContain(node, e.Mgr.dicShow.Keys);
        Assert.Empty(e.Mgr.dicWaitDelete);
        Assert.Empty(e.W.Errors);
    }

    [Fact]
    public void ANodeReleasedWhileItsEffectLoadsLeavesNoTraceOnceDestroyed()
    {
        using var e = new Effects();
        e.ToPassBoundary();
        var node = e.Mgr.StepCreateEffect(Star, e.Anchor, null, true, true)!;
        Assert.Contains(node, e.Mgr.setLoading);
        e.Mgr.AddDeleteList(node);
        e.Mgr.SetEffectPos(node, e.Anchor); // followed again while queued
        for (var i = 0; i < 3; i++) e.W.Frame();
        Assert.False(node.IsAlive());
        Assert.DoesNotContain(node, e.Mgr.setLoading);
        // The follow entry came back after the release, so the destruction has to clear it,
        // together with the loading mark and any stepped callback entry.
        Assert.Empty(e.Mgr.dicMoveEff);
        Assert.Empty(e.Mgr.dicStepCallBack);
    }
}
