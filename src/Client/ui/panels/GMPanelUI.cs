using Client.Core;
using Client.Net;
using Client.Net.Catalogue;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The GM console (window 2): one text line. A line is split at "|" and each part goes to the
/// server as a GM message (50/100); a line starting with "!" first goes, split at blanks, to the
/// client GM functions. The server alone decides whether the account may run GM lines.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class GMPanelUI : BaseUI
{
    static GMPanelUI() => StaticState.Register(typeof(GMPanelUI));

    public static GMPanelUI? Instance;

    public InputField? inputField;
    public int m_nCommandMovePoint;
    public int m_nCommandAddIndex;
    public readonly List<string> m_vCommandList = new();
    public bool mCanMove = true;

    public override PanelLvlEnum GetLvl() => PanelLvlEnum.NotifyLv3;

    /// <summary>Whether the line has the keyboard focus.</summary>
    public bool IsFocused => inputField is { } f && f.IsFocused;

    /// <summary>The line is the input field of the first child of the first child.</summary>
    public override void OnAwake()
    {
        base.OnAwake();
        Instance = this;
        if (inputField is null && Transform.ChildCount > 0 && Transform.GetChild(0).ChildCount > 0)
            inputField = Transform.GetChild(0).GetChild(0).GameObject.GetComponent<InputField>();
        if (inputField is not null) inputField.Content = InputField.ContentType.Standard;
    }

    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        inputField?.ActivateInputField();
    }

    /// <summary>Sends the line: "!" lines to the client GM functions first, then every "|" part to the server.</summary>
    public void sendCmd()
    {
        var line = inputField?.text ?? "";
        if (line.Length == 0) return;
        if (line[0] == '!') ClientGMFunc.CallFunc(line.Split(' '));
        inputField!.text = "";
        foreach (var part in line.Split('|')) SendCommandMsg(part);
        m_vCommandList.Add(line);
        m_nCommandMovePoint = m_vCommandList.Count;
        m_nCommandAddIndex++;
        inputField.ActivateInputField();
    }

    /// <summary>One GM message (50/100) holding the part; an empty part sends nothing.</summary>
    public void SendCommandMsg(string? part)
    {
        if (string.IsNullOrEmpty(part)) return;
        var p = MsgPacketMgr.Instance.GetMsgPacket(2048);
        p.PushBegin(MsgGMCommand.Category, MsgGMCommand.Id);
        new MsgGMCommand { cmd = part }.Write(p);
        p.SendMessage();
    }

    public override void OnHide()
    {
        base.OnHide();
        mCanMove = true;
    }

    public override void OnWindowDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        base.OnWindowDestroy();
    }
}
