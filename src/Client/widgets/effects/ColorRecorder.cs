/*
 * Switches a whole subtree of texts and images to grey and back. Get attaches the component if
 * needed and has Init record the current colours, one record per scene object, keyed by instance
 * id. ShowGary then walks those records, so a graphic added after Init is left out unless it is
 * passed to AddData.
 */
using Client.Core;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// Remembers, once, the colours of an object's texts and images and switches them between grey
/// (0.5, 0.5, 0.5) with the caller's material and their remembered look with the default
/// material. A repeat of the current state changes nothing.
/// </summary>
[TemplateComponent]
public sealed class ColorRecorder : Behaviour
{
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public readonly Dictionary<int, ColorRecorderData> m_dicAllData = new();
    public bool bIsGary;
    public bool bInit;

    public static ColorRecorder Get(GameObject go)
    {
        var r = go.GetOrAddComponent<ColorRecorder>();
        r.Init();
        return r;
    }

    public void Init()
    {
        // Recording again while the graphics are grey would store grey as the colour to return to.
        if (bInit) return;
        bInit = true;
        AddData(GetComponent<Text>());
        AddData(GetComponent<Image>());
        foreach (var t in GameObject.GetComponentsInChildren<Text>()) AddData(t);
        foreach (var i in GameObject.GetComponentsInChildren<Image>()) AddData(i);
    }

    public void AddData(Text? text)
    {
        if (text is null) return;
        var d = Record(text.GameObject);
        d.text = text;
        d.colorText = text.Color;
    }

    public void AddData(Image? image)
    {
        if (image is null) return;
        var d = Record(image.GameObject);
        d.image = image;
        d.colorImage = image.Color;
        d.material = image.Material;
    }

    private ColorRecorderData Record(GameObject go)
    {
        var id = go.InstanceId;
        // A text and an image on one object share a record, and recording the same graphic twice
        // just overwrites its fields.
        if (!m_dicAllData.TryGetValue(id, out var d)) m_dicAllData[id] = d = new ColorRecorderData();
        return d;
    }

    public void ShowGary(bool gray, Material? material, bool isChangeColor)
    {
        // While the state is unchanged, a different material or isChangeColor is ignored too.
        if (gray == bIsGary) return;
        foreach (var d in m_dicAllData.Values)
        {
            // Pass the same isChangeColor both ways: the colours are restored only when it is
            // true.
            if (d.text.IsAlive() && isChangeColor) d.text.Color = gray ? Gray : d.colorText;
            if (d.image.IsAlive())
            {
                if (isChangeColor) d.image.Color = gray ? Gray : d.colorImage;
                d.image.Material = gray ? material : null;
            }
        }
        bIsGary = gray;
    }
}
