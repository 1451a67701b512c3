using Client.Core;
using Client.Scripting;
using Engine.Scene;

namespace Client.Widgets;

/// <summary>
/// Answers the taps of the rich text on its own object: an absolute http or https address opens
/// in the browser; every other link (item, position, team, and any name that only holds "http")
/// goes to the scripts as event 20004 with the link's name. Listens only while enabled.
/// </summary>
[TemplateComponent]
public sealed class testHref : Behaviour
{
    public const string STR_HTTP = "http";

    public LinkImageText? textPic;
    private Action<string>? _listener;

    protected override void Awake() => textPic = GameObject.GetComponent<LinkImageText>();

    protected override void OnEnable()
    {
        textPic ??= GameObject.GetComponent<LinkImageText>();
        if (textPic is null) throw new InvalidOperationException($"testHref on \"{GameObject.Name}\" needs a LinkImageText on its object");
        _listener ??= OnHrefClick;
        textPic.onHrefClick.AddListener(_listener);
    }

    protected override void OnDisable()
    {
        if (textPic.IsAlive() && _listener is not null) textPic.onHrefClick.RemoveListener(_listener);
    }

    public void OnHrefClick(string hrefName)
    {
        if (hrefName.Contains(STR_HTTP, StringComparison.Ordinal) && LinkOpener.TryOpen(hrefName.Split(',')[0])) return;
        var bus = EventConnLua.Instance;
        bus.PopDataPacket().SetString(hrefName);
        bus.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_CHAT_INFO_HREF_CLICK);
    }
}
