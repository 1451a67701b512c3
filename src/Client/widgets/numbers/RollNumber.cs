using Client.Core;
using System.Globalization;
using System.Numerics;
using Engine.Scene;
using Engine.Timing;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Counts a gain, written "+N" with an <see cref="ImageNum"/>, from an old value to a new one over
/// a given time (game time), then shows the final value for <see cref="fShowTime"/> and hides its
/// object. The speed is at least <see cref="minNumSpeed"/> units a second, so a small gain reaches
/// its value early and stays there. A duration of 0 or less shows the final value at once.
/// </summary>
[TemplateComponent]
public sealed class RollNumber : Behaviour
{
    public Text? txtName;
    public ImageNum? txtContent;
    public Transform? txtTitle;
    /// <summary>Not used by the component.</summary>
    public GameObject? effect;
    /// <summary>Not used by the component.</summary>
    public RectTransform? rectBg;
    /// <summary>Time left of the roll.</summary>
    public float fTime;
    /// <summary>Units a second.</summary>
    public long numSpeed;
    /// <summary>The smallest speed (from the template).</summary>
    public long minNumSpeed;
    /// <summary>The amount counted so far.</summary>
    public double fAddValue;
    public long frontValue;
    public long curValue;
    /// <summary>True: the value goes up.</summary>
    public bool bAdd = true;
    /// <summary>How long the final value stays.</summary>
    public float fShowTime = 0.5f;
    /// <summary>Time left until hiding.</summary>
    public float fTagShowTime;

    /// <summary>Starts a roll from <paramref name="front"/> to <paramref name="cur"/> over <paramref name="fDurTime"/> seconds; nothing when they are equal.</summary>
    public void SetData(string strName, long front, long cur, float fDurTime)
    {
        if (front == cur) return;
        if (txtName.IsAlive()) txtName.text = strName ?? "";
        var diff = cur - front;
        // The speed's division is meaningless for no time at all: such a roll ends at once below.
        numSpeed = fDurTime > 0 ? (long)Math.Truncate((float)diff / fDurTime) : 0;
        if (Math.Abs(numSpeed) < minNumSpeed) numSpeed = diff < 0 ? -minNumSpeed : minNumSpeed;
        fAddValue = 0;
        frontValue = front;
        curValue = cur;
        fTime = fDurTime;
        fTagShowTime = fShowTime;
        AdaptComponent();
        if (fDurTime <= 0) Finish();
    }

    protected override void OnEnable() => fTime = 0;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (fTime > 0)
        {
            fAddValue += (float)(dt * numSpeed);
            var shown = frontValue + (long)Math.Truncate(fAddValue);
            if ((bAdd && shown <= curValue) || (!bAdd && shown >= curValue)) Show(shown);
            fTime -= dt;
            if (fTime <= 0) Finish();
        }
        else if (fTagShowTime > 0)
        {
            fTagShowTime -= dt;
            if (fTagShowTime <= 0)
            {
                fTagShowTime = 0;
                GameObject.SetActive(false);
            }
        }
    }

    private void Finish()
    {
        Show(curValue);
        fTime = 0;
    }

    private void Show(long value)
    {
        if (txtContent.IsAlive()) txtContent.Value = "+" + value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Places number, title and label for the larger of the two values: the label just left of the number.</summary>
    private void AdaptComponent()
    {
        var big = curValue > 1000;
        if (txtContent.IsAlive())
        {
            txtContent.Value = Math.Max(frontValue, curValue).ToString(CultureInfo.InvariantCulture);
            txtContent.Transform.LocalPosition = new Vector3(big ? 70 : 86, -10.5f, 0);
        }
        if (txtTitle.IsAlive()) txtTitle.LocalPosition = new Vector3(big ? -50 : -34, -11.5f, 0);
        if (txtName.IsAlive() && txtContent.IsAlive() && txtName.GameObject.RectTransform is { } name
            && txtContent.GameObject.RectTransform is { } content)
        {
            name.SizeDelta = new Vector2(txtName.PreferredWidth + 5, name.SizeDelta.Y);
            var x = content.AnchoredPosition.X - (txtContent.width + name.SizeDelta.X) / 2;
            name.AnchoredPosition = new Vector2(x, name.AnchoredPosition.Y);
        }
    }
}
