/*
 * Exercises the account layer's SDK side by driving it with a simulated desktop SDK and checking
 * what comes back. A test builds a StartupFixture, applies a small configuration text, then either
 * calls the managers or injects message text into the simulated SDK. Calls going out are read from
 * the SDK's journal, while answers and injected messages take effect on a later frame, so tests
 * step frames before they look at events, counters, the log file and the console. Configuration,
 * platform flags, hooks and counters are static and outlive a test, so tests that switch a flag or
 * a hook put it back, and counts are often compared with an earlier reading. The JSON tests need
 * no fixture.
 */
using System.Text.Json;
using Client.Account;
using Client.Core;
using Client.Net.Http;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Net.Http;
using Client.Tests.Startup;
using Engine.Platform;
using Engine.Storage;
using static Client.Core.EventNameDefine;

namespace Client.Tests.Account;

/// <summary>The SDK front, its dispatcher and builders against the simulated desktop SDK.</summary>
public class SdkBridgeTest
{
    /// <summary>
    /// Builds a fixture without the local services, so f.Host is not for tests that start here. The
    /// configuration has to be applied before OnInit or GetPlatformData is called, and a text that
    /// ApplyConfig refuses fails the test at once. The caller disposes the result.
    /// </summary>
    private static StartupFixture Front(string platform = "1")
    {
        var f = new StartupFixture(services: false);
        Assert.True(GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes($"platform={platform}\ngame_ver=100\n")));
        return f;
    }

    /// <summary>
    /// Copies the method names in call order, so calls made later do not alter a list already
    /// taken.
    /// </summary>
    private static string[] Methods(SimulatedSdk sdk) => sdk.Journal.Select(c => c.Method).ToArray();

    /// <summary>
    /// The handler is registered before OnInit, so a count of 0 right after the call proves that
    /// the event was held back and not merely missed.
    /// </summary>
    [Fact]
    public void TheSplashBeginsOnlyAfterTheChannelAnswerOnALaterFrame()
    {
        using var f = Front();
        var splash = 0;
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_BEGIN_SPLASH, "Test", () => splash++);
        SdkManager.Instance.OnInit();
        Assert.Equal(0, splash); // never inside the call
        // Both calls are made inside OnInit itself; it is their answer that waits for the next
        // frame.
        Assert.Equal(new[] { "OnChannelId", "SetAmsRoot" }, Methods(f.Sdk));
        f.Frame();
        Assert.Equal(1, splash);
        // These values were carried by the channel answer, so they can be read once that frame has
        // run.
        Assert.Equal(1001, HttpMsgUtils.GetChannelId());
        Assert.Equal("desktop", HttpMsgUtils.GetChannelSign());
        Assert.Equal("qov_desktop", HttpMsgUtils.GetFullChanelId());
        Assert.Equal(SimulatedSdk.DeviceId(), HttpMsgUtils.GetDeviceId());
        Assert.Contains(f.Client.Engine.Log.Lines, l => l.Text.Contains("设置渠道号==>1001|desktop", StringComparison.Ordinal));
    }

    [Fact]
    public void TheWindowsBuildSendsTheLocalChannelRecordThroughTheDispatcherInsideOnInit()
    {
        using var f = Front();
        // The flag is static and steers OnInit, so it is set before the call and cleared in the
        // finally block even when an assertion fails; otherwise later tests would take the Windows
        // path too.
        SystemDefine.IS_ENG_STANDALONE_WIN = true;
        try
        {
            var splash = 0;
            EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_BEGIN_SPLASH, "Test", () => splash++);
            SdkManager.Instance.OnInit();
            // No frame has been stepped here: on this path the channel record goes through the
            // dispatcher within the call, and the empty journal shows that the SDK was not asked.
            Assert.Equal(1, splash);
            Assert.Empty(f.Sdk.Journal);
            Assert.Equal("local", HttpMsgUtils.GetChannelSign());
        }
        finally
        {
            SystemDefine.IS_ENG_STANDALONE_WIN = false;
        }
    }

    [Fact]
    public void TheChainCallsTheSdkInChainOrder()
    {
        using var f = new StartupFixture();
        f.Start();
        // Runs frames until the last call of the chain is in the journal; the errors gathered so
        // far become the failure text if it never arrives.
        Assert.True(f.RunUntil(() => Methods(f.Sdk).Contains("LoadingComple")), string.Join("\n", f.Errors));
        var wanted = new[] { "OnChannelId", "SetAmsRoot", "CloseSplash", "InitSDK", "LoadingComple" };
        // Other SDK calls may stand between these five, so the journal is filtered first.
        // Comparing the whole sequence catches a wrong order, a missing call and a repeated one.
        Assert.Equal(wanted, Methods(f.Sdk).Where(wanted.Contains).ToArray());
        Assert.Equal("sample-products", f.Sdk.Journal.Single(c => c.Method == "LoadingComple").Argument);
    }

    /// <summary>One row per message: the text handed to the receiving object, then what it left behind.</summary>
    [Theory]
    [InlineData("""{"eventName":"channel","channelId":"77","channelSign":"s","fullChannelId":"f"}""", "channel=77|splash=1")]
    [InlineData("""{"eventName":"channel","channelId":"seven","channelSign":"s"}""", "channel=0|splash=1|error")] // logged; the default kept, start-up not hung
    [InlineData("""{"eventName":"channel","channelId":"99999999999","channelSign":"s"}""", "channel=0|splash=1|error")]
    [InlineData("""{"eventName":"handrequest","code":"odd"}""", "hand=1")]
    [InlineData("""{"eventName":"handrequest","code":"success"}""", "hand=0|line:付费成功")]
    [InlineData("""{"eventName":"realimage","fileName":"shot.png"}""", "image=shot.png")]
    [InlineData("""{"eventName":"realimage","fileName":"../../etc/passwd"}""", "error")] // a name that would leave the folder
    [InlineData("""{"eventName":"realimage","fileName":"sub/shot.png"}""", "error")]
    [InlineData("""{"eventName":"realimage"}""", "")] // no name: nothing raised
    [InlineData("""{"eventName":"setNetworkState"}""", "")]
    [InlineData("""{"eventName":"setNetworkState","network":"maybe"}""", "line:Exception Error")]
    [InlineData("""{"eventName":"setlanguage","language":"EN"}""", "line:languageNum:1|error")] // exact match only; the language goes to the console as an error line
    [InlineData("""{"eventName":"setlanguage","language":"en"}""", "line:languageNum:2|error")]
    [InlineData("""{"eventName":"nosuchevent"}""", "")]
    [InlineData("""[{"eventName":"channel"}]""", "line:Exception Error")]
    [InlineData("not json at all", "line:Exception Error")]
    [InlineData("", "line:Error msg=")]
    [InlineData("""{"eventName":"exitrequest","code":"success"}""", "dialog=1")]
    [InlineData("""{"eventName":"logout","code":"success"}""", "switch=1")]
    public void TheDispatcherTable(string message, string expected)
    {
        // A row's expectation is split at '|'. Parts that start with "line:" are looked for in the
        // log file, and the rest must equal the collected effects in number and order.
        using var f = Front();
        // No scripts stand behind this client: the session's script calls (a logout's "OnAccoutSwitchToLua") go unanswered.
        LoginManager.CallLua = static _ => null;
        // Locals declared with using are disposed in reverse order, so the script call is put back
        // before the fixture goes. It is set to the GameDataLoad lookup, not to whatever was there
        // before.
        using var restore = new Restore(static () => LoginManager.CallLua = static name => GameDataLoad.Instance.GetDataForLua(name));
        // These two calls take the place of OnInit, which would ask for the channel and so add a
        // "splash=1" of its own to the rows.
        SdkManager.Instance.GetPlatformData();
        SDKProxyManager.Initialize();
        var seen = new List<string>();
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_BEGIN_SPLASH, "Test", () => seen.Add("splash=1"));
        EventConnLua.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_SDK_HAND, "Test", p => seen.Add("hand=" + p!.GetInt(0)));
        // The event carries a whole path, and the folder differs between machines, so the row
        // compares the file name.
        EventConnLua.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_PHOTO_IMAGE, "Test", p => seen.Add("image=" + Path.GetFileName(p!.GetString(0))));
        var lines = f.Client.Engine.Log.Lines.Count;
        // Taken after the set-up, so that errors logged while the fixture starts do not count
        // against the message.
        var errors = f.Errors.Count();
        f.Sdk.Inject(message);
        // Injection only queues the message; the frames let the dispatcher handle it and the
        // events reach their handlers.
        f.Frame(2);

        var got = new List<string>();
        // The closing quote makes this match the event name "channel" and not a member such as
        // "channelId". The row whose text is an array also holds that name but is never dispatched
        // as a channel message, so it is left out.
        if (message.Contains("\"channel\"", StringComparison.Ordinal) && !message.StartsWith('[')) got.Add("channel=" + HttpMsgUtils.GetChannelId());
        got.AddRange(seen);
        // Both counters are read as they stand, without an earlier reading, so a row depends on
        // their being zero when it begins.
        if (GameMain.ExitDialogs > 0) got.Add("dialog=" + GameMain.ExitDialogs);
        if (GameMain.AccountSwitches > 0) got.Add("switch=" + GameMain.AccountSwitches);
        // Adds one "error" however many lines were logged. Its place at the end, after the events
        // and counters, fixes the order in which a row must list its parts.
        if (f.Errors.Count() > errors) got.Add("error");
        var log = string.Join("\n", File.ReadAllLines(Debuger.strFileName).Skip(0));
        // The five characters of "line:" are cut off before the search, so "line:languageNum:2"
        // looks for "languageNum:2" anywhere in the log.
        foreach (var part in expected.Split('|', StringSplitOptions.RemoveEmptyEntries).Where(p => p.StartsWith("line:", StringComparison.Ordinal)))
            Assert.Contains(part[5..], log);
        // With "channel=0|splash=1|error" the list must be exactly those three in that order; a
        // row of "line:" parts alone demands that nothing else happened.
        Assert.Equal(expected.Split('|', StringSplitOptions.RemoveEmptyEntries).Where(p => !p.StartsWith("line:", StringComparison.Ordinal)).ToArray(), got.ToArray());
        if (message.Length > 0) Assert.Contains("CallBackMsgFromSDKProxy==> ", log); // every message ends in its line
    }

    /// <summary>
    /// The third value selects the check: empty means that the dispatcher's line is enough,
    /// "switch=1" means one more account switch, and other text must appear in the log file or the
    /// console.
    /// </summary>
    [Theory]
    [InlineData("network", "setNetworkState", "")]
    [InlineData("language", "setlanguage", "languageNum:2")]
    [InlineData("datapush", "datapush", "morvanGale3D OnDataPush")]
    [InlineData("payprice", "payprice", "")]
    [InlineData("logout", "logout", "switch=1")]
    [InlineData("enterGame", "enterGame", "morvanGale3D OnEnterGame")]
    [InlineData("chooselogin", "chooselogin", "")]
    [InlineData("enterByCenter", "enterByCenter", "")]
    [InlineData("ofraInit", "ofraInit", "OnOfraInit--succ!!!")]
    [InlineData("pause", "onAndroidPause", "OnAndroidPause")]
    public void TheActivitysUnpromptedMessagesReachTheDispatcherOnALaterFrame(string injector, string eventName, string effect)
    {
        using var f = Front();
        // OnInit and two frames let the channel answer pass first, so what follows comes from the
        // injected message.
        SdkManager.Instance.OnInit();
        f.Frame(2);
        // The last arm serves "pause" and would also take a misspelt injector name; such a row
        // then fails on its event name below.
        Action inject = injector switch
        {
            "network" => () => f.Sdk.InjectNetworkState(false),
            "language" => () => f.Sdk.InjectLanguage("en"),
            "datapush" => () => f.Sdk.InjectDataPush("1", "2", "3", "e"),
            "payprice" => () => f.Sdk.InjectPayPrice("[]"),
            "logout" => () => f.Sdk.InjectLogout(),
            "enterGame" => () => f.Sdk.InjectEnterGame(),
            "chooselogin" => f.Sdk.InjectChooseLogin,
            "enterByCenter" => f.Sdk.InjectEnterByCenter,
            "ofraInit" => () => f.Sdk.InjectOfraInit("k", true, false, true, false, true),
            _ => f.Sdk.InjectAndroidPause,
        };
        // The counter is static, so the logout row is judged by the difference.
        var switches = GameMain.AccountSwitches;
        inject();
        // Reads both the file and the console afresh at each use, because an effect may be written
        // to either and the text grows between the two checks.
        string Log() => File.ReadAllText(Debuger.strFileName) + string.Join("\n", f.Client.Engine.Log.Lines.Select(l => l.Text));
        Assert.DoesNotContain($"\"eventName\":\"{eventName}\"", Log()); // never inside the call
        f.Frame(2);
        // The doubled brace stands for a single one in an interpolated string. The pattern also
        // requires eventName to be the first member of the message.
        Assert.Contains($"CallBackMsgFromSDKProxy==> {{\"eventName\":\"{eventName}\"", Log());
        if (effect == "switch=1") Assert.Equal(switches + 1, GameMain.AccountSwitches);
        else if (effect.Length > 0) Assert.Contains(effect, Log());
    }

    [Fact]
    public void TheActivityPausingUnloadsTheUnusedAssetsAndCollects()
    {
        using var f = Front();
        SdkManager.Instance.OnInit();
        f.Frame(2);
        // Both counters belong to the whole process, so the test compares them with these readings
        // and expects exactly one more of each.
        var (unloads, collects) = (Engine.Runtime.Housekeeping.UnloadCount, Engine.Runtime.Housekeeping.CollectCount);
        f.Sdk.InjectAndroidPause();
        f.Frame(2);
        Assert.Equal((unloads + 1, collects + 1), (Engine.Runtime.Housekeeping.UnloadCount, Engine.Runtime.Housekeeping.CollectCount));
    }

    [Fact]
    public void TheChosenPhotoIsAFixturePictureInTheFeedbackFolder()
    {
        using var f = Front();
        SdkManager.Instance.OnInit();
        f.Frame(2);
        var seen = new List<string>();
        // The handler has to be in place before the photo is asked for, since the path is
        // delivered through this event and not returned by the call.
        EventConnLua.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_PHOTO_IMAGE, "Test", p => seen.Add(p!.GetString(0) ?? ""));
        SdkManager.Instance.TakePhotoImage();
        Assert.Empty(seen);
        f.Frame(2);
        // Single fails on no event as well as on a second one, so one request must give one path.
        var path = Assert.Single(seen);
        Assert.StartsWith(AppConst.SugestBackPath, path, StringComparison.Ordinal);
        // Decoding the file proves that the path leads to a real picture on disk; the decoder's
        // error text becomes the failure message.
        var picture = Engine.Graphics.Texture2D.Decode(File.ReadAllBytes(path), out var error);
        Assert.True(picture is { Width: 4, Height: 4 }, error);
        Assert.Contains(f.Sdk.Journal, c => c is { Method: "TakePhotoImage", Form: SdkCallForm.Set });
    }

    [Fact]
    public void TheDispatcherLinesMaskTokensOpenIdsAndData()
    {
        using var f = Front();
        SDKProxyManager.Initialize();
        // The id stands twice in this message, as a member and inside the JSON text held by
        // "data", so masking the outer members alone would not pass.
        f.Sdk.Inject("""{"eventName":"handlewyle","code":"cancel","data":"{\"openid\":\"O-SECRET\"}","token":"T-SECRET","openid":"O-SECRET"}""");
        f.Sdk.Inject("""{"eventName":"datapush","datax":"1","token":"T-SECRET"}""");
        f.Frame(2);
        var log = File.ReadAllText(Debuger.strFileName);
        // Without this check the ones below would also pass on a log to which nothing had been
        // written.
        Assert.Contains("CallBackMsgFromSDKProxy==> ", log);
        Assert.DoesNotContain("T-SECRET", log);
        Assert.DoesNotContain("O-SECRET", log);
        // The console is a separate output from the log file and has to be masked as well.
        Assert.DoesNotContain(f.Client.Engine.Log.Lines, l => l.Text.Contains("SECRET", StringComparison.Ordinal));
    }

    /// <summary>
    /// Before OnInit the questions get an answer without the SDK: an empty command, an empty logo,
    /// and a permission that counts as granted. The login request does nothing, and the empty
    /// journal proves that none of these calls went through.
    /// </summary>
    [Fact]
    public void CallsBeforeOnInitAnswerTheirFallbacks()
    {
        using var f = Front();
        Assert.False(SdkManager.Instance.IsCheckPlatform(0)); // still −1
        Assert.Equal("", SDKQOVEventManager.GetCustomCommand("x"));
        Assert.Empty(SDKQOVEventManager.GetLogo());
        Assert.True(SDKQOVEventManager.CheckHasPermission("CAMERA"));
        SDKQOVEventManager.LoginReq();
        Assert.Empty(f.Sdk.Journal);
    }

    [Theory]
    [InlineData("1", 4, 2)] // first login: two registration reports, the user id and the login report; then only the last two
    [InlineData("0", 0, 0)] // no SDK: nothing
    public void TheRegistrationIsReportedOncePerAccountOnThisDevice(string platform, int first, int second)
    {
        using var f = Front(platform);
        SdkManager.Instance.OnInit();
        // OnInit makes SDK calls of its own, so the count starts after it.
        var before = f.Sdk.Journal.Count;
        SdkManager.Instance.CheckUserRegister("U");
        Assert.Equal(first, f.Sdk.Journal.Count - before);
        before = f.Sdk.Journal.Count;
        SdkManager.Instance.CheckUserRegister("U");
        Assert.Equal(second, f.Sdk.Journal.Count - before);
        // The mark is stored under the account's name and makes the second call shorter: 4 calls,
        // then 2. Without an SDK it is not written, and the read gives the default 0.
        Assert.Equal(platform == "1" ? 1 : 0, Prefs.GetInt("reg_uid:U", 0));
    }

    /// <summary>
    /// Each builder must reach the SDK with its JSON members in a fixed order and through the right
    /// call form, so the texts are compared whole.
    /// </summary>
    [Fact]
    public void TheBuildersWriteTheirArgumentsInOrder()
    {
        using var f = Front();
        SdkManager.Instance.OnInit();
        // Calls from OnInit are skipped, which makes calls[0] to calls[4] the five builders below
        // in the order they are called.
        var before = f.Sdk.Journal.Count;
        SDKQOVEventManager.HandRequest("1", "2", "3", "名字", "5", "p6", "产品", "6.5", "ios", "9", "服");
        SDKQOVEventManager.LoginByType(3);
        SDKQOVEventManager.TouTiaoPurchase("t", "n", "i", 2, "c", "CNY", false, 30);
        SDKQOVEventManager.WBShare([1, 2, 3], "m");
        SDKCommonEvent.OnChannelId();
        var calls = f.Sdk.Journal.Skip(before).ToArray();
        Assert.Equal(("HandRequest", SdkCallForm.Send), (calls[0].Method, calls[0].Form));
        // The text is parsed and written again with a relaxed encoder, so the Chinese names
        // compare equal whether or not the builder escaped them; member order survives this. The
        // member cpPType is the one that no argument supplies.
        Assert.Equal("""{"aid":"1","serverid":"2","pid":"3","playername":"名字","playerlvl":"5","productId":"p6","productName":"产品","yuan":"6.5","iosproductId":"ios","cpPType":1,"remainCoin":"9","serverName":"服"}""",
            JsonSerializer.Serialize(JsonDocument.Parse(calls[0].Argument!).RootElement, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
        Assert.Equal(("LoginByType", SdkCallForm.Send, """{"type":3}"""), (calls[1].Method, calls[1].Form, calls[1].Argument));
        // Numbers and the boolean must stay unquoted, unlike in the request above, where the
        // amounts are strings.
        Assert.Equal("""{"content_type":"t","content_name":"n","content_id":"i","content_num":2,"handment_channel":"c","currency":"CNY","is_success":false,"currency_amount":30}""", calls[2].Argument);
        // The bytes 1, 2, 3 travel as Base64, which gives "AQID".
        Assert.Equal(("WBShare", SdkCallForm.SetValue, """{"byte":"AQID","mess":"m"}"""), (calls[3].Method, calls[3].Form, calls[3].Argument));
        Assert.Equal(("OnChannelId", SdkCallForm.Set, (string?)null), (calls[4].Method, calls[4].Form, calls[4].Argument));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("TOKEN-FROM-SDK")]
    public void TheSdkLoginReachesTheAccountServiceWithTheUserNameAsDataAndATokenChangesNothing(string? token)
    {
        // This test needs the local account service to answer the login, so it builds the fixture
        // with its services instead of using Front.
        using var f = new StartupFixture();
        Assert.True(GameConfig.Instance.ApplyConfig("platform=1\ngame_ver=100\n"u8.ToArray()));
        Client.Startup.ApkVerCheck.isOn = "1";
        f.Sdk.Token = token;
        SdkManager.Instance.OnInit();
        f.Frame();
        SdkManager.Instance.LoginReq();
        // The state changes within the call itself, before any frame has carried the SDK's answer.
        Assert.Equal(AccountState.Login, SdkManager.Instance.GetAccountState());
        // a request is recorded as it arrives, before the service has answered it
        Assert.True(f.RunUntil(() => f.Host!.Account.Requests.Any(r => r.Type == 1) && f.Host.Account.HasAccount("desktop-user") && f.TrackingPoints().Contains("234"), 30), string.Join("\n", f.Errors));
        // Single also proves that one login led to one type-1 request and was not sent twice.
        var login = f.Host!.Account.Requests.Single(r => r.Type == 1).Request.BodyText;
        // The stand-in checks the signature over every member but "sign": a valid one is what it accepted.
        Assert.True(LoopbackHttp.SignVerifier.Verify(login, HttpTestKit.Salt, out var body, out var error), error);
        // The "data" member holds the user name, and both rows expect the same values, so an SDK
        // token has no influence on the request.
        Assert.Equal(("desktop-user", "DesktopPlayer", "DesktopPlayer"),
            (body.GetProperty("uid").GetString(), body.GetProperty("name").GetString(), body.GetProperty("data").GetString()));
        Assert.DoesNotContain("TOKEN-FROM-SDK", login);
        Assert.Equal(("desktop-user", "DesktopPlayer"), (AppConst.Uid, AppConst.UserName));
        // Apart from the request, the token must stay out of the log file and, below, out of what
        // is posted to the log service, where a post without info counts as empty.
        Assert.DoesNotContain("TOKEN-FROM-SDK", File.ReadAllText(Debuger.strFileName));
        Assert.DoesNotContain(f.Host.Log.Posts, p => (p.Info ?? "").Contains("TOKEN-FROM-SDK", StringComparison.Ordinal));
    }

    /// <summary>
    /// One member is read in three ways. A boolean reads as "True" but as 0 for a number, the
    /// number 123 does not read as true, and a null or absent member gives an empty text instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData("""{"network":true}""", "network", "True", 0, true)]
    [InlineData("""{"n":123}""", "n", "123", 123, false)]
    [InlineData("""{"n":1.5}""", "n", "1.5", 0, false)] // a fraction reads 0
    [InlineData("""{"n":3000000000}""", "n", "3000000000", 0, false)] // beyond int32
    [InlineData("""{"b":"FALSE"}""", "b", "FALSE", 0, false)]
    [InlineData("""{"s":null}""", "s", "", 0, false)]
    [InlineData("""{}""", "absent", "", 0, false)]
    public void JsonMembersReadAsText(string json, string key, string text, int number, bool truth)
    {
        var o = new JsonObject(json);
        Assert.Equal((text, number, truth), (o.GetString(key), o.GetInt(key), o.GetBool(key)));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("not json")]
    public void AJsonTextThatIsNoObjectFailsOnUse(string json)
    {
        // The constructor accepts the text without throwing, even when it is no JSON at all.
        // IsObject tells a caller beforehand whether reading or writing a member will throw.
        var o = new JsonObject(json);
        Assert.False(o.IsObject);
        Assert.Throws<InvalidOperationException>(() => o.GetString("eventName"));
        Assert.Throws<InvalidOperationException>(() => o["x"] = 1);
    }

    [Fact]
    public void JsonMembersKeepTheirOrderAndNumbersTheirInvariantForm()
    {
        // The culture is saved because the test changes it for the running thread; the finally
        // block puts it back.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so a clone is needed before its decimal separator can be
        // changed.
        var comma = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ","; // a decimal-comma culture
        System.Globalization.CultureInfo.CurrentCulture = comma;
        try
        {
            var o = new JsonObject { ["eventName"] = "channel", ["channelId"] = 7, ["channelSign"] = "local", ["rate"] = 1.5, ["on"] = true };
            o["channelId"] = 8; // a replaced member keeps its place
            Assert.Equal("""{"eventName":"channel","channelId":8,"channelSign":"local","rate":1.5,"on":true}""", o.Serialize());
            // Had the culture been used, 1.5 would have come out as "1,5" here or as broken JSON
            // above.
            Assert.Equal("1.5", new JsonObject(o.Serialize()).GetString("rate"));
            // The display form puts '&' before each member, the first included, and writes a
            // boolean as "True", whereas the JSON above has "true".
            Assert.Equal("&eventName = channel&channelId = 8&channelSign = local&rate = 1.5&on = True", o.ToString());
            Assert.True(o.keyExist("on"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("hot_fix_file.ver.resbin", true)]
    [InlineData("no/such/file.resbin", false)]
    [InlineData("../outside.resbin", false)]
    [InlineData("/etc/passwd", false)]
    public void PackagedFilesAreReadInsideThePackageOnly(string path, bool present)
    {
        using var f = new StartupFixture(services: false);
        // The file really exists beside the package folder, so a length of 0 for
        // "../outside.resbin" means that the path was refused and not that nothing was there. The
        // trailing slash is trimmed because GetDirectoryName would otherwise return the package
        // folder itself.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(AppInfo.PackagePath.TrimEnd('/'))!, "outside.resbin"), "x");
        var length = SdkManager.GetBundleFileLength(path);
        var bytes = SdkManager.GetBundleBytes(path);
        Assert.Equal(present, length > 0);
        // A refused or missing file gives an empty array, not null, so the length can be read in
        // every row.
        Assert.Equal(present ? length : 0, bytes.Length);
        if (present) Assert.Equal(new FileInfo(Path.Combine(AppInfo.PackagePath, path)).Length, length);
        Assert.Equal(0, ReadNativeByte.Outstanding); // one release per read, none for a missing file
        // The resource manager's existence check asks the same reader, through the seam the composition fills.
        var asked = new List<string>();
        var installed = ResourceHooks.PackageFileLength;
        // Two delegates over the same static method compare equal, so this shows that the hook
        // holds the reader itself.
        Assert.Equal(new Func<string, int>(SdkManager.GetBundleFileLength), installed);
        // The wrapper notes the path and passes the call on, so the answer stays real while the
        // test learns what was asked.
        ResourceHooks.PackageFileLength = p => { asked.Add(p); return installed(p); };
        try
        {
            Assert.Equal(present, ResourceManager.Instance.CheckFileExist(path));
            // One question, with the path unchanged: the manager neither asks twice nor rewrites
            // the name first.
            Assert.Equal([path], asked);
        }
        finally
        {
            ResourceHooks.PackageFileLength = installed;
        }
    }

    /// <summary>
    /// Turns an action into something a using declaration can hold, so the undo also runs when an
    /// assertion throws.
    /// </summary>
    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
