using Client.Core;
using System.Globalization;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// A progress bar with a value text: the child "Bar" holds the image "Image" whose width shows
/// <see cref="Value"/> of <see cref="maxData"/>, and the child "txtData" reads "value/maximum". A
/// masked bar (<see cref="IsMaskType"/>) is cut by resizing "Bar" itself. A value written while the
/// maximum is 0 or less is ignored.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class UIProgress : Behaviour
{
    public Transform? Bar;
    public RectTransform? rectImage;
    public float maxWidth;
    public Text? txtData;
    private float maxRandData;
    private float curData;

    public bool IsMaskType { get; set; }

    protected override void Awake()
    {
        Bar = Transform.Find("Bar");
        rectImage = Bar?.Find("Image") as RectTransform;
        maxWidth = rectImage?.Size.X ?? 0;
        txtData = Transform.Find("txtData")?.GameObject.GetComponent<Text>();
    }

    public float maxData
    {
        get => maxRandData;
        set => maxRandData = value;
    }

    public float Value
    {
        get => curData;
        set
        {
            if (maxRandData <= 0) return;
            curData = value;
            var w = value / maxRandData * maxWidth;
            var bar = Bar as RectTransform;
            if (IsMaskType)
            {
                bar?.SetSizeWithCurrentAnchors(0, w);
            }
            else
            {
                bar?.SetSizeWithCurrentAnchors(0, maxWidth);
                rectImage?.SetSizeWithCurrentAnchors(0, w);
            }
            text = value.ToString(CultureInfo.InvariantCulture) + "/" + maxRandData.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The text of "txtData"; empty without one.</summary>
    public string text
    {
        get => txtData?.text ?? "";
        set { if (txtData is not null) txtData.text = value; }
    }

    /// <summary>The integer part of the percentage, then "%".</summary>
    public void ShowPercent() =>
        text = ((int)(curData / maxRandData * 100)).ToString(CultureInfo.InvariantCulture) + "%";
}
