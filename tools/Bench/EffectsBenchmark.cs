/*
 * Measures three kinds of animation: tweens started from Lua, component-driven tweens beside
 * library ones, and sprite frame animations. Each Run builds its own objects and drives the engine
 * by hand. The last two advance the clock by a fixed sixtieth of a second before updating, so the
 * animations move by the same simulated time however fast the machine is. Clock, scene graph and
 * tween list are shared statics, so the finally blocks remove what was built, or it would add to
 * later measurements.
 */
using Client.Scripting;
using Client.Widgets;
using Engine.Audio;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.Timing;
using Engine.Tweening;
using Engine.UI;

namespace Bench;

/// <summary>A tween started from Lua through the facade, against the same tween started from C#.</summary>
public sealed class FacadeTweenBenchmark : IBenchmark
{
    public string Name => "facade-tweens";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        // The Lua function below calls EX_DOLocalMoveX on a transform, so the types are included
        // before any script runs.
        ScriptTypes.Include(typeof(EngExTween), typeof(Tween));
        var env = LuaComponent.luaEnv;
        // The loop runs inside Lua, so one call from C# starts a whole batch and the cost of
        // entering Lua is spread over its tweens.
        env.DoString("function BenchStart(t, n) for i = 1, n do t:EX_DOLocalMoveX(5, 1) end end", "@bench");
        var go = new GameObject("Moved");
        var t = go.Transform;
        const int PerCall = 100;
        // Ends each batch in both timed functions, so tweens do not pile up from call to call. Its
        // cost is therefore part of both figures. KillAll names no target, so it is not limited to
        // this benchmark's tweens.
        void Clear()
        {
            Tweens.KillAll();
            Tweens.Update();
        }
        void FromLua()
        {
            env.Call("BenchStart", t, PerCall);
            Clear();
        }
        void FromCs()
        {
            for (var i = 0; i < PerCall; i++) t.DOLocalMoveX(5, 1);
            Clear();
        }
        try
        {
            context.Warm(FromLua, FromCs);
            var lua = context.TimePerCall(2_000, FromLua);
            var cs = context.TimePerCall(2_000, FromCs);
            // Seconds per batch are divided by the batch size: 0.00005 for 100 tweens gives 500 ns
            // each.
            context.Report.Add("facade-tweens: start from Lua (EX_DOLocalMoveX)", lua / PerCall * 1e9, "ns", cs / PerCall * 1e9, "<= 2x baseline (C# DOLocalMoveX)");
            var luaBytes = context.BytesPerCall(200, FromLua);
            var csBytes = context.BytesPerCall(200, FromCs);
            context.Report.Add("facade-tweens: bytes per tween", luaBytes / PerCall, "B", csBytes / PerCall);
        }
        finally
        {
            // Tweens are cleared before their object is destroyed, so none is left working on a
            // destroyed transform.
            Clear();
            EngineObject.DestroyImmediate(go);
        }
    }
}

/// <summary>
/// A frame of 2,000 live library tweens and 200 own tweens (music fades that swing for ever),
/// against the same 2,000 alone; and an own tween's step against a library tween's on the same property.
/// </summary>
public sealed class OwnTweenBenchmark : IBenchmark
{
    /// <summary>
    /// Both counts divide the timings below, but the report labels spell them out, so change them
    /// together.
    /// </summary>
    private const int Library = 2_000;
    private const int Own = 200;

    public string Name => "own-tweens";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var objects = new List<GameObject>();
        var library = new List<Tween>();
        try
        {
            var ownSources = new AudioSource[Own];
            for (var i = 0; i < Own; i++)
            {
                var go = new GameObject("Music" + i);
                objects.Add(go);
                ownSources[i] = go.AddComponent<AudioSource>();
                // The value 1 + i % 7 runs from 1 to 7, the same spread as the library tweens get
                // below.
                MyTween.Launch<AudioSourceTween>(go, 1 + i % 7, 21, 2)!.AddInfo("volume", 0f);
            }
            var libSources = new AudioSource[Library];
            for (var i = 0; i < Library; i++)
            {
                var go = new GameObject("Fade" + i);
                objects.Add(go);
                libSources[i] = go.AddComponent<AudioSource>();
                // Endless yoyo loops keep all 2,000 tweens alive through every measurement; a
                // finite fade would end and make later frames cheaper. Durations of 1 to 7 seconds
                // keep them from all turning in the same frame. They are listed so the finally
                // block can kill exactly these.
                library.Add(libSources[i].DOFade(0, 1 + i % 7).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo));
            }
            // The own tweens are components stepped by the scene's update, the library tweens by
            // Tweens.Update. The clock goes first so that both see the new frame's time.
            void Frame()
            {
                Time.Clock.BeginFrame(1.0 / 60);
                SceneGraph.RunUpdate();
                Tweens.Update();
            }
            void LibraryOnly()
            {
                Time.Clock.BeginFrame(1.0 / 60);
                Tweens.Update();
            }
            // Leaves the library tweens standing. The figure per own tween thus also carries its
            // share of the clock and of the scene pass.
            void OwnOnly()
            {
                Time.Clock.BeginFrame(1.0 / 60);
                SceneGraph.RunUpdate();
            }
            // Start work is done here, so that it does not fall into a timed frame.
            SceneGraph.RunStarts();
            context.Warm(Frame);
            var both = context.TimePerCall(2_000, Frame);
            // 2,000 frames of a sixtieth cover about 33 simulated seconds, so even the 7-second
            // fades turn round several times within one measurement.
            var libFrame = context.TimePerCall(2_000, LibraryOnly);
            var ownFrame = context.TimePerCall(2_000, OwnOnly);
            var bytes = context.BytesPerCall(1_000, Frame);
            context.Report.Add("own-tweens: frame of 2,000 library + 200 own tweens", both * 1e6, "us", libFrame * 1e6, "<= 1000 us (baseline: the 2,000 alone)");
            context.Report.Add("own-tweens: one own tween's step (volume)", ownFrame / Own * 1e9, "ns", libFrame / Library * 1e9, "<= 2x baseline (a library volume tween)");
            context.Report.Add("own-tweens: bytes allocated per steady frame", bytes, "B", null, "0 B");
        }
        finally
        {
            // Kill first, then an update to let the tween list settle, and only then destroy the
            // sources the tweens write to.
            foreach (var t in library) t.Kill();
            Tweens.Update();
            foreach (var o in objects) EngineObject.DestroyImmediate(o);
        }
    }
}

/// <summary>A frame of 100 numbered series and 200 sprite sequences, each changing its sprite every frame, against a loop assigning the same sprites to 300 images.</summary>
public sealed class FrameAnimationBenchmark : IBenchmark
{
    private const int Series = 100;
    private const int Sequences = 200;
    private const int Frames = 8;

    public string Name => "frame-animations";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var objects = new List<GameObject>();
        var sheet = new SpriteSheet("xulie", new Texture2D(8 * Frames, 8));
        var sprites = new Sprite[Frames];
        // Eight sprites of 8 pixels fill the 64-pixel texture exactly, the last starting at 56.
        // The 42 in each name is the number InitAnim is given below, and the sheet is added before
        // any series asks for it.
        for (var i = 0; i < Frames; i++) sprites[i] = sheet.Add($"xulie_42_{i}", new Rect(8 * i, 0, 8, 8));
        PlayFrameAnimation.AddSheet(sheet);
        var images = new List<Image>();
        try
        {
            for (var i = 0; i < Series; i++)
            {
                var go = new GameObject("xulie_42_" + i, ui: true);
                objects.Add(go);
                images.Add(go.AddComponent<Image>());
                PlayFrameAnimation.Get(go).InitAnim(42, Frames, 60, PlayFrameAnimation.PLAYMODE.DEFAULT);
            }
            for (var i = 0; i < Sequences; i++)
            {
                var go = new GameObject("Emoticon" + i, ui: true);
                objects.Add(go);
                images.Add(go.AddComponent<Image>());
                var anim = go.AddComponent<FrameAnimator>();
                anim.Frames = sprites;
                anim.Framerate = 1000; // a step in every frame
            }
            SceneGraph.RunStarts();
            void Frame()
            {
                Time.Clock.BeginFrame(1.0 / 60);
                SceneGraph.RunUpdate();
            }
            // Holds the images of both kinds, 300 in all, so the baseline assigns as many sprites
            // as the animations do.
            var all = images.ToArray();
            var k = 0;
            // Moving k on by one gives each image a different sprite from the last call, also at
            // the wrap: when k goes from 7 to 0, image 3 changes from sprite 2 to sprite 3.
            // Without that, the loop would assign unchanged sprites, which is not the work being
            // compared.
            void Baseline()
            {
                Time.Clock.BeginFrame(1.0 / 60);
                k = (k + 1) % Frames;
                for (var i = 0; i < all.Length; i++) all[i].Sprite = sprites[(k + i) % Frames];
            }
            context.Warm(Frame, Baseline);
            var perFrame = context.TimePerCall(5_000, Frame);
            // Both functions write to the same images and both advance the clock, so the ratio
            // compares how the sprites are chosen and set.
            var baseline = context.TimePerCall(5_000, Baseline);
            var bytes = context.BytesPerCall(1_000, Frame);
            context.Report.Add("frame-animations: 100 series + 200 sequences", perFrame * 1e6, "us", baseline * 1e6, "<= 3x baseline (assigning the sprites)");
            context.Report.Add("frame-animations: bytes allocated per frame", bytes, "B", null, "0 B");
        }
        finally
        {
            foreach (var o in objects) EngineObject.DestroyImmediate(o);
        }
    }
}
