/*
 * Checks two ways of animating a UI image: FrameAnimator, which steps through an array of sprites
 * at a rate, and PlayFrameAnimation, which picks a picture of a numbered series by the game clock.
 * Tests create a TestClient, or a ScriptingFixture that holds one, before any game object, then
 * move time by hand through Engine.Frame and compare the sprite on the Image with expected
 * indices. Player and Sprites build the FrameAnimator cases. Series tests that expect particular
 * pictures register a sprite sheet first, because the pictures go by names such as xulie_7_2.
 * Script access to these components is covered at the end.
 */
using System.Numerics;
using Client.Core;
using Client.Scripting;
using Client.Tests.Scripting;
using Client.Widgets;
using Engine.Animations;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Tests.Widgets;

public class FrameAnimationsTest
{
    /// <summary>
    /// Cuts n sprites from one strip of 8 by 8 cells, so they share a texture and differ in name
    /// and x offset: with n = 4 the strip is 32 wide and "f2" starts at x = 16.
    /// </summary>
    private static Sprite[] Sprites(int n, string prefix = "f")
    {
        var tex = new Texture2D(8 * n, 8);
        return Enumerable.Range(0, n).Select(i => new Sprite(prefix + i, tex, new Rect(8 * i, 0, 8, 8))).ToArray();
    }

    /// <summary>
    /// Bundles an animator, its image and its frames for one sequence. The finish event and the
    /// callback write different words to the same Log, so a test can check how often each ran and
    /// in which order.
    /// </summary>
    private sealed class Player
    {
        public readonly FrameAnimator Anim;
        public readonly Image Image;
        public readonly Sprite[] Frames;
        public readonly List<string> Log = new();

        public Player(int count, float rate, bool loop)
        {
            var go = new GameObject("Emoticon", ui: true);
            Image = go.AddComponent<Image>();
            Anim = go.AddComponent<FrameAnimator>();
            Frames = Sprites(count);
            Anim.Frames = Frames;
            Anim.Framerate = rate;
            Anim.Loop = loop;
            Anim.AddFinishEvent(() => Log.Add("finish"));
            Anim.SetCallback(() => Log.Add("done"));
        }

        /// <summary>
        /// Finds the visible frame by looking the image's sprite up in Frames, so it tests what is
        /// drawn rather than the animator's own index; it gives -1 when the image shows none of
        /// them.
        /// </summary>
        public int Shown => Array.IndexOf(Frames, Image.Sprite);
    }

    /// <summary>
    /// At rate 10 a picture lasts 0.1 s, so an engine frame of 0.15 s is long enough for one step.
    /// The surplus does not build up into a double step: after 0.30 s the index is 2, not 3.
    /// </summary>
    [Fact]
    public void FourFramesWithoutLoopShowOneTwoThreeThenFinishOnceOnTheLast()
    {
        using var client = new TestClient();
        var p = new Player(4, 10, loop: false);
        var shown = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            client.Engine.Frame(0.15);
            shown.Add(p.Shown);
        }
        Assert.Equal([1, 2, 3, 3, 3, 3, 3, 3], shown);
        // The event comes before the callback, and the five engine frames spent on the last
        // picture add no further entries, because the animator has disabled itself.
        Assert.Equal(["finish", "done"], p.Log);
        Assert.False(p.Anim.Enabled);
        Assert.Equal(3, p.Anim.currentFrameIndex);
    }

    /// <summary>
    /// With three frames the wrap to 0 falls on engine frames 3 and 6, which gives two finish
    /// entries in seven steps. The "done" entry is missing because a looping sequence does not run
    /// the callback.
    /// </summary>
    [Fact]
    public void LoopingWrapsToFrameZeroAndFinishesEachPassWithoutTheCallback()
    {
        using var client = new TestClient();
        var p = new Player(3, 10, loop: true);
        var shown = new List<int>();
        for (var i = 0; i < 7; i++)
        {
            client.Engine.Frame(0.15);
            shown.Add(p.Shown);
        }
        Assert.Equal([1, 2, 0, 1, 2, 0, 1], shown);
        Assert.Equal(["finish", "finish"], p.Log);
    }

    [Fact]
    public void ANegativeRateStartsAtTheLastFrameAfterResetAndWrapsBackToIt()
    {
        using var client = new TestClient();
        var p = new Player(4, -10, loop: true);
        // Reset is what puts the index at the far end for a negative rate; the first step then
        // goes from 3 to 2.
        p.Anim.Reset();
        Assert.Equal(3, p.Anim.currentFrameIndex);
        var shown = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            client.Engine.Frame(0.15);
            shown.Add(p.Shown);
        }
        Assert.Equal([2, 1, 0, 3, 2], shown);
        // Stop both deactivates the object and rewinds: the last step left index 2, and afterwards
        // it is 3 again, the start for this direction.
        p.Anim.Stop();
        Assert.False(p.Anim.GameObject.ActiveSelf);
        Assert.Equal(3, p.Anim.currentFrameIndex);
    }

    [Fact]
    public void ACurveOfZeroFreezesTheSequenceAtThatFrame()
    {
        using var client = new TestClient();
        var p = new Player(4, 10, loop: true);
        // The curve holds 1 up to 0.4, falls to 0 at 0.5 and stays there. It scales the rate by
        // progress through the sequence, so frames 0 and 1 still advance and frame 2 of 4 is
        // reached but not left.
        p.Anim.Curve = new AnimationCurve(new Keyframe(0, 1), new Keyframe(0.4f, 1), new Keyframe(0.5f, 0), new Keyframe(1, 0));
        client.Engine.Frame(0.15);
        client.Engine.Frame(0.15);
        Assert.Equal(2, p.Shown);
        // Three more seconds would be enough for many loops at the plain rate, so an unchanged
        // index shows a real freeze and not just a slow step.
        for (var i = 0; i < 20; i++) client.Engine.Frame(0.15);
        Assert.Equal(2, p.Shown);
    }

    /// <summary>
    /// Runs the same curve through three routes: parsed from template JSON, built whole in Lua, and
    /// extended key by key in Lua. All must give the same twelve frames.
    /// </summary>
    [Theory]
    [InlineData("template")]
    [InlineData("script")]
    [InlineData("script, keys added to the curve it read")]
    public void TheCurveComesFromATemplateOrAScript(string from)
    {
        using var client = new TestClient();
        FrameAnimator anim;
        if (from == "template")
        {
            var template = new Engine.Assets.ObjectTemplate("Emoticon", Engine.Assets.TemplateModel.Parse("""
                { "name": "Emoticon", "ui": true, "components": [ { "type": "Image" },
                  { "type": "FrameAnimator", "fields": { "Framerate": 10, "Curve": [[0, 1], [0.4, 1], [0.5, 0], [1, 0]] } } ] }
                """));
            anim = template.Instantiate()!.GetComponent<FrameAnimator>()!;
        }
        else
        {
            var go = new GameObject("Emoticon", ui: true);
            go.AddComponent<Image>();
            anim = go.AddComponent<FrameAnimator>();
            anim.Framerate = 10;
            var lua = LuaComponent.luaEnv;
            lua.SetGlobal("anim", anim);
            // The second script assigns nothing back to anim.Curve, so its keys take effect only
            // if the getter hands Lua the curve object that the animator itself reads.
            lua.DoString(from == "script"
                ? "anim.Curve = CS.AnimationCurve({ CS.Keyframe(0, 1), CS.Keyframe(0.4, 1), CS.Keyframe(0.5, 0), CS.Keyframe(1, 0) })"
                : "local c = anim.Curve c:AddKey(CS.Keyframe(0.4, 1)) c:AddKey(CS.Keyframe(0.5, 0)) c:AddKey(CS.Keyframe(1, 0))");
        }
        var frames = Sprites(4);
        anim.Frames = frames;
        var image = anim.GameObject.GetComponent<Image>()!;
        var shown = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            client.Engine.Frame(0.15);
            shown.Add(Array.IndexOf(frames, image.Sprite));
        }
        Assert.Equal([1, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2, 2], shown); // the rate is 0 from half-way: frozen at frame 2
        Assert.Empty(client.Errors);
    }

    /// <summary>
    /// After the clock has picked a frame, the play mode is switched to a value for which the index
    /// must stay put while the sprite is still written on each update.
    /// </summary>
    [Theory]
    [InlineData(0)]  // no order, as at creation
    [InlineData(4)]
    [InlineData(99)]
    public void ASeriesInAnotherOrderKeepsItsFrameAndStillShowsIt(int order)
    {
        using var client = new TestClient();
        var sheet = new SpriteSheet("xulie", new Texture2D(64, 8));
        for (var i = 0; i < 8; i++) sheet.Add($"xulie_7_{i}", new Rect(8 * i, 0, 8, 8));
        PlayFrameAnimation.AddSheet(sheet);
        var go = new GameObject("xulie_7", ui: true);
        var image = go.AddComponent<Image>();
        var anim = PlayFrameAnimation.Get(go);
        anim.InitAnim(7, 8, 4, PlayFrameAnimation.PLAYMODE.DEFAULT);
        client.Engine.Frame(10.5); // frame 2 by the clock
        anim.PlayMode = (PlayFrameAnimation.PLAYMODE)order;
        // A foreign sprite is put on the image so that the final name check proves a fresh write.
        // The clock then reaches 11, where the default order would give 11 * 4 % 8 = 4; staying at
        // 2 shows that the clock is no longer used.
        image.Sprite = Sprites(1, "other")[0];
        client.Engine.Frame(0.5);
        Assert.Equal(2, anim.mCurIndex);
        Assert.Equal("xulie_7_2", image.Sprite!.Name);
    }

    /// <summary>
    /// Calls Play once from inside an engine update pass, then clears Target so that later updates
    /// do not start the sequence again.
    /// </summary>
    private sealed class PlayOnUpdate : Behaviour
    {
        public FrameAnimator? Target;

        protected override void Update()
        {
            Target?.Play();
            Target = null;
        }
    }

    /// <summary>
    /// Changes the set of running animators while it is being stepped: by destruction, by an
    /// exception, by a pause and by a late start. The others must keep their one step per engine
    /// frame.
    /// </summary>
    [Fact]
    public void SequencesStoppedStartedOrFailingInAFrameLeaveTheOthersSteppingAsBefore()
    {
        using var client = new TestClient();
        var players = Enumerable.Range(0, 4).Select(_ => new Player(3, 10, loop: true)).ToArray();
        client.Engine.Frame(0.15);
        Assert.All(players, p => Assert.Equal(1, p.Shown));

        // In frame 3 all wrap: the first of p0 and p1 to do so destroys the other; p2's handler fails; p3 is paused.
        players[0].Anim.AddFinishEvent(() => EngineObject.DestroyImmediate(players[1].Anim.GameObject));
        players[1].Anim.AddFinishEvent(() => EngineObject.DestroyImmediate(players[0].Anim.GameObject));
        players[2].Anim.AddFinishEvent(() => throw new InvalidOperationException("handler broke"));
        players[3].Anim.Pause();
        client.Engine.Frame(0.15);
        client.Engine.Frame(0.15);
        // Sorts the survivor first so that the check does not depend on which of the two is
        // stepped first. The survivor has wrapped to 0; the destroyed one still holds the sprite
        // of its last step, 2.
        var pair = players[..2].OrderBy(p => p.Anim.IsAlive() ? 0 : 1).ToArray();
        Assert.Equal((true, false, 0, 2), (pair[0].Anim.IsAlive(), pair[1].Anim.IsAlive(), pair[0].Shown, pair[1].Shown));
        Assert.Equal(1, players[3].Shown);
        Assert.Equal(2, players[2].Shown); // its step stops at the failing handler, as a failing update did
        Assert.Contains(client.Errors, e => e.Contains("FrameAnimator.Update on \"Emoticon\" failed") && e.Contains("handler broke"));

        // Played again from a behaviour's update: it joins from the next frame, as a behaviour enabled in the pass does.
        var starter = new GameObject("Starter").AddComponent<PlayOnUpdate>();
        client.Engine.Frame(0.15);
        starter.Target = players[3].Anim;
        client.Engine.Frame(0.15);
        Assert.True(players[3].Anim.GameObject.ActiveSelf);
        // Play ran during this engine frame, yet the picture is still the 1 it was paused on; the
        // step to 2 comes with the next frame.
        Assert.Equal(1, players[3].Shown);
        client.Engine.Frame(0.15);
        Assert.Equal(2, players[3].Shown);
    }

    /// <summary>
    /// The index follows from time alone: 10.5 s at 4 pictures a second is 42, and 42 % 8 = 2. The
    /// inverse order counts from the end, 7 - 2 = 5.
    /// </summary>
    [Theory]
    [InlineData(PlayFrameAnimation.PLAYMODE.DEFAULT, 2)]
    [InlineData(PlayFrameAnimation.PLAYMODE.INVERSE, 5)]
    public void ASeriesTakesItsFrameFromTheGameClock(PlayFrameAnimation.PLAYMODE mode, int expected)
    {
        using var client = new TestClient();
        var sheet = new SpriteSheet("xulie", new Texture2D(64, 8));
        for (var i = 0; i < 8; i++) sheet.Add($"xulie_7_{i}", new Rect(8 * i, 0, 8, 8));
        PlayFrameAnimation.AddSheet(sheet);
        var go = new GameObject("xulie_7", ui: true);
        var image = go.AddComponent<Image>();
        var anim = PlayFrameAnimation.Get(go);
        anim.InitAnim(7, 8, 4, mode);
        // InitAnim sets the first picture at once, before any engine frame: the last of the series
        // for the inverse order, the first otherwise.
        Assert.Equal(mode == PlayFrameAnimation.PLAYMODE.INVERSE ? "xulie_7_7" : "xulie_7_0", image.Sprite!.Name);
        client.Engine.Frame(10.5);
        Assert.Equal(10.5, Time.GameTime, 6);
        Assert.Equal($"xulie_7_{expected}", image.Sprite!.Name);
    }

    /// <summary>
    /// Selecting the random order must leave the shared generator's state alone. Had it been seeded
    /// from the current second, both calls of Draws would return the same eight numbers.
    /// </summary>
    [Fact]
    public void ARandomSeriesReseedsNothingSoTheSharedGeneratorNeverRepeatsASequence()
    {
        using var client = new TestClient();
        var go = new GameObject("xulie_9", ui: true);
        go.AddComponent<Image>().Sprite = Sprites(1)[0];
        var anim = PlayFrameAnimation.Get(go);
        int[] Draws()
        {
            anim.PlayMode = PlayFrameAnimation.PLAYMODE.RANDOM; // in the same second of real time each time
            return Enumerable.Range(0, 8).Select(_ => MathManager.Random(0, 1_000_000)).ToArray();
        }
        Assert.NotEqual(Draws(), Draws());
        // At 2 pictures a second each 0.5 s engine frame is due a new pick. Forty picks from four
        // frames make a run of one single value practically impossible, so the test can ask for
        // more than one without being flaky.
        anim.InitAnim(9, 4, 2, PlayFrameAnimation.PLAYMODE.RANDOM);
        var picks = new HashSet<int>();
        for (var i = 0; i < 40; i++)
        {
            client.Engine.Frame(0.5);
            picks.Add(anim.mCurIndex);
        }
        Assert.True(picks.Count > 1 && picks.All(p => p is >= 0 and < 4), string.Join(",", picks));
    }

    /// <summary>
    /// Neither the image nor a sheet registered here supplies a picture for series 5, so the
    /// component switches the image off and removes itself; the check follows one engine frame
    /// later.
    /// </summary>
    [Fact]
    public void ASeriesWithoutAnySpriteDisablesTheImageAndGoes()
    {
        using var client = new TestClient();
        var go = new GameObject("xulie_5", ui: true);
        var image = go.AddComponent<Image>();
        PlayFrameAnimation.Get(go).InitAnim(5, 3, 4, PlayFrameAnimation.PLAYMODE.DEFAULT);
        client.Engine.Frame();
        Assert.False(image.Enabled);
        Assert.Null(go.GetComponent<PlayFrameAnimation>());
    }

    /// <summary>
    /// The call passes only the id and a scale of 1, so the 8 frames and the speed of 4 checked
    /// below come from the scripts' answer. The counter kept on the Lua side shows how often they
    /// were asked.
    /// </summary>
    [Fact]
    public void PlayFrameAnimAsksTheScriptsOnceLaysTheCellOutAndNeverAsksForIdZero()
    {
        using var f = new ScriptingFixture();
        var sheet = new SpriteSheet("xulie", new Texture2D(64, 8));
        for (var i = 0; i < 8; i++) sheet.Add($"xulie_7_{i}", new Rect(8 * i, 0, 8, 8));
        PlayFrameAnimation.AddSheet(sheet);
        var root = UIFactory.CreateRoot("Root", new Vector2(720, 1280));
        var parent = UIFactory.Create("Parent", root.Transform);
        var cell = UIFactory.Create("Cell", null);
        cell.AddComponent<Image>();
        // Sets a different layer first, so that the later check proves the call itself moved the
        // cell to the UI layer.
        cell.Layer = 0;
        var go = cell.Transform.Ex_PlayFrameAnim(parent.Transform, 7, 1);
        long Asked() => (long)GameDataLoad.Instance.GameDataLoadTab["FrameAnimQueries"]!;
        Assert.Equal(1, Asked());
        Assert.Same(cell, go);
        Assert.Equal("xulie_7", go.Name);
        Assert.Same(parent.Transform, go.Transform.Parent);
        Assert.Equal((new Vector2(65, 65), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (go.RectTransform!.SizeDelta, go.RectTransform.AnchorMin, go.RectTransform.AnchorMax));
        Assert.Equal((new Vector3(0, 0, -1100), Vector3.One), (go.Transform.LocalPosition, go.Transform.LocalScale));
        Assert.Equal(Engine.Scene.LayerNames.NameToLayer("UI"), go.Layer);
        var anim = go.GetComponent<PlayFrameAnimation>()!;
        Assert.Equal((8, 4f), (anim.mMaxIndex, anim.mSpeed));

        // Id 0 still renames the cell, but the query count stays at 1 and no animation component
        // is left after the next engine frame.
        var zero = UIFactory.Create("Zero", null);
        zero.AddComponent<Image>();
        zero.Transform.Ex_PlayFrameAnim(parent.Transform, 0, 1);
        f.Client.Engine.Frame();
        Assert.Equal(1, Asked());
        Assert.Equal("xulie_0", zero.Name);
        Assert.Null(zero.GetComponent<PlayFrameAnimation>());

        go.Transform.Ex_StopFrameAnim();
        Assert.False(go.ActiveSelf);
        // Stopping needs the animation component: on a cell without one the call throws instead of
        // doing nothing.
        Assert.Throws<InvalidOperationException>(() => zero.Transform.Ex_StopFrameAnim());
    }

    /// <summary>
    /// Members not opened to scripts read as nil in Lua, so Probe compares them with nil next to
    /// members that must be reachable.
    /// </summary>
    [Fact]
    public void ScriptsReachTheListedMembersOnlyAndAddAndRemoveFinishHandlers()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var p = new Player(2, 10, loop: true);
        var fade = new GameObject("Blink", ui: true).AddComponent<FadeOutGradually>();
        var breathe = BreatheScale.Get(new GameObject("Btn", ui: true))!;
        // Hook and Unhook pass the same local function, count, so removal works only if the bridge
        // matches it to the handler added earlier.
        f.Lua.DoString("""
            finished = 0
            local function count() finished = finished + 1 end
            function Hook(anim) anim:AddFinishEvent(count) end
            function Unhook(anim) anim:RemoveFinishEvent(count) end
            function Probe(anim, fade, breathe)
                return anim.frames == nil, anim.Frames ~= nil, anim.Framerate, fade.allColor == nil, fade.fSpeed,
                    breathe.curScale == nil, CS.PlayFrameAnimation == nil, CS.ColorRecorder == nil, CS.ButtonClickAnim == nil
            end
            """, "@probe");
        Assert.Equal(new object?[] { true, true, 10.0, true, 0.5, true, true, true, true }, f.Lua.CallRaw("Probe", p.Anim, fade, breathe)!);
        breathe.GameObject.GetComponent<BreatheScale>()!.SetData(1, 1.2f, 1);
        f.Lua.CallRaw("Hook", p.Anim);
        // Two frames looping for four steps show 1, 0, 1, 0, which makes two wraps and two calls.
        // The same four steps after Unhook must leave the count at 2.
        for (var i = 0; i < 4; i++) f.Client.Engine.Frame(0.15);
        Assert.Equal(2L, f.Lua.DoString("return finished")![0]);
        f.Lua.CallRaw("Unhook", p.Anim);
        for (var i = 0; i < 4; i++) f.Client.Engine.Frame(0.15);
        Assert.Equal(2L, f.Lua.DoString("return finished")![0]);
        Assert.Empty(f.Errors);
    }
}
