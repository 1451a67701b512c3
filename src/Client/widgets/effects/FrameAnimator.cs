using Client.Core;
using System.Runtime.CompilerServices;
using Engine.Animations;
using Engine.Graphics;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Plays a sequence of sprites on its object's image control (or, without one, its sprite
/// renderer): one step per engine frame at most, when more than 1/rate seconds passed since the
/// last step; <see cref="curve"/> scales the rate by the played fraction. The first step comes in
/// the first frame and shows frame 1 (forwards). Running past the end raises
/// <see cref="FinishEvent"/>; without <see cref="Loop"/> the sequence then stops on its last
/// frame, disables itself and calls the completion callback once. Scripts add and remove
/// finish handlers with <see cref="AddFinishEvent"/> and <see cref="RemoveFinishEvent"/>; the
/// frames, rate and curve come from templates or scripts.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class FrameAnimator : Behaviour, IBatchMember
{
    // Every live sequence is stepped by one call of the update pass (emoticons come by the hundred).
    private static readonly UpdateBatch<FrameAnimator> s_live = new(StepAll);

    internal Action? m_OnComplete;
    internal Sprite?[]? frames;
    internal float framerate = 20;
    internal bool ignoreTimeScale = true;
    internal bool loop = true;
    internal AnimationCurve curve = ConstantOne();

    /// <summary>Whether <see cref="curve"/> is a flat 1 everywhere, so that it need not be evaluated each frame.</summary>
    private bool _flatOne = true;

    private static AnimationCurve ConstantOne() => new(new Keyframe(0, 1), new Keyframe(1, 1));
    internal Image? image;
    internal SpriteRenderer? spriteRenderer;
    internal int currentFrameIndex;
    internal float timer;

    /// <summary>The step interval (the absolute inverse of the rate) and the rate it was taken for.</summary>
    private float _interval;
    private float _intervalRate;
    private int _batchSlot = -1;

    int IBatchMember.BatchSlot { get => _batchSlot; set => _batchSlot = value; }

    /// <summary>Raised each time the sequence runs past its end, also when it loops.</summary>
    public event Action? FinishEvent;

    public Sprite?[]? Frames { get => frames; set => frames = value; }

    public float Framerate { get => framerate; set => framerate = value; }

    public bool IgnoreTimeScale { get => ignoreTimeScale; set => ignoreTimeScale = value; }

    public bool Loop { get => loop; set => loop = value; }

    /// <summary>
    /// The rate multiplier by played fraction (a constant 1 by default; none sets it back to that).
    /// Templates set it as a list of keys and scripts as a curve. Reading it hands the curve out to
    /// be changed, so from then on it is evaluated each step.
    /// </summary>
    public AnimationCurve? Curve
    {
        get
        {
            _flatOne = false;
            return curve;
        }
        set
        {
            curve = value ?? ConstantOne();
            _flatOne = curve.Keys.All(k => k.Value == 1 && k.InTangent == 0 && k.OutTangent == 0);
        }
    }

    public void AddFinishEvent(Action? handler) => FinishEvent += handler;

    public void RemoveFinishEvent(Action? handler) => FinishEvent -= handler;

    protected override void Start()
    {
        image = GetComponent<Image>();
        spriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void OnEnable() => s_live.Join(this);

    protected override void OnDisable() => s_live.Leave(this);

    /// <summary>Enables the component and shows its object; the frame index stays.</summary>
    public void Play()
    {
        Enabled = true;
        GameObject.SetActive(true);
    }

    public void Pause()
    {
        Enabled = false;
        GameObject.SetActive(false);
    }

    public void Stop()
    {
        Pause();
        Reset();
    }

    /// <summary>Back to the start: the last frame when playing backwards, else the first.</summary>
    public void Reset() => currentFrameIndex = framerate < 0 ? (frames?.Length ?? 0) - 1 : 0;

    public void SetCallback(Action? callback) => m_OnComplete = callback;

    // The walk holds no exception handler (one in the loop would keep its locals in memory): what
    // may fail (a curve, the finish handlers) runs in guarded helpers, logged as a failed update.
    private static void StepAll()
    {
        var real = (float)Time.RealTimeSinceStartup;
        var game = (float)Time.GameTime;
        for (var i = s_live.Begin(); s_live.Next(ref i) is { } a;) a.Tick(a.ignoreTimeScale ? real : game);
    }

    /// <summary>One frame's work, the frame's time already read from the clock this sequence follows.</summary>
    private void Tick(float now)
    {
        var f = frames;
        var count = f?.Length ?? 0;
        if (count == 0)
        {
            Enabled = false;
            return;
        }
        var rate = _flatOne ? framerate : RateOnCurve(count);
        if (rate == 0) return;
        if (rate != _intervalRate)
        {
            _intervalRate = rate;
            _interval = MathF.Abs(1 / rate);
        }
        if (!(now - timer > _interval)) return;
        var next = currentFrameIndex + (rate > 0 ? 1 : -1);
        if ((uint)next >= (uint)count)
        {
            PastTheEnd(next, count, now);
            return;
        }
        currentFrameIndex = next;
        Show(f![next]);
        timer = now;
    }

    /// <summary>The rate on a curve that is not a flat 1 (0, so no step, when the curve fails).</summary>
    private float RateOnCurve(int count)
    {
        try
        {
            return curve.Evaluate(currentFrameIndex / (float)count) * framerate;
        }
        catch (Exception e)
        {
            UpdateBatch<FrameAnimator>.LogFailure(this, e);
            return 0;
        }
    }

    /// <summary>A step past either end: the finish handlers, then a stop on the last frame or a wrap.</summary>
    private void PastTheEnd(int next, int count, float now)
    {
        try
        {
            FinishEvent?.Invoke();
            if (!loop)
            {
                currentFrameIndex = Math.Clamp(currentFrameIndex, 0, count - 1);
                Enabled = false;
                m_OnComplete?.Invoke();
                return;
            }
            currentFrameIndex = ((next % count) + count) % count;
            Show(frames![currentFrameIndex]);
            timer = now;
        }
        catch (Exception e)
        {
            UpdateBatch<FrameAnimator>.LogFailure(this, e);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Show(Sprite? sprite)
    {
        if (image.IsAlive()) image.Sprite = sprite;
        else if (spriteRenderer.IsAlive()) spriteRenderer.Sprite = sprite;
    }
}
