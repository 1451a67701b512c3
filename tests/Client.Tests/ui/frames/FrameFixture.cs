using Client.UI;
using Client.World;

namespace Client.Tests.UI.Frames;

/// <summary>
/// The sample windows (<see cref="WindowFixture"/>, with the entry object running the frame passes)
/// and the sample container windows: the tabbed frame 30 (tabs 1 bag 301, 2 forge 302 locked,
/// 3 skills 303 and talents 304) and the map frame 31 (view 0: 401, view 1: 402 and 403). Their
/// Lua tables ("FrameDefine", "FrameChildren", "UIPanelDefinition", "FrameCurrency", "MapSpots") may
/// be changed before an opening; what the frames asked is in "FrameLog".
/// </summary>
public sealed class FrameFixture : IDisposable
{
    public const int Frame = 30, Map = 31;

    public FrameFixture()
    {
        W = new WindowFixture(entry: true);
        // the red-dot bridge keeps the function it found: find this Lua state's
        RedNodeManager.m_OnSetTran = null;
        // the player's amounts are class-wide: every test starts from none
        PlayerInfoMgr.mMoney = PlayerInfoMgr.mDiamonds = PlayerInfoMgr.mBindDiamonds = 0;
    }

    public WindowFixture W { get; }

    public UIMgr Mgr => W.Mgr;

    public void Lua(string code) => W.Lua.DoString(code);

    public object? Eval(string lua) => W.Eval(lua);

    /// <summary>Opens a window with mode 1 and the parameters.</summary>
    public void Open(int n, params object?[]? param) => Mgr.PushUIEx(n, (int)UIWindowShowMode.HideOther, param);

    public BaseUI_WindowFrame Tabbed => (BaseUI_WindowFrame)W.Window(Frame);

    public BaseUI_MapFrame MapFrame => (BaseUI_MapFrame)W.Window(Map);

    /// <summary>
    /// The errors logged, less the sprite misses of the sample tabs: they name no icon, and the
    /// lookup of an empty sprite name is a logged miss like any other.
    /// </summary>
    public IEnumerable<string> UnexpectedErrors =>
        W.Errors.Where(e => e != "没有图片" && e != "你传了一个空串过来，还想空手套白狼？阿弥陀佛！");

    /// <summary>What the frames asked of the scripts since the last call.</summary>
    public List<string> TakeFrameLog()
    {
        var text = (string)W.Eval("local t = FrameLog FrameLog = {} return table.concat(t, '|')")!;
        return text.Length == 0 ? new List<string>() : text.Split('|').ToList();
    }

    /// <summary>The child panels of the tabbed frame shown, by number.</summary>
    public int[] ShownChildren(BaseUI_WindowFrame f, params int[] among) => Shown(f.GetChildPanel, among);

    /// <summary>The child panels of the map frame shown, by number.</summary>
    public int[] ShownChildren(BaseUI_MapFrame f, params int[] among) => Shown(f.GetChildPanel, among);

    private static int[] Shown(Func<int, BaseUI?> childOf, int[] among) =>
        among.Where(n => childOf(n) is { } c && c.IsShow).ToArray();

    public void SetStates(params int[] states)
    {
        for (var i = 0; i < states.Length; i++) Lua($"FrameDefine[30].tabs[{i + 1}].state = {states[i]}");
    }

    public void Dispose()
    {
        PlayerInfoMgr.mMoney = PlayerInfoMgr.mDiamonds = PlayerInfoMgr.mBindDiamonds = 0;
        W.Dispose();
    }
}
