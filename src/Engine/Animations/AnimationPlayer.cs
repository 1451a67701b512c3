using Engine.Diagnostics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Animations;

/// <summary>
/// One clip in an <see cref="Animation"/> under a name: its time (seconds, running at
/// <see cref="Speed"/>), whether it plays, and how it wraps.
/// </summary>
public sealed class AnimationState
{
    internal Transform?[]? Targets;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Time { get; set; }
    public float Speed { get; set; } = 1;
    public WrapMode WrapMode { get; set; }
    public bool IsPlaying { get; internal set; }
    public float Length => Clip.Length;

    /// <summary>The time as a fraction of the length (0 for a clip of no length).</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    /// <summary>The clip time the pose is taken at, for the state's time and wrap mode.</summary>
    internal float SampleTime()
    {
        var len = Length;
        if (len <= 0) return 0;
        switch (WrapMode)
        {
            case WrapMode.Loop:
                var t = Time % len;
                return t < 0 ? t + len : t;
            case WrapMode.PingPong:
                var p = Math.Abs(Time) % (2 * len);
                return p > len ? 2 * len - p : p;
            default:
                return Math.Clamp(Time, 0, len);
        }
    }
}

/// <summary>
/// The clip player: clips under names, in the order added, one of them the default
/// (<see cref="Clip"/>), played at once when the object becomes live if
/// <see cref="PlayAutomatically"/>. Playing a clip stops the others. The engine advances the
/// playing clips every frame by the scaled delta (after the behaviours' <c>Update</c> and the
/// tweens) and puts the object in their pose. A clip of <see cref="WrapMode.Once"/> holds its
/// last pose and stops when its time passes its length (or 0, playing backwards).
/// </summary>
public sealed class Animation : Behaviour, ILiveListed
{
    private readonly List<AnimationState> _states = new();
    private AnimationClip? _clip;
    int ILiveListed.LiveSlot { get; set; } = -1;

    /// <summary>The default clip; setting one not yet added adds it under its own name.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && !_states.Exists(s => s.Clip == value)) AddClip(value, value.Name);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    public int GetClipCount() => _states.Count;

    /// <summary>The states, in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    public AnimationState? this[string name] => _states.Find(s => s.Name == name);

    /// <summary>Adds a clip under a name; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var i = _states.FindIndex(s => s.Name == name);
        var state = new AnimationState(name, clip);
        if (i >= 0) _states[i] = state;
        else _states.Add(state);
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    /// <summary>Plays the default clip.</summary>
    public bool Play() => _clip is not null && Play(_states.Find(s => s.Clip == _clip)!.Name);

    /// <summary>
    /// Plays the clip of that name and stops the others. A clip that was not playing starts from
    /// 0 (from its end with a negative speed); one playing goes on. An unknown name is logged.
    /// </summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            EngineLog.Warning($"animation \"{name}\" not found on {GameObject.Name}");
            return false;
        }
        foreach (var s in _states)
            if (s != state) s.IsPlaying = false;
        if (!state.IsPlaying) state.Time = state.Speed < 0 ? state.Length : 0;
        state.IsPlaying = true;
        Apply(state);
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) s.IsPlaying = false;
    }

    public void Stop(string name)
    {
        if (this[name] is { } s) s.IsPlaying = false;
    }

    /// <summary>Every clip back to time 0.</summary>
    public void Rewind()
    {
        foreach (var s in _states) s.Time = 0;
    }

    public void Rewind(string name)
    {
        if (this[name] is { } s) s.Time = 0;
    }

    public bool IsPlaying()
    {
        foreach (var s in _states)
            if (s.IsPlaying) return true;
        return false;
    }

    public bool IsPlaying(string name) => this[name]?.IsPlaying ?? false;

    /// <summary>Puts the object in the pose of the playing clips now.</summary>
    public void Sample()
    {
        foreach (var s in _states)
            if (s.IsPlaying) Apply(s);
    }

    internal void Advance(float dt)
    {
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.IsPlaying) continue;
            s.Time += dt * s.Speed;
            var ended = s.WrapMode == WrapMode.Once && (s.Time >= s.Length && s.Speed >= 0 || s.Time <= 0 && s.Speed < 0);
            Apply(s);
            if (ended) s.IsPlaying = false;
        }
    }

    private void Apply(AnimationState s)
    {
        var bindings = s.Clip.Bindings;
        if (s.Targets is null || s.Targets.Length != bindings.Length)
        {
            s.Targets = new Transform?[bindings.Length];
            for (var i = 0; i < bindings.Length; i++) s.Targets[i] = bindings[i].Resolve(Transform);
        }
        var t = s.SampleTime();
        for (var i = 0; i < bindings.Length; i++) bindings[i].Apply(s.Targets[i], t);
    }

    protected override void OnEnable()
    {
        AnimationSystem.Add(this);
        if (PlayAutomatically && _clip is not null && !IsPlaying()) Play();
    }

    protected override void OnDisable() => AnimationSystem.Remove(this);
}
