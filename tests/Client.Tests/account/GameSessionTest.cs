using Client.Account;
using Client.Core;
using Client.Scripting;
using Client.UI;
using Client.Widgets;
using Client.World;
using Engine.Platform;
using Engine.Scene;

namespace Client.Tests.Account;

public class GameSessionTest
{
    /// <summary>The disconnect box by retry count and whether the pre-login window is shown.</summary>
    [Theory]
    [InlineData(4, false, "86213,5,session,BackToLogin,False")]
    [InlineData(5, false, "86213,5,session,BackToLogin,True")]
    [InlineData(9, true, "88005,5")] // on the pre-login window: only OK, no confirm action
    public void TheDisconnectBoxTellsWhetherTheRetriesRanOut(int reconnectCount, bool prepareShown, string expected)
    {
        using var f = new LoginFixture();
        f.Session.reconnectCount = reconnectCount;
        if (prepareShown) f.Shown.Add((int)UINameEnum.Prepare);
        f.Session.OpenNorPopPanel();

        Assert.Equal([-(int)UINameEnum.InGameUI, (int)UINameEnum.WaitPopPanel], f.Closed); // back to the HUD, the wait window closed
        var (id, mode, param) = Assert.Single(f.Windows);
        Assert.Equal(((int)UINameEnum.DisconnectedNetworkPopPanel, (int)UIWindowShowMode.NoNeedBack), (id, mode));
        var text = prepareShown ? GameMain.PrepareDisconnectText : GameMain.DisconnectText;
        Assert.Equal(LanguageMnager.Get(text), param[0]);
        var described = string.Join(",", param.Select((p, i) => i == 0 ? text.ToString() : p switch
        {
            GameObject go when ReferenceEquals(go, f.Session.GameObject) => "session",
            Action a => a.Method.Name,
            _ => Convert.ToString(p, System.Globalization.CultureInfo.InvariantCulture),
        }));
        Assert.Equal(expected, described);
    }

    [Fact]
    public void BackToCSBeforeAnyMapManagerClearsTheWholeSessionAndStillResetsTheLoadSteps()
    {
        using var f = new LoginFixture();
        Assert.Null(GameMapManager.Instance);
        GameMapManager.m_listLoadMapStep[LoadStep.LoadHeight] = true;
        GameSceneManager.Instance.SetSceneId(12);
        GameMain.m_ChangeServer = true;
        f.Session.arrGhostTitleUI.Add(new GameObject("title").Transform);

        f.Session.BackToCS();

        Assert.False(GameMain.m_ChangeServer);
        Assert.True(f.Session.mJumpCloseSocket);
        Assert.Equal(0, f.Session.mSceneId);
        Assert.All(GameMapManager.m_listLoadMapStep.Values, Assert.False);
        Assert.Empty(f.Session.arrGhostTitleUI);
        Assert.False(SoundManager.Instance.CanPlayScene);
        Assert.Equal("3", f.Events.Last()); // the session was cleared to its end: the logout event
    }

    [Fact]
    public void ClearAllAnnouncesTheLogoutOnlyAfterTheSceneTitlesAndConnectionAreGone()
    {
        using var f = new LoginFixture();
        var net = new GameObject("net").AddComponent<Client.Net.NetManager>();
        GameSceneManager.Instance.SetSceneId(7);
        f.Session.arrGhostTitleUI.Add(new GameObject("title").Transform);
        GameMain.IsFirstEnterInGameUI = false;
        string? seen = null;
        EventConnLua.Instance.RegistEvent(3, "Order", _ => seen = $"scene={f.Session.mSceneId} titles={f.Session.arrGhostTitleUI.Count} first={GameMain.IsFirstEnterInGameUI} connected={net.m_success}");

        f.Session.clearAll(false);

        Assert.Equal("scene=0 titles=0 first=True connected=False", seen);
    }

    /// <summary>Role reports: the kind goes to the scripts, except the server choice; a level change only in game.</summary>
    [Theory]
    [InlineData("report 0", GameState.InGame, "")]
    [InlineData("report 1", GameState.InGame, "UpDataGameRoleInfo(1)")]
    [InlineData("report 4", GameState.Login, "UpDataGameRoleInfo(4)")]
    [InlineData("level 11", GameState.Loading, "")]
    [InlineData("level 11", GameState.InGame, "UpDataGameRoleInfo(3)")]
    [InlineData("level 11", GameState.GameStory, "UpDataGameRoleInfo(3)")]
    [InlineData("level 7", GameState.InGame, "")] // another kind of change
    public void RoleReportsReachTheScriptsByKindAndGameState(string what, GameState state, string expected)
    {
        using var f = new LoginFixture();
        GameStateMgr.setState(state);
        var n = int.Parse(what.Split(' ')[1]);
        if (what.StartsWith("report")) f.Session.UpDataGameRoleInfo((PlatformConfig)n, 1);
        else
        {
            EventConnLua.Instance.PopDataPacket().SetInt(n).SetInt(10).SetInt(12);
            EventConnLua.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_PLAYER_INFO_CHANGED);
        }
        Assert.Equal(expected, string.Join(" ", f.Lua));
    }

    [Fact]
    public void HeadTitlesDrawHighestFirstSoLowerOnesAreOnTop()
    {
        using var f = new LoginFixture();
        var root = new GameObject("titles").Transform;
        var titles = new[] { 1f, 3f, 2f }.Select(y =>
        {
            var t = new GameObject("t" + y).Transform;
            t.SetParent(root);
            t.Position = new System.Numerics.Vector3(0, y, 0);
            return t;
        }).ToList();
        f.Session.arrGhostTitleUI.AddRange(titles);

        f.Kit.Client.Engine.Frame(0.15);
        f.Kit.Client.Frame();

        Assert.Equal([2, 0, 1], titles.Select(t => t.GetSiblingIndex()));
    }

    [Theory]
    [InlineData("https://example.com/help?a=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("help/page.html", false)]
    [InlineData("https://example.com/a b; rm -rf /", false)]
    [InlineData("javascript:alert(1)", false)]
    public void OnlyAbsoluteWebAddressesAreOpened(string url, bool opened)
    {
        using var f = new LoginFixture();
        var before = AppInfo.OpenedUrls.Count;
        Assert.Equal(opened, f.Session.HttpOpenURL(url));
        Assert.Equal(opened ? before + 1 : before, AppInfo.OpenedUrls.Count);
    }

    [Fact]
    public void TheFloatingNumbersReadTheSessionsFontSettingsAndTemplates()
    {
        using var f = new LoginFixture();
        var crit = new FontAnimInfo("Crit", "Fonts/crit", 0.2f, 1, 2);
        f.Session.mFontAnimInfo.AddRange([default, crit]);
        Assert.Equal(crit, FlyNumber.FontAnimInfoOf((int)FontType.Critical));
        Assert.Null(FlyNumber.FontPrefabOf((int)FontType.Miss));
    }
}
