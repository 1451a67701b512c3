using Client.Core;
using Engine.Scene;
using Engine.Timing;

namespace Client.World;

/// <summary>
/// The timed-destroy component of an effect instance: measures its lifetime (game time) from the
/// moment it is shown and, when it is up, hands the instance back through its finished callbacks
/// (normally the effect manager's); without a callback it destroys the instance. Each start
/// chooses, from the smoothed frame rate against <see cref="DefaultFps"/>, how many detail levels
/// to show, and keeps <see cref="GameDefine.ShowEffectCount"/>: a shown instance counts once until
/// it is disabled, however often it is disabled and enabled again.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class DestroyForTime : Behaviour
{
    static DestroyForTime() => StaticState.Register(typeof(DestroyForTime));

    /// <summary>The finished callback: the instance and whether it is forced (always true).</summary>
    public delegate void OnDestroyEffect(GameObject instance, bool force);

    public GameObject[] EffectBase = Array.Empty<GameObject>();
    public GameObject[] EffectLevel1 = Array.Empty<GameObject>();
    public GameObject[] EffectLevel2 = Array.Empty<GameObject>();
    public GameObject[] EffectLevel3 = Array.Empty<GameObject>();
    public int DefaultFps = 30;

    /// <summary>The global finished callback, installed by the effect manager.</summary>
    [SetAtRunTime("the effect manager when it wakes, or the scripts")]
    public static OnDestroyEffect? monDestroyEffect;

    private readonly List<OnDestroyEffect> finishedCallback = new();
    public float time = 0.1f;
    public float timeMultiplier = 1f;
    public bool mbRemove;
    public float fStartTime;
    private bool _counted;
    private bool _firstFrame = true;

    /// <summary>How many detail levels the last start showed (0 to 3; -1 when it showed nothing).</summary>
    public int ShownLevels { get; private set; } = -1;

    public static void SetDestroyEffect(OnDestroyEffect? callback, bool force) => monDestroyEffect = callback;

    /// <summary>Adds a callback for this run; the next start puts the global callback back alone.</summary>
    public void SetDestroyEffectCallBack(OnDestroyEffect? callback)
    {
        if (callback is not null) finishedCallback.Add(callback);
    }

    protected override void Awake() => Begin();

    protected override void Start()
    {
        if (!_firstFrame) return;
        _firstFrame = false;
        DefaultFps = Time.TargetFrameRate;
    }

    protected override void OnEnable() => fStartTime = (float)Time.GameTime;

    protected override void Update()
    {
        if (mbRemove) return;
        if (Time.GameTime - fStartTime > time * timeMultiplier) Finish();
    }

    protected override void OnDisable()
    {
        if (!_counted) return;
        _counted = false;
        GameDefine.ShowEffectCount--;
    }

    protected override void OnDestroy()
    {
        if (mbRemove || finishedCallback.Count == 0) return;
        mbRemove = true;
        timeMultiplier = 1;
        Call();
    }

    /// <summary>Runs again from now: not removed, multiplier 1, then the start (the pool hands a free instance out again).</summary>
    public void Reset()
    {
        mbRemove = false;
        fStartTime = (float)Time.GameTime;
        timeMultiplier = 1;
        Begin();
    }

    /// <summary>Ends now through the finish step.</summary>
    public void Suicide()
    {
        fStartTime = -1_000_000_000f;
        timeMultiplier = 1;
        Finish();
    }

    /// <summary>Marks it removed and destroys its object without any callback.</summary>
    public void DestroyWithoutCallback()
    {
        mbRemove = true;
        Destroy(GameObject);
    }

    /// <summary>The finish step: the callbacks with the instance, or without any the instance destroyed.</summary>
    public void Finish()
    {
        if (finishedCallback.Count == 0)
        {
            Destroy(GameObject);
            return;
        }
        mbRemove = true;
        timeMultiplier = 1;
        Call();
    }

    private void Call()
    {
        foreach (var cb in finishedCallback.ToArray())
        {
            try
            {
                cb(GameObject, true);
            }
            catch (Exception e)
            {
                Debuger.LogError(e);
            }
        }
    }

    private void Begin()
    {
        finishedCallback.Clear();
        if (monDestroyEffect is not null) finishedCallback.Add(monDestroyEffect);
        Show(EffectBase, false);
        Show(EffectLevel1, false);
        Show(EffectLevel2, false);
        Show(EffectLevel3, false);
        var dt = Time.SmoothDeltaTime;
        var f = dt > 0 ? 1f / dt : float.PositiveInfinity;
        var t = DefaultFps;
        if (f < t - 15)
        {
            ShownLevels = -1;
            return;
        }
        Show(EffectBase, true);
        if (!_counted)
        {
            _counted = true;
            GameDefine.ShowEffectCount++;
        }
        ShownLevels = f >= t - 2 ? 3 : f >= t - 3 ? 2 : f >= t - 4 ? 1 : 0;
        if (ShownLevels >= 1) Show(EffectLevel1, true);
        if (ShownLevels >= 2) Show(EffectLevel2, true);
        if (ShownLevels >= 3) Show(EffectLevel3, true);
    }

    private static void Show(GameObject[] parts, bool on)
    {
        foreach (var p in parts)
            if (p.IsAlive()) p.SetActive(on);
    }
}

/// <summary>Destroys its object after <see cref="m_fLife"/> seconds of game time.</summary>
[TemplateComponent]
public sealed class DummyPlayerSuicide : Behaviour
{
    public float m_fLife = 10;

    protected override void Update()
    {
        m_fLife -= Time.DeltaTime;
        if (m_fLife <= 0) Destroy(GameObject);
    }
}
