/*
 * Runs AppConst.SetLanguage with a fake transport, one open window and one loaded announcement,
 * then checks what the call leaves behind. The log address, the tracking switch, the window and
 * the announcement data are all static or shared state, so they are set before the call. Settle
 * then lets the tracking request go out before the assertions look at it.
 */
using System.Text.Json.Nodes;
using Client.Core;
using Client.Net;
using Client.Net.Http;
using Client.Tests.Net.Http;
using Client.UI;
using Engine.Scene;

namespace Client.Tests.App;

/// <summary>The player's language choice as the client is put together: the tracking point, the windows rebuilt, the announcements read again.</summary>
public class LanguageChangeTest
{
    /// <summary>
    /// The value of "announcement" is itself a JSON array kept as a string, hence the escaped
    /// quotes.
    /// </summary>
    private const string Announcements = """
        {"announcement":"[{\"idx\":1,\"announce_type\":1,\"announce_title\":\"T\",\"announce_subtitle\":\"\",\"announce_content\":\"c\",\"starttime\":\"2024-01-01 00:00:00\",\"endtime\":\"2099-01-01 00:00:00\"}]"}
        """;

    [Theory]
    [InlineData("en", "2")]
    [InlineData("ft", "3")]
    [InlineData("cn", "1")]
    public void ChangingTheLanguageTracksItClosesTheWindowsAndReadsTheAnnouncementsAgain(string language, string number)
    {
        var transport = new FakeTransport();
        using var kit = new HttpTestKit(transport);
        HttpMsgUtils.log_url = "http://127.0.0.1:9/log";
        NetHooks.TrackingOn = static () => true;
        Client.Tests.Scripting.ScriptingFixture.UseSamples();
        Assert.True(Client.App.StartScene.MakeUIRoot());
        var window = new GameObject("window", ui: true).AddComponent<BaseUI>();
        window.uiNameIdx = 11;
        UIMgr.Instance.AddNewPanel(window);
        AppConst.AnnounceData = JsonNode.Parse(Announcements);
        // Starts empty, so the one entry found at the end must come from reading AnnounceData
        // again.
        AppConst.AnnounceList = new List<object>();

        AppConst.SetLanguage(language);
        kit.Settle();

        var point = Assert.Single(transport.Requests).Form!.Fields.Single().Value;
        Assert.Contains("\"type\":\"1001\"", point);
        Assert.Contains("\"dataz\":\"" + number + "\"", point);
        Assert.False(window.IsAlive());
        Assert.Null(UIMgr.Instance.GetUI(11));
        Assert.Single(AppConst.AnnounceList);
    }
}
