/*
 * Drives the sound manager headless against clips, script answers and an audio backend that a
 * fixture supplies, and checks what was started and at what gain. The fixture's constructor writes
 * and registers the bundles, hooks the script queries and installs a recording backend. A test
 * then changes the fixture's dictionaries, calls the sound manager and steps engine frames, since
 * cool-downs, delays, fades and refreshes move only with frame time. One test class covers
 * effects, scene sounds and sound components, the other background music. Each test builds and
 * disposes its own fixture.
 */
using System.Numerics;
using Client.Core;
using Client.Tests.Core;
using Client.Tests.Resources;
using Client.World;
using Engine.Assets;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;
using Engine.Storage;

namespace Client.Tests.World;

/// <summary>
/// Sound clips in bundles and scripts answering the sound functions: ids 1 and 2 share the clip
/// "hit", 3 is "cry" (rate 0.5), 10 and 20 are music "a" and "b" (2 s each, "gdSoundData" of the
/// id in <see cref="Intervals"/>), 99 has no clip path.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the client already exists when the
    /// constructor writes bundles below its paths.
    /// </summary>
    public readonly ResFixture Res = new();
    /// <summary>
    /// The query hook reads these dictionaries at each call, so a test can still change an answer
    /// after construction, but before the sound manager asks for it.
    /// </summary>
    public readonly Dictionary<int, float> Intervals = new();
    public readonly Dictionary<int, float> Rates = new() { [3] = 0.5f };
    public readonly Dictionary<int, string> Paths = new() { [1] = "hit", [2] = "hit", [3] = "cry", [10] = "a", [20] = "b" };
    /// <summary>
    /// Null leaves the cool-down query unanswered. An object initialiser sets it after the
    /// constructor has run, which works because the hook reads the field only when asked.
    /// </summary>
    public float? CoolDown;

    public SoundFixture()
    {
        var clips = new[] { ("hit", 0.2f), ("cry", 0.2f), ("a", 2f), ("b", 2f) };
        foreach (var (name, seconds) in clips)
        {
            var path = Path.Combine(AppConst.hotFixBundlePath, "ResFile/" + name + ".resbin");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The clip inside the bundle carries the bare name, which is also what the path query
            // returns and what the backend writes in its events.
            AtomicFile.WriteAllBytes(path, new BundleWriter("ResFile/" + name + ".resbin").AddSound(name, "wav", Wav(seconds)).ToArray());
        }
        ResFixture.LocalTable(clips.Select(c => ("ResFile/" + c.Item1 + ".resbin", (int?)null)).ToArray());
        // Each query takes the sound id as argument 0 and answers with one value. Null means no
        // answer, which differs from a packet holding 0: an interval of 0 is a real answer.
        HookedScriptBridge.Installed().OnQuery = (fn, args) =>
        {
            var id = args.GetInt(0);
            var p = new DataPacket();
            switch (fn)
            {
                case "getMapsSoundsPath": return Paths.TryGetValue(id, out var s) ? p.SetString(s) : null;
                case "GetSoundVolRate": return Rates.TryGetValue(id, out var r) ? p.SetFloat(r) : null;
                case "GetSoundCoolDown": return CoolDown is { } cd ? p.SetFloat(cd) : null;
                case "gdSoundData": return Intervals.TryGetValue(id, out var i) ? p.SetFloat(i) : null;
                default: return null;
            }
        };
        AudioSystem.Backend = Backend;
    }

    public readonly NullAudioBackend Backend = new();

    public SoundManager Sound => SoundManager.Instance;

    /// <summary>
    /// Events are never cleared, so this is the total since the fixture was made; the exact match
    /// leaves out other kinds of event.
    /// </summary>
    public int Starts(string clip) => Backend.Events.Count(e => e == "start " + clip);

    public void Step(double seconds, double dt = 0.05)
    {
        // The small slack keeps rounding from adding a frame: ten steps of 0.1 sum to
        // 0.9999999999999999, which would still be below 1. Zero seconds run no frame.
        for (var t = 0.0; t < seconds - 1e-9; t += dt) Res.Client.Engine.Frame(dt);
    }

    /// <summary>
    /// Builds a silent WAV of 16-bit mono PCM at 8000 Hz. The length is cut to whole samples before
    /// doubling to bytes, so no sample is split: 0.2 s gives 1600 samples and 3200 bytes.
    /// </summary>
    public static byte[] Wav(float seconds)
    {
        var data = (int)(8000 * seconds) * 2;
        using var ms = new MemoryStream();
        using var bw = new BinaryWriter(ms);
        // The RIFF size counts what follows it: 4 bytes of "WAVE", 24 of the format chunk and 8 of
        // the data header make the 36 added to the samples.
        bw.Write("RIFF"u8); bw.Write(36 + data); bw.Write("WAVE"u8);
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)1); bw.Write(8000); bw.Write(16000); bw.Write((short)2); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(data); bw.Write(new byte[data]);
        bw.Flush();
        return ms.ToArray();
    }

    public void Dispose() => Res.Dispose();
}

public class SoundManagerTest
{
    /// <summary>
    /// The scripts give no cool-down here, so the built-in one applies, and the rows place it
    /// between 0.05 and 0.3 s. The count takes in the first play when both ids share a clip, hence
    /// 2 in the mutual row.
    /// </summary>
    [Theory]
    // first id, its play mutual, second id, seconds between, starts of the second's clip in all
    [InlineData(1, false, 1, 0.05, 1)]   // within the cool-down: silent
    [InlineData(1, false, 1, 0.3, 2)]    // after it: plays again
    [InlineData(1, false, 2, 0.05, 1)]   // another id on the same clip path shares it
    [InlineData(1, true, 1, 0.05, 2)]    // a mutual play starts none
    [InlineData(1, false, 3, 0.05, 1)]   // a cool-down is per clip path: "cry" plays once
    public void CoolDownsArePerClipPathAndMutualPlaysStartNone(int first, bool mutual, int second, double gap, int starts)
    {
        using var f = new SoundFixture();
        f.Sound.PlaySound(first, mutual, eSoundType.Skill);
        f.Step(gap);
        f.Sound.PlaySound(second, false, eSoundType.Skill);
        Assert.Equal(starts, f.Starts(f.Paths[second]));
    }

    [Fact]
    public void TheScriptsCoolDownIsUsedAndAnIdWithoutPathPlaysNothing()
    {
        using var f = new SoundFixture { CoolDown = 1 };
        f.Sound.PlaySound(1, false, eSoundType.Hit);
        f.Step(0.5);
        // Refused at 0.5 s, and the refusal must not restart the cool-down: the next try at 1.1 s
        // is only 0.6 s after this one, yet it plays.
        f.Sound.PlaySound(1, false, eSoundType.Hit);
        Assert.Equal(1, f.Starts("hit"));
        f.Step(0.6);
        f.Sound.PlaySound(1, false, eSoundType.Hit);
        Assert.Equal(2, f.Starts("hit"));
        f.Sound.PlaySound(99, false, eSoundType.Hit);
        Assert.Equal(2, f.Backend.Events.Count(e => e.StartsWith("start", StringComparison.Ordinal)));
        f.Sound.CanPlayScene = false;
        // Id 3 has not been played before, so no cool-down can account for the silence; only the
        // switch can.
        f.Sound.PlaySound(3, false, eSoundType.Hit);
        Assert.Equal(0, f.Starts("cry"));
    }

    /// <summary>
    /// A null leaves the key unwritten and so tests the default: both switches on, both volumes
    /// 0.5. Stored volumes are ten-thousandths, so 2500 reads as 0.25. The value 2 in the last row
    /// shows that a switch is on for 1, not for just any non-zero number.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, true, true, 0.5f, 0.5f)]
    [InlineData(0, 1, 10000, 2500, false, true, 1f, 0.25f)]
    [InlineData(1, 0, 0, 10000, true, false, 0f, 1f)]
    [InlineData(2, 2, 5000, 5000, false, false, 0.5f, 0.5f)]
    public void InitReadsTheFourSettings(int? music, int? sounds, int? musicVolume, int? soundVolume, bool canBgm, bool canScene, float bgmVolume, float vol)
    {
        using var f = new SoundFixture();
        foreach (var (key, v) in new[] { (101, music), (102, sounds), (103, musicVolume), (104, soundVolume) })
            if (v is { } x) SystemSetting.SetInt(key, x, false);
        f.Sound.Init();
        Assert.Equal((canBgm, canScene, bgmVolume, vol), (f.Sound.CanPlayBGM, f.Sound.CanPlayScene, f.Sound.BgmVolume, f.Sound.volume));
    }

    [Fact]
    public void VolumesFollowTheRatesAsTheScriptsGiveThem()
    {
        using var f = new SoundFixture();
        f.Sound.PlaySound(3, 1f, 0.1f, true, (int)eSoundType.Dialog); // rate 0.5, mutual: the channel's volume
        Assert.Equal(0.5f, f.Sound.otherAudioSourceList[eSoundType.Dialog].Volume);
        f.Sound.changeSoundValue(0.8f);
        Assert.Equal(0.4f, f.Sound.volume, 5); // 0.8 × the last play's rate
        // Id 1 has no entry in the rates, and the missing answer counts as 1. The channel still
        // holds the 0.5 of the earlier play, not the 0.4 just set.
        f.Sound.PlaySound(1, 1f, 0.1f, false, (int)eSoundType.Dialog); // rate 1, one-shot over it: 0.5 × 1
        Assert.Equal(0.5f, f.Backend.Playing.Single(p => p.Clip == "hit").Gain, 4);
        f.Sound.StopAudio();
        Assert.Empty(f.Backend.Playing);
        Assert.False(f.Sound.otherAudioSourceList[eSoundType.Dialog].Enabled);
    }

    /// <summary>
    /// Calls the refresh by hand first, so that the list can be checked after each single pass,
    /// then lets frames run it.
    /// </summary>
    [Fact]
    public void DeadSceneSoundsAreDroppedOneARefreshAndTheRestGetTheirVolume()
    {
        using var f = new SoundFixture();
        var objs = Enumerable.Range(0, 3).Select(i => new GameObject("s" + i)).ToArray();
        foreach (var o in objs) f.Sound.AddSceneSound(o, 3, false, 1, 50);
        Assert.Equal(3, f.Sound.m_SceneSoundObjs.Count);
        // One product checks both factors: a fully spatial source (1) at the script's rate (0.5).
        Assert.Equal(0.5f, objs[2].GetComponent<AudioSource>()!.SpatialBlend * objs[2].GetComponent<AudioSource>()!.Volume);
        EngineObject.DestroyImmediate(objs[0]);
        EngineObject.DestroyImmediate(objs[1]);
        f.Sound.volume = 0.5f;
        f.Sound.UpdateSceneSound(SoundManager.RefreshTimer, 0);
        Assert.Equal(2, f.Sound.m_SceneSoundObjs.Count);
        f.Sound.UpdateSceneSound(SoundManager.RefreshTimer, 0);
        Assert.Single(f.Sound.m_SceneSoundObjs);
        Assert.Equal(0.5f, objs[2].GetComponent<AudioSource>()!.Volume, 5); // a refresh that dropped one ends there
        // Three frames are enough for a refresh that finds nothing dead and so gets as far as the
        // volumes.
        f.Step(0.15); // the repeating refresh: base 0.5 × volume 0.5
        Assert.Equal(0.25f, objs[2].GetComponent<AudioSource>()!.Volume, 5);

        f.Sound.CanPlayScene = false;
        f.Sound.AddSceneSound(new GameObject("late"), 3, false, 1, 50);
        Assert.Single(f.Sound.m_SceneSoundObjs);
        f.Step(0.15);
        Assert.Equal(SoundManager.FarAway, f.Sound.soundRoot!.Transform.Position);
    }

    [Fact]
    public void ThreeDSoundComesBackWithTheWorldCameraAfterTheMute()
    {
        using var f = new SoundFixture();
        var cam = new GameObject(Global.CameraObjectName);
        cam.AddComponent<Camera>();
        // The camera stands 2 units from the source, well within its range of 20, so only the mute
        // can silence it.
        cam.Transform.Position = new Vector3(10, 0, 0);
        var src = new GameObject("torch");
        src.Transform.Position = new Vector3(12, 0, 0);
        f.Sound.AddSceneSound(src, 1, true, 1, 20);
        src.GetComponent<AudioSource>()!.Clip = f.Sound.GetAudioClip("hit");
        src.GetComponent<AudioSource>()!.Play();
        f.Sound.ForceMuteSceneSound(true);
        f.Step(0.1);
        Assert.Equal(0, f.Backend.Playing.Last().Gain); // out of reach
        f.Sound.ForceMuteSceneSound(false);
        f.Step(0.1);
        Assert.Equal(cam.Transform.Position, f.Sound.soundRoot!.Transform.Position);
        Assert.True(f.Backend.Playing.Last().Gain > 0.5f); // two units away, heard again
        cam.Transform.Position = new Vector3(40, 0, 0);
        f.Step(0.15);
        Assert.Equal(cam.Transform.Position, f.Sound.soundRoot.Transform.Position); // it keeps with the camera
    }

    /// <summary>
    /// The stepped time comes on top of a first 0.1 s, so 1.7 ends at 1.8 s, before the delay of 2,
    /// and 2.1 ends at 2.2 s, after it. A map sound ignores its delay. Destroying the object
    /// cancels the play, but disabling it does not, so enabling twice plays twice.
    /// </summary>
    [Theory]
    // map sound, delay, seconds stepped, destroyed before the delay, enabled twice, plays
    [InlineData(true, 2f, 0.0, false, false, 1)]
    [InlineData(false, 0f, 0.0, false, false, 1)]
    [InlineData(false, 2f, 1.7, false, false, 0)]
    [InlineData(false, 2f, 2.1, false, false, 1)]
    [InlineData(false, 2f, 2.1, true, false, 0)]
    [InlineData(false, 2f, 2.1, false, true, 2)]
    public void AnAudioSourceIdPlaysAtOnceOrAfterItsDelay(bool mapSound, float delay, double stepped, bool destroyed, bool twice, int plays)
    {
        using var f = new SoundFixture();
        DelayedTaskMgr.Instance.Init();
        var go = new GameObject("door");
        // Kept inactive while the component is added, because it acts as soon as it is enabled and
        // would otherwise run before its id and delay are set.
        go.SetActive(false);
        var id = go.AddComponent<AudioSourceID>();
        (id.ID, id.MapSound, id.DelayTime) = (1, mapSound, delay);
        go.SetActive(true);
        var first = id.pendingTask;
        if (twice)
        {
            go.SetActive(false);
            go.SetActive(true);
            Assert.NotEqual(first, id.pendingTask); // only the last handle is kept
        }
        f.Step(0.1);
        if (destroyed) EngineObject.DestroyImmediate(go);
        f.Step(stepped, 0.1);
        // Counts the manager's own record of plays, which holds both plays of the twice-enabled
        // row although they fall due together.
        Assert.Equal(plays, f.Sound.mPlayed.Count(p => p.Id == 1));
    }

    [Fact]
    public void AnAudioSourceIdWithoutIdLogsAndPlaysNothing()
    {
        using var f = new SoundFixture();
        // The object is active, so the component runs at once with its id unset, and no frame is
        // needed.
        new GameObject("mute").AddComponent<AudioSourceID>();
        Assert.Empty(f.Sound.mPlayed);
        Assert.Contains(f.Res.Errors, e => e.Contains("挂了该组件就把soundid写上好吧", StringComparison.Ordinal));
    }
}

public class BackgroundMusicTest
{
    /// <summary>
    /// Gives -1 for a clip that is not playing, to tell it from one playing at gain 0. Single
    /// throws if the clip plays twice, so a doubled source fails the test too.
    /// </summary>
    private static float Volume(SoundFixture f, string clip) => f.Backend.Playing.Where(p => p.Clip == clip).Select(p => p.Gain).DefaultIfEmpty(-1).Single();

    [Fact]
    public void ATrackChangeFadesTheOldOutThenTheNewIn()
    {
        using var f = new SoundFixture();
        f.Sound.AddBgm(10, true, 0.8f, 1); // no track yet: starts at the next tick
        f.Step(0.1);
        Assert.Equal((10, 0.8f), (f.Sound.GetCurBgm(), f.Sound.curSoundVol));
        f.Step(1.0);
        Assert.Equal(0.8f, Volume(f, "a"), 2);
        f.Sound.sound_timer = 0.5f; // the fade time of the current track
        f.Sound.AddBgm(20, true, 0.6f, 1);
        // Half of the 0.5 s fade has passed, so the gain is near 0.4, and the new track must wait
        // for the rest.
        f.Step(0.25);
        Assert.InRange(Volume(f, "a"), 0.2f, 0.6f); // fading out
        Assert.Equal(-1, Volume(f, "b"));
        f.Step(0.35);
        Assert.Equal(-1, Volume(f, "a"));
        Assert.Equal(20, f.Sound.GetCurBgm());
        f.Step(1.1);
        Assert.Equal(0.6f, Volume(f, "b"), 2);

        f.Sound.AddBgm(20, true, 0.6f, 1); // the same id: not restarted
        f.Step(0.1);
        Assert.Equal(1, f.Starts("b"));
    }

    [Fact]
    public void AnIntervalOfThreeRepeatsEveryClipLengthPlusThreeWithFades()
    {
        using var f = new SoundFixture();
        f.Intervals[10] = 3;
        f.Sound.AddBgm(10, true, 1, 0);
        f.Step(0.1);
        Assert.Equal((3f, 3f, false), (f.Sound.sound_interVal, f.Sound.sound_timer, f.Sound.curSound!.Loop));
        var starts = new List<double>();
        var t = 0.1;
        // Starts are due near 5.1, 10.1 and 15.1 s and the next only at 20.1, so 16 s hold exactly
        // three. The count begins at the start already made, and the tolerance of 0.2 absorbs the
        // 0.05 s frames.
        for (var n = f.Starts("a"); t < 16; t += 0.05)
        {
            f.Res.Client.Engine.Frame(0.05);
            if (f.Starts("a") > n) { n = f.Starts("a"); starts.Add(t); }
        }
        Assert.Equal(3, starts.Count); // after the first at 0.1 s
        Assert.Equal(5.1, starts[0], 0.2); // clip 2 s + 3 s
        Assert.Equal(5, starts[1] - starts[0], 0.2);
        Assert.Equal(5, starts[2] - starts[1], 0.2);
    }

    [Fact]
    public void AnIntervalOfZeroLoopsWithoutPauseAndNoAnswerStopsTheCycle()
    {
        using var f = new SoundFixture();
        f.Intervals[10] = 0;
        f.Sound.AddBgm(10, true, 1, 0);
        f.Step(0.1);
        Assert.True(f.Sound.curSound!.Loop);
        Assert.False(TimeMgr.Instance.CheckHasTimeInterval(SoundManager.SoundInterval));
        Assert.False(TimeMgr.Instance.CheckHasTimeInterval(SoundManager.CutSoundInterval));
        // Two and a half clip lengths with a single start show that the source loops by itself.
        f.Step(5);
        Assert.Equal(1, f.Starts("a"));
        Assert.Equal(1f, Volume(f, "a"), 2);
    }

    [Fact]
    public void DeletingTheCurrentTrackLetsItBeAddedAgain()
    {
        using var f = new SoundFixture();
        f.Sound.AddBgm(10, true, 1, 0);
        f.Step(0.1);
        f.Sound.DelBgm(10, 0);
        f.Step(0.1);
        // The id has to be cleared with the source, since adding the id that is still current does
        // not restart it.
        Assert.Equal((null, 0), (f.Sound.curSound, f.Sound.curSoundId));
        f.Sound.AddBgm(10, true, 1, 0);
        f.Step(0.2);
        Assert.Equal(2, f.Starts("a"));
        Assert.Equal(1f, Volume(f, "a"), 2);

        f.Sound.DelBgm(20, 0); // no source carries its clip: nothing
        Assert.Single(f.Sound.Bgm);
    }

    [Fact]
    public void TheMusicVolumeTakesTheRateAndTheSwitchStopsAndRestarts()
    {
        using var f = new SoundFixture();
        f.Rates[10] = 0.5f;
        f.Sound.AddBgm(10, true, 1, 0);
        f.Step(0.1);
        Assert.Equal(0.5f, f.Sound.bgmrate);
        f.Sound.ChangeBgmValue(0.6f, 0.2f);
        f.Step(0.3);
        // The rate goes into the music volume, 0.6 × 0.5 = 0.3, while the track's own volume keeps
        // the plain 0.6.
        Assert.Equal((0.3f, 0.6f), (f.Sound.BgmVolume, f.Sound.curSoundVol));
        Assert.Equal(0.3f, Volume(f, "a"), 2);

        f.Sound.RefBgmSet(false);
        // No frame runs between switch and check, so the stop is immediate and does not fade.
        Assert.Equal(-1, Volume(f, "a"));
        f.Sound.RefBgmSet(true);
        Assert.Equal(2, f.Starts("a"));

        f.Sound.UnloadRuntimeClips();
        f.Step(0.05);
        // 0 and not -1: the source still counts as playing but is silent once its clip is
        // unloaded.
        Assert.Equal(0, Volume(f, "a"));
    }
}
