using Engine.Assets;
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Animations;

/// <summary>A state of a controller: a clip played at a speed; it loops when its clip does.</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, float Speed = 1)
{
    public bool Loop => Clip.WrapMode is WrapMode.Loop or WrapMode.PingPong;
}

/// <summary>States over clips; the first is the default unless <see cref="DefaultState"/> names another.</summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorState> _states = new();

    public AnimatorController(string name = "") : base(name) { }

    public IReadOnlyList<AnimatorState> States => _states;

    public string? DefaultState { get; set; }

    public void AddState(AnimatorState state)
    {
        if (_states.Exists(s => s.Name == state.Name)) throw new ArgumentException($"a state \"{state.Name}\" exists already", nameof(state));
        _states.Add(state);
    }

    public AnimatorState? Find(string name) => _states.Find(s => s.Name == name);

    /// <summary>The clips of the states, each once, in state order.</summary>
    public AnimationClip[] AnimationClips
    {
        get
        {
            var list = new List<AnimationClip>();
            foreach (var s in _states)
                if (!list.Contains(s.Clip)) list.Add(s.Clip);
            return list.ToArray();
        }
    }

    internal AnimatorState? Default => (DefaultState is null ? null : Find(DefaultState)) ?? (_states.Count > 0 ? _states[0] : null);
}

/// <summary>When an animator whose renderers are all hidden still runs.</summary>
public enum AnimatorCullingMode
{
    AlwaysAnimate,
    /// <summary>Time goes on; the pose is not applied while hidden.</summary>
    CullUpdateTransforms,
    /// <summary>Nothing happens while hidden.</summary>
    CullCompletely,
}

/// <summary>The current state of an animator.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays the states of a controller: the default state when the controller is set, another with
/// <see cref="Play"/>. The engine advances it each frame by the scaled delta times
/// <see cref="Speed"/> and the state's speed, after the behaviours' <c>Update</c> and the tweens.
/// A state that does not loop holds its last pose. "Hidden" for <see cref="CullingMode"/> means
/// no live renderer on the object or below it.
/// </summary>
public sealed class Animator : Behaviour, ILiveListed
{
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _time;
    private Transform?[] _targets = Array.Empty<Transform?>();
    int ILiveListed.LiveSlot { get; set; } = -1;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            Enter(value?.Default, 0);
        }
    }

    public float Speed { get; set; } = 1;

    public AnimatorCullingMode CullingMode { get; set; }

    public string? CurrentStateName => _state?.Name;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        if (_state is null) return default;
        var len = _state.Clip.Length;
        return new AnimatorStateInfo(_state.Name, len > 0 ? _time / len : 0, len, _state.Loop);
    }

    /// <summary>Goes to a state at a fraction of its length; an unknown state is logged and nothing changes.</summary>
    public bool Play(string state, float normalizedTime = 0)
    {
        var s = _controller?.Find(state);
        if (s is null)
        {
            EngineLog.Warning($"animator state \"{state}\" not found on {GameObject.Name}");
            return false;
        }
        Enter(s, normalizedTime * s.Clip.Length);
        return true;
    }

    private void Enter(AnimatorState? state, float time)
    {
        _state = state;
        _time = time;
        if (state is null) return;
        var bindings = state.Clip.Bindings;
        _targets = new Transform?[bindings.Length];
        for (var i = 0; i < bindings.Length; i++) _targets[i] = bindings[i].Resolve(Transform);
        Apply();
    }

    internal void Advance(float dt)
    {
        if (_state is null) return;
        var hidden = CullingMode != AnimatorCullingMode.AlwaysAnimate && !HasLiveRenderer(Transform);
        if (hidden && CullingMode == AnimatorCullingMode.CullCompletely) return;
        _time += dt * Speed * _state.Speed;
        if (!hidden) Apply();
    }

    private void Apply()
    {
        var s = _state!;
        var len = s.Clip.Length;
        float t;
        if (len <= 0) t = 0;
        else if (s.Loop)
        {
            t = _time % len;
            if (t < 0) t += len;
        }
        else t = Math.Clamp(_time, 0, len);
        var bindings = s.Clip.Bindings;
        for (var i = 0; i < bindings.Length; i++) bindings[i].Apply(_targets[i], t);
    }

    private static bool HasLiveRenderer(Transform t)
    {
        if (t.GameObject.GetComponent<Renderer>() is { IsActiveAndEnabled: true }) return true;
        for (var i = 0; i < t.ChildCount; i++)
            if (HasLiveRenderer(t.GetChild(i))) return true;
        return false;
    }

    protected override void OnEnable() => AnimationSystem.Add(this);

    protected override void OnDisable() => AnimationSystem.Remove(this);
}

/// <summary>Advances the live players and animators once a frame.</summary>
internal static class AnimationSystem
{
    private static readonly LiveList<Animation> s_players = new();
    private static readonly LiveList<Animator> s_animators = new();

    public static void Add(Animation a) => s_players.Add(a);

    public static void Remove(Animation a) => s_players.Remove(a);

    public static void Add(Animator a) => s_animators.Add(a);

    public static void Remove(Animator a) => s_animators.Remove(a);

    public static void Update(float dt)
    {
        for (var i = 0; i < s_players.Count; i++) Run(s_players[i], dt);
        for (var i = 0; i < s_animators.Count; i++) Run(s_animators[i], dt);
    }

    private static void Run(Animation a, float dt)
    {
        try { a.Advance(dt); }
        catch (Exception e) { EngineLog.Error($"animation on \"{a.GameObject.Name}\" failed: {e.Message}"); }
    }

    private static void Run(Animator a, float dt)
    {
        try { a.Advance(dt); }
        catch (Exception e) { EngineLog.Error($"animator on \"{a.GameObject.Name}\" failed: {e.Message}"); }
    }

    public static void Reset()
    {
        s_players.Clear();
        s_animators.Clear();
    }
}
