using Engine.Graphics;
using Engine.Mathx;
using Engine.UI;

namespace Client.Widgets;

/// <summary>The recorded graphics of one scene object: its text, image and raw image with their colours at recording time.</summary>
public sealed class ColorRecorderData
{
    public Text? text;
    public Color colorText;
    public Image? image;

    /// <summary>The image's colour, or the raw image's in a fader's record.</summary>
    public Color colorImage;

    /// <summary>The image's material when recorded (the grey-out's records only).</summary>
    public Material? material;
    public RawImage? rawImage;
}
