using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.Widgets;

/// <summary>
/// The remaining-characters counter of an input field: limits the field to <see cref="maxCount"/>
/// and shows what is left, followed by "/50", in <see cref="tipText"/> at every change.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class TextInputTips : Behaviour
{
    /// <summary>The fixed tail of the counter text, whatever <see cref="maxCount"/> is.</summary>
    public const string Tail = "/50";

    public int maxCount;
    public InputField? mInputField;
    public Text? tipText;
    public int currentCount;
    public int remainCount;
    public string tipsStr = "";

    private Action<string>? _onChange;

    protected override void Start()
    {
        if (mInputField is null) return;
        _onChange ??= InputChange;
        mInputField.OnValueChanged.AddListener(_onChange);
        mInputField.CharacterLimit = maxCount;
    }

    /// <summary>Counts the text in UTF-16 units and shows the remainder.</summary>
    public void InputChange(string text)
    {
        currentCount = text?.Length ?? 0;
        remainCount = maxCount - currentCount;
        tipsStr = remainCount + Tail;
        if (tipText is not null) tipText.text = tipsStr;
    }
}
