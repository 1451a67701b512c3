using Client.Core;
using Engine.Mathx;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Blinks the texts and images of an object: their alpha falls by <see cref="fSpeed"/> a second to
/// <see cref="perpercent"/> %, pauses, rises to 1, pauses, without end until <see cref="StopTween"/>.
/// The object's own text and image are recorded twice (once as its own, once among its subtree's),
/// so each pass changes them twice: templates' speeds were tuned on that, and it is kept.
/// Scripts reach <see cref="Get"/>, <see cref="Init"/>, the two <c>Play</c>, <see cref="StopTween"/>,
/// <see cref="ResetColor"/> and the settings; the records and the pause clock stay internal.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class FadeOutGradually : Behaviour
{
    internal readonly List<ColorRecorderData> allColor = new();
    public bool bAtOncePlay = true;
    public int perpercent;
    public float fSpeed = 0.5f;
    public float pauseShowTime;
    public float pauseHideTime;
    public eGraduallyState eState = eGraduallyState.Show;
    internal eGraduallyState eLastState = eGraduallyState.Hide;
    internal float timeTag;

    public static FadeOutGradually Get(GameObject go) => go.GetOrAddComponent<FadeOutGradually>();

    protected override void Awake() => Init();

    protected override void OnEnable()
    {
        foreach (var d in allColor) Paint(d, a => a);
    }

    /// <summary>Records the graphics (a further call appends another set) and, with <see cref="bAtOncePlay"/>, shows them.</summary>
    public void Init()
    {
        Add(GetComponent<Text>());
        Add(GetComponent<Image>());
        AddRaw(GetComponent<RawImage>());
        foreach (var t in GameObject.GetComponentsInChildren<Text>()) Add(t);
        foreach (var i in GameObject.GetComponentsInChildren<Image>()) Add(i);
        if (bAtOncePlay) Play(eGraduallyState.Show);
    }

    internal void Add(Text? text)
    {
        if (text is null) return;
        allColor.Add(new ColorRecorderData { text = text, colorText = text.Color });
    }

    internal void Add(Image? image)
    {
        if (image is null) return;
        allColor.Add(new ColorRecorderData { image = image, colorImage = image.Color });
    }

    internal void AddRaw(RawImage? raw)
    {
        if (raw is null) return;
        allColor.Add(new ColorRecorderData { rawImage = raw, colorImage = raw.Color });
    }

    /// <summary>Enters <paramref name="state"/>: the recorded colours when showing, else those colours at alpha 0.</summary>
    public void Play(eGraduallyState state)
    {
        eState = eLastState = state;
        foreach (var d in allColor) Paint(d, a => state == eGraduallyState.Show ? a : 0);
    }

    /// <summary>Stores the settings and starts in <see cref="eGraduallyState.Show"/>, whatever state is passed.</summary>
    public void Play(float fSpeed, int perpercent, eGraduallyState state, float pauseShowTime, float pauseHideTime)
    {
        this.fSpeed = fSpeed;
        this.perpercent = perpercent;
        this.pauseShowTime = pauseShowTime;
        this.pauseHideTime = pauseHideTime;
        eState = state;
        Play(eGraduallyState.Show);
    }

    /// <summary>Stops and leaves every recorded graphic white (not at its recorded colour).</summary>
    public void StopTween()
    {
        eState = eGraduallyState.Stop;
        ResetColor();
    }

    public void ResetColor()
    {
        foreach (var d in allColor)
        {
            if (d.text is not null) d.text.Color = Color.White;
            if (d.image is not null) d.image.Color = Color.White;
            if (d.rawImage is not null) d.rawImage.Color = Color.White;
        }
    }

    private static void Paint(ColorRecorderData d, Func<float, float> alpha)
    {
        if (d.text is not null) d.text.Color = d.colorText.WithAlpha(alpha(d.colorText.A));
        if (d.image is not null) d.image.Color = d.colorImage.WithAlpha(alpha(d.colorImage.A));
        if (d.rawImage is not null) d.rawImage.Color = d.colorImage.WithAlpha(alpha(d.colorImage.A));
    }

    protected override void Update()
    {
        switch (eState)
        {
            case eGraduallyState.Show:
            case eGraduallyState.Hide:
                Pass();
                break;
            case eGraduallyState.Pause:
                var limit = eLastState == eGraduallyState.Show ? pauseShowTime : pauseHideTime;
                if (timeTag > limit)
                {
                    var next = eLastState == eGraduallyState.Show ? eGraduallyState.Hide : eGraduallyState.Show;
                    eState = eLastState = next;
                    timeTag = 0;
                }
                else timeTag += Time.DeltaTime;
                break;
        }
    }

    private void Pass()
    {
        var hide = eState == eGraduallyState.Hide;
        var d = Time.DeltaTime * fSpeed * (hide ? -1 : 1);
        var low = perpercent / 100f;
        foreach (var r in allColor)
        {
            var alpha = 1f;
            if (r.text is not null) { r.text.Color = r.text.Color.WithAlpha(r.text.Color.A + d); alpha = r.text.Color.A; }
            if (r.image is not null) { r.image.Color = r.image.Color.WithAlpha(r.image.Color.A + d); alpha = r.image.Color.A; }
            if (r.rawImage is not null) { r.rawImage.Color = r.rawImage.Color.WithAlpha(r.rawImage.Color.A + d); alpha = r.rawImage.Color.A; }
            if (eState == eGraduallyState.Pause) continue;
            if (hide ? alpha <= low : alpha >= 1) eState = eGraduallyState.Pause;
        }
    }
}
