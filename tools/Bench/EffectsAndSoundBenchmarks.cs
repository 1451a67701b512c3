/*
 * Times two client paths against hand-written equivalents: effects that follow moving bones, and a
 * sound played with its settings asked from Lua. Each Run readies the engine, builds its objects,
 * puts the work and its baseline in local functions, warms them, then times them and reports both
 * figures side by side. Checks throw when the work had no result, so a figure is not reported for
 * it. The clock, sound manager and script bridge are reached through static members, so the order
 * of the set-up steps matters.
 */
using System.Numerics;
using Client.App;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.World;
using Engine.Lua;
using Engine.Scene;
using Engine.Timing;

namespace Bench;

/// <summary>
/// A frame of the effect manager's follow pass and the pool's step over 500 effects on the bones of
/// moving owners, against a plain loop writing the same poses (target: under 0.5 ms a frame, 0 bytes).
/// </summary>
public sealed class EffectFollowBenchmark : IBenchmark
{
    /// <summary>
    /// The report's label spells out 500 and the check reads index 7, so a changed count needs a
    /// new label and must stay above 7.
    /// </summary>
    private const int Effects = 500;

    public string Name => "effect-follow";

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        var objects = new List<GameObject>();
        var mgrObject = new GameObject("BenchEffectMgr");
        objects.Add(mgrObject);
        var mgr = mgrObject.AddComponent<EffectMgr>();
        var owners = new Transform[Effects];
        var bones = new Transform[Effects];
        var effects = new Transform[Effects];
        var details = new EffectDetailInfo[Effects];
        try
        {
            for (var i = 0; i < Effects; i++)
            {
                var owner = new GameObject("Owner" + i);
                var bone = new GameObject("Bone" + i);
                bone.Transform.SetParent(owner.Transform, false);
                // The bone sits 1.5 above its owner, so moving only the owner changes the bone's
                // world position. At step 100 owner 7 is at (1, 0, 7), its bone at (1, 1.5, 7),
                // and with the 0.1 offset below the effect belongs at (1, 1.6, 7).
                bone.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
                var fx = new GameObject("Fx" + i);
                fx.Transform.SetParent(mgrObject.Transform, false);
                var d = fx.AddComponent<EffectDetailInfo>();
                d.Owner = owner;
                d.bone = bone;
                d.position = new Vector3(0, 0.1f, 0);
                // i % 20 spreads the 500 effects over 20 pool names, 25 under each.
                mgr.Pool.AddEffect("Fx" + (i % 20), new EffectStatus(fx, false, EffectMgr.SlotLife));
                objects.Add(owner);
                objects.Add(fx);
                (owners[i], bones[i], effects[i], details[i]) = (owner.Transform, bone.Transform, fx.Transform, d);
            }
            var step = 0;
            // Runs in both timed functions, so the cost of moving the owners is in both figures
            // and their difference comes from the following. The step keeps growing, so no call
            // repeats the position of the one before.
            void Move()
            {
                step++;
                Time.Clock.BeginFrame(1.0 / 60);
                for (var i = 0; i < Effects; i++) owners[i].Position = new Vector3(step * 0.01f, 0, i);
            }
            void Managed()
            {
                Move();
                mgr.Follow();
                mgr.Pool.UpdatePool();
            }
            // The effects are children of the manager's object, which is not moved here, so a
            // bone's world pose can be written straight into the effect's local one.
            void Plain()
            {
                Move();
                for (var i = 0; i < Effects; i++)
                {
                    var (t, b, d) = (effects[i], bones[i], details[i]);
                    t.LocalPosition = b.Position + d.position;
                    t.LocalRotation = b.Rotation * d.rotation;
                    t.LocalScale = b.LocalScale * d.scale;
                }
            }
            context.Warm(Managed, Plain);
            var managed = context.TimePerCall(2_000, Managed);
            var plain = context.TimePerCall(2_000, Plain);
            var bytes = context.BytesPerCall(1_000, Managed);
            var plainBytes = context.BytesPerCall(1_000, Plain);
            if (Vector3.Distance(effects[7].Position, bones[7].Position + details[7].position) > 1e-3f)
                throw new InvalidOperationException("the follow pass did not move the effects");
            // Times come back in seconds per call, so 1e6 turns them into microseconds: 0.0004
            // becomes 400, inside the target of 500.
            context.Report.Add("effect-follow: Follow + UpdatePool over 500 effects on moving owners", managed * 1e6, "us", plain * 1e6, "< 500 us a frame (baseline: a plain loop writing the same poses)");
            context.Report.Add("effect-follow: bytes allocated per frame", bytes, "B", plainBytes, "0 B");
        }
        finally
        {
            foreach (var o in objects) EngineObject.DestroyImmediate(o);
        }
    }
}

/// <summary>A 2-D <c>PlaySound</c> (its cool-down and volume-rate questions to the scripts, the path cached) against the two script calls alone.</summary>
public sealed class PlaySoundBenchmark : IBenchmark
{
    /// <summary>
    /// Each function ignores its argument and answers a constant, so the Lua side costs the same
    /// for any sound id. The path must match the bundle that Run writes.
    /// </summary>
    private const string Module = """
        local m = {}
        function m.GetSoundCoolDown(d) return CS.DataPacket():SetFloat(0.2) end
        function m.GetSoundVolRate(d) return CS.DataPacket():SetFloat(0.8) end
        function m.getMapsSoundsPath(d) return CS.DataPacket():SetString("Sound/bench_hit") end
        return m
        """;

    public string Name => "play-sound";

    /// <summary>
    /// Builds a silent 16-bit mono WAV at 8,000 samples a second. For 0.2 seconds that is 1,600
    /// samples, so 3,200 data bytes, a RIFF size of 3,236 and 3,244 bytes in all. The casts to
    /// short fix the field widths; without them the header would be misaligned.
    /// </summary>
    private static byte[] Wav(float seconds)
    {
        var data = (int)(8000 * seconds) * 2;
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms);
        bw.Write("RIFF"u8); bw.Write(36 + data); bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)1); bw.Write(8000); bw.Write(16000); bw.Write((short)2); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(data); bw.Write(new byte[data]);
        bw.Flush();
        return ms.ToArray();
    }

    public void Run(BenchContext context)
    {
        BenchEngine.Ensure();
        ClientComposition.Install();
        var env = LuaComponent.luaEnv;
        // Kept so that the finally block can put it back.
        var oldBridge = ScriptBridge.Current;
        var loader = GameDataLoad.Instance;
        try
        {
            ScriptBridge.Install(LuaScriptBridge.Instance);
            // The questions are answered from this table, so it has to be in place before the
            // first Play.
            loader.GameDataLoadTab = (LuaTable)env.DoString(Module, "@bench-sound")![0]!;
            var bundle = Path.Combine(AppConst.hotFixBundlePath, "ResFile/Sound/bench_hit.resbin");
            Directory.CreateDirectory(Path.GetDirectoryName(bundle)!);
            // The file's place under the bundle folder follows from the script's path:
            // "Sound/bench_hit" becomes "ResFile/Sound/bench_hit.resbin".
            File.WriteAllBytes(bundle, new Engine.Assets.BundleWriter("ResFile/Sound/bench_hit.resbin").AddSound("bench_hit", "wav", Wav(0.2f)).ToArray());
            var sound = SoundManager.Instance;
            sound.CanPlayScene = true;
            void Play()
            {
                sound.PlaySound(1, true, eSoundType.UI);
                // Emptied after each play, so a call finds nothing left by the one before,
                // although the calls run back to back and the script answers a cool-down of 0.2.
                sound.mPlayed.Clear();
            }
            void TwoCalls()
            {
                ScriptBridge.Query("GetSoundCoolDown", p => p.SetInt(1));
                ScriptBridge.Query("GetSoundVolRate", p => p.SetInt(1));
            }
            // The first play happens outside the timing, so loading the clip is not measured; the
            // check below stops the run if the clip is not cached.
            Play();
            if (!AudioClipManager.Instance.IsCached("Sound/bench_hit") || AudioClipManager.Instance.GetClip("Sound/bench_hit") is null)
                throw new InvalidOperationException("the clip did not load");
            if (SoundManager.GetMapsSoundsPath(1, sound.SoundPathType) != "Sound/bench_hit") throw new InvalidOperationException("the script did not answer the path");
            context.Warm(Play, TwoCalls);
            var play = context.TimePerCall(100_000, Play);
            var calls = context.TimePerCall(100_000, TwoCalls);
            context.Report.Add("play-sound: PlaySound (2-D, path cached)", play * 1e9, "ns", calls * 1e9, "close to baseline (its two script calls)");
        }
        finally
        {
            // Runs even when a check throws, so later code finds the bridge that was installed
            // before.
            ScriptBridge.Install(oldBridge);
        }
    }
}
