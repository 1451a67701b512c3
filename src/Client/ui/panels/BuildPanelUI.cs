using Client.Core;

namespace Client.UI;

/// <summary>A window without behaviour of its own: its first-frame and per-frame calls are empty.</summary>
[TemplateComponent]
[ScriptVisible]
public class BuildPanelUI : BaseUI
{
    public override void OnStart() { }

    public override void OnUpdate() { }
}
