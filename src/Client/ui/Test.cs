using System.Numerics;
using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>An on-screen debug printer for the scripts: appends lines to the text element "Text/Text" under the UI root.</summary>
public sealed class Test : Singleton<Test>
{
    private bool _looked;

    /// <summary>The text element printed to; found on first use, absent when the UI root has none.</summary>
    public Text? text { get; private set; }

    /// <summary>Appends a line break and <paramref name="str"/>, then grows the element to the text's preferred height, keeping its width.</summary>
    public void Print(string str)
    {
        if (!_looked || !text.IsAlive())
        {
            _looked = true;
            text = UIRootManager.Instance.mUIRoot?.Transform.Find("Text/Text")?.GameObject.GetComponent<Text>();
        }
        if (!text.IsAlive()) return;
        text.text += "\n" + str;
        if (text.Transform is RectTransform rect) rect.SizeDelta = new Vector2(rect.SizeDelta.X, text.PreferredHeight);
    }
}
