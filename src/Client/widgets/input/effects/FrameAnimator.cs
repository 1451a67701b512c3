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
/// finish handlers with <see cref="AddFinishEvent"/> and <see cref="RemoveFinishEvent"/>.
/// </summary>
public sealed class FrameAnimator : Behaviour
{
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

    /// <summary>Raised each time the sequence runs past its end, also when it loops.</summary>
    public event Action? FinishEvent;

    public Sprite?[]? Frames { get => frames; set => frames = value; }

    public float Framerate { get => framerate; set => framerate = value; }

    public bool IgnoreTimeScale { get => ignoreTimeScale; set => ignoreTimeScale = value; }

    public bool Loop { get => loop; set => loop = value; }

    /// <summary>The rate multiplier by played fraction (a constant 1 by default); templates set it, scripts do not reach it.</summary>
    internal AnimationCurve Curve
    {
        get => curve;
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

    protected override void Update()
    {
        var count = frames?.Length ?? 0;
        if (count == 0)
        {
            Enabled = false;
            return;
        }
        var rate = (_flatOne ? 1 : curve.Evaluate(currentFrameIndex / (float)count)) * framerate;
        if (rate == 0) return;
        var now = (float)(ignoreTimeScale ? Time.RealTimeSinceStartup : Time.GameTime);
        if (now - timer > MathF.Abs(1 / rate)) Step(rate, count, now);
    }

    private void Step(float rate, int count, float now)
    {
        var next = currentFrameIndex + (rate > 0 ? 1 : -1);
        if (next < 0 || next >= count)
        {
            FinishEvent?.Invoke();
            if (!loop)
            {
                currentFrameIndex = Math.Clamp(currentFrameIndex, 0, count - 1);
                Enabled = false;
                m_OnComplete?.Invoke();
                return;
            }
        }
        currentFrameIndex = ((next % count) + count) % count;
        var sprite = frames![currentFrameIndex];
        if (image.IsAlive()) image.Sprite = sprite;
        else if (spriteRenderer.IsAlive()) spriteRenderer.Sprite = sprite;
        timer = now;
    }
}
