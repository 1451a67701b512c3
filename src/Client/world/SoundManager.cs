using System.Numerics;
using Client.Core;
using Client.Resources;
using Client.Widgets;
using Engine.Assets;
using Engine.Audio;
using Engine.Scene;

namespace Client.World;

/// <summary>The sound channels; each channel used gets its own audio source.</summary>
[ScriptVisible]
public enum eSoundType
{
    None = 0,
    UI = 1,
    Skill = 2,
    Hit = 3,
    Bellow = 4,
    Die = 5,
    Talk = 6,
    Dialog = 7,
}

/// <summary>
/// The client's one sound player. Sounds are named by ids that the scripts turn into clip paths
/// ("getMapsSoundsPath"), volume rates ("GetSoundVolRate") and cool-downs ("GetSoundCoolDown").
/// It owns the sound root with the listener, one source per channel for 2-D sounds, the per-clip
/// cool-downs, the 3-D scene sounds refreshed every 0.1 s, and the background music (one track at
/// a time on its own source, cross-faded on <see cref="TimeMgr"/> timers). Main thread only.
/// </summary>
/// <remarks>
/// While scene sounds are audible the sound root (and so the listener) stays with the world
/// camera, moved there at every refresh; when they are silenced it goes far away, and the next
/// refresh after they are audible again brings it back.
/// </remarks>
[ScriptVisible]
public sealed class SoundManager : Singleton<SoundManager>
{
    static SoundManager() => StaticState.Register(typeof(SoundManager));

    /// <summary>A clip is not started again while its cool-down runs.</summary>
    public const int SoundSamePlayMax = 1;

    /// <summary>The cool-down used when the scripts give none.</summary>
    public const float SoundSamePlayCD = 0.1f;

    /// <summary>The user-interface channel as a number, for callers without the enum.</summary>
    public const int SoundTypeUI = (int)eSoundType.UI;

    /// <summary>Where the sound root goes while scene sounds must be silent.</summary>
    public static readonly Vector3 FarAway = new(99999, 99999, 99999);

    public const string SoundRootName = "[SoundRoot]";
    public const string RefreshTimer = "UpdateSceneSound";
    public const string WaitExChangeMusic = "WaitExChangeMusic";
    public const string SoundInterval = "SoundInterval";
    public const string AddSoundInterval = "AddSoundInterval";
    public const string CutSoundInterval = "cutSoundInterval";
    public const string RecoverSound = "recoverSound";

    /// <summary>A running cool-down: the clip path, seconds left, the channel.</summary>
    [ScriptVisible]
    public sealed class SoundCDInfo
    {
        public string Name = "";
        public float time;
        public int type;
    }

    /// <summary>One play handed to a channel while sounds were on (whether or not its clip came).</summary>
    public readonly record struct PlayedSound(int Id, bool IsMutual, int Type);

    public float volume = 1;
    public float volrate = 1;
    public bool CanPlayBGM = true;
    public bool CanPlayScene = true;
    public int SoundPathType { get; set; }

    public readonly Dictionary<eSoundType, AudioSource> otherAudioSourceList = new();
    public GameObject? soundRoot;
    public static readonly Dictionary<int, Dictionary<int, string>> m_MapSoundMap = new();
    public readonly Dictionary<int, (GameObject Obj, float BaseVolume)> m_SceneSoundObjs = new();
    public bool m_bForceMuteSceneSound;
    public readonly List<SoundCDInfo> CDMap = new();
    public float lastBreathTime;

    /// <summary>The plays asked for while sounds were on, oldest first: what the touch feedback is checked by.</summary>
    public readonly List<PlayedSound> mPlayed = new();

    // ---- music ----
    public float BgmVolume = 0.8f;
    public float bgmrate = 1;
    public float changeTime = 2;
    public readonly List<AudioSource> Bgm = new();
    public AudioSource? curSound;
    public int curSoundId;
    public float curSoundVol;
    public string resPath = "";
    public int wait_sundid;
    public bool wait_loop;
    public float wait_value;
    public float wait_addTime;
    public float sound_interVal;
    public float sound_timer;

    /// <summary>The music id asked for last (playing or pending), removed by its <see cref="DelBgm(int, float)"/>.</summary>
    public readonly List<int> mBgm = new();

    /// <summary>True once start-up readied the sound side.</summary>
    public bool IsInit { get; private set; }

    /// <summary>Reads the settings 101 to 104: music on, sounds on, music and sound volume × 10000.</summary>
    public void Init()
    {
        IsInit = true;
        CanPlayBGM = SystemSetting.GetInt(101, false, 1) == 1;
        CanPlayScene = SystemSetting.GetInt(102, false, 1) == 1;
        BgmVolume = SystemSetting.GetInt(103, false, 5000) / 10000f;
        volume = SystemSetting.GetInt(104, false, 5000) / 10000f;
    }

    private static float Now => (float)Engine.Timing.Time.RealTimeSinceStartup;

    private static float VolRate(int soundId)
    {
        var answer = ScriptBridge.Query("GetSoundVolRate", p => p.SetInt(soundId));
        return answer is not null && answer.Count > 0 ? answer.GetFloat(0) : 1f;
    }

    // ---- 2-D sounds ----

    public void PlaySound(int soundId, bool isMutual, eSoundType type)
    {
        var answer = ScriptBridge.Query("GetSoundCoolDown", p => p.SetInt(soundId));
        var cd = answer is not null && answer.Count > 0 ? answer.GetFloat(0) : SoundSamePlayCD;
        PlaySound(soundId, volume, cd, isMutual, (int)type);
    }

    /// <summary>The channel as a number (1 = user interface).</summary>
    public void PlaySound(int soundId, bool isMutual, int type) => PlaySound(soundId, isMutual, (eSoundType)type);

    public void PlaySound_WithCd(int soundId, float cd, bool isMutual, eSoundType type) => PlaySound(soundId, volume, cd, isMutual, (int)type);

    /// <summary>
    /// Plays the clip of the id on the channel's source: mutual plays replace what the channel
    /// plays and start no cool-down; others play over it at <paramref name="vol"/> × the id's rate
    /// and start one for the clip path (ids sharing a path share it).
    /// </summary>
    public void PlaySound(int soundId, float vol, float cd, bool isMutual, int type)
    {
        if (!CanPlayScene) return;
        mPlayed.Add(new PlayedSound(soundId, isMutual, type));
        var rate = VolRate(soundId);
        volrate = rate;
        var v = rate * vol;
        var path = GetMapsSoundsPath(soundId, SoundPathType);
        if (path.Length == 0) return;
        var channel = (eSoundType)type;
        if (!otherAudioSourceList.TryGetValue(channel, out var source) || !source.IsAlive())
        {
            source = GetAudioSource(channel, 1);
            otherAudioSourceList[channel] = source;
        }
        OnCDBreath();
        foreach (var e in CDMap)
            if (e.Name == path) return;
        var clip = GetAudioClip(path);
        if (clip is null || clip.LoadState != AudioDataLoadState.Loaded) return;
        source.Enabled = true;
        if (isMutual)
        {
            source.Clip = clip;
            source.Volume = v;
            source.Play();
            return;
        }
        source.PlayOneShot(clip, v);
        CDMap.Add(new SoundCDInfo { Name = path, time = cd, type = type });
    }

    /// <summary>The clip path of the id for the path kind, cached once the scripts named one.</summary>
    public static string GetMapsSoundsPath(int soundId, int pathKind)
    {
        if (!m_MapSoundMap.TryGetValue(pathKind, out var map)) m_MapSoundMap[pathKind] = map = new Dictionary<int, string>();
        if (map.TryGetValue(soundId, out var known)) return known;
        var answer = ScriptBridge.Query("getMapsSoundsPath", p => p.SetInt(soundId).SetInt(pathKind));
        if (answer is null || answer.Count < 1) return "";
        var path = answer.GetString(0) ?? "";
        map[soundId] = path;
        return path;
    }

    public AudioClip? GetAudioClip(string clipPath) => AudioClipManager.Instance.GetClip(clipPath);

    public AudioSource GetAudioSource(eSoundType type, float vol)
    {
        var go = new GameObject(type.ToString());
        go.Transform.SetParent(SoundRoot().Transform, false);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Volume = vol;
        return source;
    }

    public void StopMutualSound(eSoundType type)
    {
        if (otherAudioSourceList.TryGetValue(type, out var s) && s.IsAlive()) ClearClip(s);
    }

    public void StopSound(eSoundType type)
    {
        if (!otherAudioSourceList.TryGetValue(type, out var s) || !s.IsAlive()) return;
        s.Enabled = false;
        ClearClip(s);
    }

    public void StopAudio()
    {
        try
        {
            foreach (var s in otherAudioSourceList.Values)
            {
                if (!s.IsAlive()) continue;
                s.Enabled = false;
                ClearClip(s);
            }
        }
        catch (Exception e)
        {
            Debuger.LogError(e.Message + "   ==StopAudio");
        }
    }

    private static void ClearClip(AudioSource s)
    {
        s.Stop();
        s.Clip = null;
    }

    /// <summary>The sound volume becomes <paramref name="v"/> × the rate of the sound played last.</summary>
    public void changeSoundValue(float v) => volume = volrate * v;

    public void RefSoundSet(bool on) => CanPlayScene = on;

    /// <summary>Advances the cool-downs by the real time since the last call, dropping those that ran out.</summary>
    public void OnCDBreath()
    {
        var now = Now;
        var elapsed = now - lastBreathTime;
        CDMap.RemoveAll(e =>
        {
            if (string.IsNullOrEmpty(e.Name)) return true;
            e.time -= elapsed;
            return e.time <= 0;
        });
        lastBreathTime = now;
    }

    /// <summary>Silences the current music, releases the clips the scripts do not keep and ends the cool-downs.</summary>
    public void UnloadRuntimeClips()
    {
        if (curSound.IsAlive()) curSound.Volume = 0;
        AudioClipManager.Instance.ClearAll();
        CDMap.Clear();
    }

    // ---- the sound root and 3-D scene sounds ----

    /// <summary>"[SoundRoot]" with the listener, made on first need; the refresh timer is (re)added whenever it is asked for.</summary>
    public GameObject SoundRoot()
    {
        if (!soundRoot.IsAlive())
        {
            soundRoot = new GameObject(SoundRootName);
            soundRoot.AddComponent<AudioListener>();
            GameObject.DontDestroyOnLoad(soundRoot);
        }
        if (!TimeMgr.Instance.CheckHasTimeInterval(RefreshTimer))
            TimeMgr.Instance.AddTimeInterval(RefreshTimer, new TimerStruct(-1, false, UpdateSceneSound, 0.1f));
        return soundRoot;
    }

    public void AddSceneSound(GameObject? obj)
    {
        if (!CanPlayScene || !obj.IsAlive()) return;
        var source = obj.GetComponent<AudioSource>();
        if (source is null || m_SceneSoundObjs.ContainsKey(obj.InstanceId)) return;
        SoundRoot();
        m_SceneSoundObjs[obj.InstanceId] = (obj, source.Volume);
    }

    public void AddSceneSound(GameObject? obj, int soundId, bool loop, float minDistance, float maxDistance)
    {
        if (!CanPlayScene || !obj.IsAlive()) return;
        SoundRoot();
        var source = obj.GetComponent<AudioSource>();
        if (source is null)
        {
            source = obj.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
        }
        var rate = VolRate(soundId);
        volrate = rate;
        var v = rate * volume;
        source.SpatialBlend = 1;
        source.Loop = loop;
        source.Volume = v;
        source.PlayOnAwake = false;
        source.MinDistance = minDistance;
        source.MaxDistance = maxDistance;
        var path = GetMapsSoundsPath(soundId, 1);
        if (path.Length > 0 && GetAudioClip(path) is { } clip) source.PlayOneShot(clip, v);
        m_SceneSoundObjs.TryAdd(obj.InstanceId, (obj, v));
    }

    public void DelSceneSound(GameObject? obj)
    {
        if (obj is null) return;
        m_SceneSoundObjs.Remove(obj.InstanceId);
        if (!obj.IsAlive()) return;
        var source = obj.GetComponent<AudioSource>();
        var id = obj.GetComponent<AudioSourceID>();
        if (source is null || id is null) return;
        EngineObject.Destroy(source);
        EngineObject.Destroy(id);
    }

    public void ForceMuteSceneSound(bool mute)
    {
        m_bForceMuteSceneSound = mute;
        UpdateSceneSound(RefreshTimer, 0);
    }

    /// <summary>
    /// The scene-sound refresh: the root goes far away while sounds are silenced, else back to the
    /// world camera; the first dead registration is dropped (one a refresh); the rest get their
    /// base volume × <see cref="volume"/>.
    /// </summary>
    public void UpdateSceneSound(string name, float time)
    {
        var root = SoundRoot().Transform;
        if (m_bForceMuteSceneSound || !CanPlayScene) root.Position = FarAway;
        else if (Global.Instance.MainCamera is { } cam)
        {
            root.Position = cam.Transform.Position;
            root.Rotation = cam.Transform.Rotation;
        }
        else if (root.Position == FarAway) root.Position = Vector3.Zero;
        int? dead = null;
        foreach (var (key, (obj, baseVolume)) in m_SceneSoundObjs)
        {
            if (!obj.IsAlive())
            {
                dead = key;
                break;
            }
            if (obj.GetComponent<AudioSource>() is { } s) s.Volume = baseVolume * volume;
        }
        if (dead is { } k) m_SceneSoundObjs.Remove(k);
    }

    // ---- music ----

    public void AddBgm(int id) => AddBgm(id, true, BgmVolume, changeTime);

    public void AddBgm(int id, bool loop, float vol) => AddBgm(id, loop, vol, changeTime);

    /// <summary>Changes to the track of the id: the current one fades out over its fade time, then the new one fades in.</summary>
    public void AddBgm(int id, bool loop, float vol, float fadeIn)
    {
        if (id != curSoundId || resPath.Length > 0)
        {
            var rate = VolRate(id);
            bgmrate = rate;
            resPath = "";
            QueueTrack(id, loop, rate * vol, fadeIn);
            mBgm.Clear();
            mBgm.Add(id);
        }
        else if (CanPlayBGM && curSound.IsAlive()) Fade(curSound, curSoundVol, sound_timer, null);
    }

    public void AddBgm(string bundlePath) => AddBgm(bundlePath, true, BgmVolume, changeTime);

    /// <summary>Changes to a track from a start-up bundle.</summary>
    public void AddBgm(string bundlePath, bool loop, float vol, float fadeIn)
    {
        bgmrate = 1;
        if (!string.IsNullOrEmpty(bundlePath) && bundlePath != resPath)
        {
            resPath = bundlePath;
            QueueTrack(0, loop, vol, fadeIn);
            mBgm.Clear();
        }
        else if (CanPlayBGM && curSound.IsAlive()) Fade(curSound, curSoundVol, sound_timer, null);
    }

    private void QueueTrack(int id, bool loop, float vol, float fadeIn)
    {
        var timers = TimeMgr.Instance;
        timers.RmvTimeInterval(WaitExChangeMusic);
        if (curSound.IsAlive()) Fade(curSound, 0, sound_timer, null);
        (wait_sundid, wait_loop, wait_value, wait_addTime) = (id, loop, vol, fadeIn);
        timers.AddTimeInterval(WaitExChangeMusic, Once(sound_timer, (_, _) => StartPendingTrack()));
    }

    private void StartPendingTrack()
    {
        DelAllBGM(0);
        AudioClip? clip;
        string name;
        if (resPath.Length == 0)
        {
            name = GetMapsSoundsPath(wait_sundid, 1);
            if (name.Length == 0) return;
            clip = GetAudioClip(name);
        }
        else
        {
            name = resPath;
            clip = InternalResManager.Instance.LoadBundle(resPath, 1, false, false) as AudioClip;
        }
        if (clip is null) return;
        AudioSource? source = null;
        foreach (var s in Bgm)
            if (s.IsAlive() && (s.Clip is null || s.GameObject.Name == name)) { source = s; break; }
        if (source is null)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(SoundRoot().Transform, false);
            source = go.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
        }
        source.Volume = 0;
        Fade(source, wait_value, wait_addTime, null);
        curSoundVol = wait_value;
        source.Loop = wait_loop;
        source.Clip = clip;
        source.Mute = !CanPlayBGM;
        curSound = source;
        curSoundId = wait_sundid;
        if (CanPlayBGM)
        {
            source.Play();
            SetRepeatCycle();
        }
        if (!Bgm.Contains(source)) Bgm.Add(source);
    }

    /// <summary>
    /// The repeat of the current track: "gdSoundData" gives one value that is both the pause
    /// between plays and the fade time at each end (1 for a bundle track); 0 loops plainly.
    /// </summary>
    private void SetRepeatCycle()
    {
        var timers = TimeMgr.Instance;
        var fromBundle = resPath.Length > 0;
        DataPacket? answer = null;
        if (!fromBundle) answer = ScriptBridge.Query("gdSoundData", p => p.SetInt(curSoundId));
        if (!(fromBundle || (curSound.IsAlive() && curSound.Clip is not null && answer is not null)))
        {
            timers.RmvTimeInterval(SoundInterval);
            timers.RmvTimeInterval(AddSoundInterval);
            timers.RmvTimeInterval(CutSoundInterval);
            return;
        }
        var value = fromBundle ? 1f : answer!.GetFloat(0);
        sound_interVal = value;
        sound_timer = value;
        var length = curSound?.Clip?.Length ?? 0;
        if (sound_interVal > 0)
        {
            if (curSound.IsAlive()) curSound.Loop = false;
            timers.AddTimeInterval(SoundInterval, Once(sound_interVal + length, OnSoundInterval));
        }
        else
        {
            timers.RmvTimeInterval(SoundInterval);
            timers.RmvTimeInterval(AddSoundInterval);
        }
        if (sound_timer > 0) timers.AddTimeInterval(CutSoundInterval, Once(length - sound_timer, OnCutSound));
        else timers.RmvTimeInterval(CutSoundInterval);
    }

    private void OnSoundInterval(string n, float t)
    {
        TimeMgr.Instance.AddTimeInterval(AddSoundInterval, Once(2, OnAddSoundInterval));
        if (!curSound.IsAlive() || curSound.Clip is null) return;
        curSound.Play();
        Fade(curSound, curSoundVol, sound_timer, null);
        TimeMgr.Instance.AddTimeInterval(CutSoundInterval, Once(curSound.Clip.Length - sound_timer, OnCutSound));
    }

    private void OnAddSoundInterval(string n, float t)
    {
        if (!curSound.IsAlive() || curSound.Clip is null) return;
        TimeMgr.Instance.AddTimeInterval(SoundInterval, Once(sound_interVal - 2 + curSound.Clip.Length, OnSoundInterval));
    }

    private void OnCutSound(string n, float t)
    {
        if (!curSound.IsAlive()) return;
        Fade(curSound, 0, sound_timer, null);
        TimeMgr.Instance.AddTimeInterval(RecoverSound, Once(sound_timer, OnRecover));
    }

    private void OnRecover(string n, float t)
    {
        if (!curSound.IsAlive() || curSound.Clip is null) return;
        Fade(curSound, curSoundVol, sound_timer, null);
        TimeMgr.Instance.AddTimeInterval(CutSoundInterval, Once(curSound.Clip.Length - sound_timer, OnCutSound));
    }

    // A timer of TimeMgr that falls due once after the delay.
    private static TimerStruct Once(float delay, TimerStruct.TimeInterval then) => new(Math.Max(0, delay), false, then, -1);

    private static void Fade(AudioSource source, float to, float time, Action? then) =>
        MyTween.Launch<AudioSourceTween>(source.GameObject, time)?.AddInfo("volume", to).AddAction(then);

    public void DelBgm(int id) => DelBgm(id, changeTime);

    /// <summary>
    /// Ends the track of the id (at once for 0 seconds, else after a fade). When it is the current
    /// track, the current track is forgotten too, so that adding the id again starts it anew.
    /// </summary>
    public void DelBgm(int id, float time)
    {
        mBgm.Remove(id);
        var name = GetMapsSoundsPath(id, 1);
        var i = Bgm.FindIndex(s => s.IsAlive() && s.Clip is not null && s.GameObject.Name == name);
        if (i < 0) return;
        var source = Bgm[i];
        Bgm.RemoveAt(i);
        if (ReferenceEquals(source, curSound))
        {
            curSound = null;
            curSoundId = 0;
        }
        EndSource(source, time);
    }

    public void DelAllBGM(float time)
    {
        for (var i = Bgm.Count - 1; i >= 0; i--)
            if (Bgm[i].IsAlive()) EndSource(Bgm[i], time);
        Bgm.Clear();
    }

    private static void EndSource(AudioSource source, float time)
    {
        var go = source.GameObject;
        if (time <= 0) EngineObject.Destroy(go);
        else Fade(source, 0, time, () => EngineObject.Destroy(go));
    }

    public int GetCurBgm() => curSoundId;

    public void RefBgmSet(bool on)
    {
        CanPlayBGM = on;
        foreach (var s in Bgm)
        {
            if (!s.IsAlive()) continue;
            if (on)
            {
                s.Mute = false;
                s.Play();
                SetRepeatCycle();
            }
            else
            {
                s.Stop();
                s.Mute = false;
            }
        }
    }

    public void ChangeBgmValue(float v)
    {
        BgmVolume = v;
        ChangeBgmValue(v, changeTime);
    }

    /// <summary>The music volume becomes <see cref="bgmrate"/> × v, faded to over time; v itself is the fade-back level.</summary>
    public void ChangeBgmValue(float v, float time)
    {
        if (v >= 0) BgmVolume = bgmrate * v;
        if (BgmVolume >= 0)
            foreach (var s in Bgm)
                if (s.IsAlive()) Fade(s, BgmVolume, time, null);
        curSoundVol = v;
    }
}

/// <summary>
/// Plays a sound id from its object when enabled: at once (<see cref="MapSound"/> or no delay) or
/// after <see cref="DelayTime"/> seconds on the delayed tasks; 3-D as a scene sound, else on the
/// user-interface channel. Destroying the object cancels a pending play and drops the scene sound.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class AudioSourceID : Behaviour
{
    public bool MapSound = true;
    public int ID;
    public float DelayTime;
    public bool isMutual;
    public bool is3D;
    public int pendingTask = -1;

    protected override void OnEnable()
    {
        if (ID == 0)
        {
            Debuger.LogError("挂了该组件就把soundid写上好吧 不然不播音效 对象为" + GameObject);
            return;
        }
        if (MapSound || DelayTime == 0)
        {
            PlaySound();
            return;
        }
        pendingTask = DelayedTaskMgr.Instance.AddTask(DelayTime, _ =>
        {
            pendingTask = -1;
            PlaySound();
        }, -1);
    }

    public void PlaySound()
    {
        if (is3D) SoundManager.Instance.AddSceneSound(GameObject, ID, false, 1, 500);
        else SoundManager.Instance.PlaySound(ID, isMutual, eSoundType.UI);
    }

    protected override void OnDestroy()
    {
        if (pendingTask != -1) DelayedTaskMgr.Instance.DelTask(pendingTask);
        pendingTask = -1;
        SoundManager.Instance.DelSceneSound(GameObject);
    }
}
