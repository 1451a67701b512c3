/*
 * Checks the request builders of HttpMsgUtils without a network: the address each one builds, the
 * body or form it sends, how it is signed, and what a reply sets off. A test wraps a FakeTransport
 * in an HttpTestKit, sets hooks or session values, calls a builder, and runs Settle before it
 * reads the transport's requests or the recorded replies. Building the kit resets the static
 * settings and hooks, so a test changes them only after the kit exists. Disposing the kit resets
 * them again, which keeps one test's values out of the next.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Core;
using Client.Net;
using Client.Net.Http;
using LoopbackHttp;

namespace Client.Tests.Net.Http;

public class HttpMsgUtilsTest
{
    /// <summary>
    /// Only compared as text: FakeTransport answers in memory, so nothing has to listen here.
    /// </summary>
    private const string Ams = "http://127.0.0.1:9";

    /// <summary>
    /// Sets the service address after building the kit, because the kit's constructor resets
    /// NetHooks and would wipe an earlier value. Each other configuration key reads as an empty
    /// text.
    /// </summary>
    private static HttpTestKit Kit(FakeTransport transport)
    {
        var kit = new HttpTestKit(transport);
        NetHooks.ConfigString = k => k == "ams_url" ? Ams : "";
        return kit;
    }

    /// <summary>
    /// Gives 32 lower-case hex digits over the UTF-8 bytes. The case matters, since the tests
    /// compare signs as exact text.
    /// </summary>
    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// Fits requests that carry a byte body. The tracking, error and voice uploads carry a Form
    /// instead, and their tests read that.
    /// </summary>
    private static string BodyOf(HttpRequestData r) => Encoding.UTF8.GetString(r.Body!);

    [Fact]
    public void TheLoginBodyIsTheOrderedJsonOfItsPairsWithTheSignOfTheirConcatenationAndTheSalt()
    {
        var transport = new FakeTransport();
        using var kit = Kit(transport);
        NetHooks.ClientVersion = () => "v";

        HttpMsgUtils.LoginMsg("u", "n", "p");
        kit.Settle();

        var request = Assert.Single(transport.Requests);
        Assert.Equal(Ams + "/api/login/local", request.Url);
        // The signed text is each pair's name followed by its value, in the order of the body and
        // with no separators. An empty value leaves only its name, so deviceId is followed
        // directly by fullChannelId, and "qov" is the full channel id when a test sets none.
        var input = "channelId0datapdeviceIdfullChannelIdqovipAddressloginType0namenplatformId0serverId0timestamp" + HttpTestKit.Now + "uiduversionv";
        // The comparison is exact, so field order, unquoted numbers and the sign in last place are
        // all part of what is checked. The salt is appended to the signed text before hashing and
        // does not appear in the body.
        var expected = "{\"channelId\":0,\"data\":\"p\",\"deviceId\":\"\",\"fullChannelId\":\"qov\",\"ipAddress\":\"\",\"loginType\":0,"
            + "\"name\":\"n\",\"platformId\":0,\"serverId\":0,\"timestamp\":" + HttpTestKit.Now + ",\"uid\":\"u\",\"version\":\"v\","
            + "\"sign\":\"" + Md5(input + HttpTestKit.Salt) + "\"}";
        Assert.Equal(expected, BodyOf(request));
        // Runs the service's own verifier on the same body, so that client and service are shown
        // to agree on the rule and not just this test's copy of it.
        Assert.True(SignVerifier.Verify(BodyOf(request), HttpTestKit.Salt, out _, out var error), error);
    }

    /// <summary>
    /// The rows change a text, change a number, drop a field, add an unsigned field, and lengthen
    /// the sign by one digit. Each one must break verification by itself.
    /// </summary>
    [Theory]
    [InlineData("\"name\":\"n\"", "\"name\":\"m\"")]
    [InlineData("\"serverId\":0", "\"serverId\":1")]
    [InlineData("\"data\":\"p\",", "")]
    [InlineData("\"uid\":\"u\"", "\"uid\":\"u\",\"extra\":1")]
    [InlineData("\"sign\":\"", "\"sign\":\"0")]
    public void TheServiceRefusesALoginBodyChangedAfterSigning(string from, string to)
    {
        var transport = new FakeTransport();
        using var kit = Kit(transport);
        HttpMsgUtils.LoginMsg("u", "n", "p");
        kit.Settle();
        var body = BodyOf(Assert.Single(transport.Requests));
        // If the text to replace were missing, Replace would return the body unchanged and the
        // next check would fail for a misleading reason.
        Assert.Contains(from, body);

        Assert.False(SignVerifier.Verify(body.Replace(from, to), HttpTestKit.Salt, out _, out _));
        // The untouched body must fail too when the verifier holds another salt.
        Assert.False(SignVerifier.Verify(body, "otherSalt", out _, out _));
    }

    /// <summary>
    /// Each row holds the reply type, the path and the call. The casts to Action are needed because
    /// a method group or lambda has no delegate type of its own inside an object array.
    /// </summary>
    public static IEnumerable<object[]> SignedBuilders()
    {
        yield return new object[] { 2, "/api/data/update", (Action)HttpMsgUtils.UpdateMsg };
        yield return new object[] { 3, "/api/platform/svrlist", (Action)(() => HttpMsgUtils.SvrListMsg(5)) };
        yield return new object[] { 4, "/api/platform/hisrotysvrlist", (Action)(() => HttpMsgUtils.HistorySvrListMsg(5)) };
    }

    [Theory]
    [MemberData(nameof(SignedBuilders))]
    public void EverySignedTypeCarriesAValidSign(int type, string path, Action send)
    {
        var transport = new FakeTransport();
        using var kit = Kit(transport);
        var replies = kit.Record();

        send();
        kit.Settle();

        var request = Assert.Single(transport.Requests);
        Assert.Equal(Ams + path, request.Url);
        Assert.True(SignVerifier.Verify(BodyOf(request), HttpTestKit.Salt, out _, out var error), error);
        // The type given to the request comes back on its reply, which is how a receiver tells the
        // answers apart.
        Assert.Equal(type, Assert.Single(replies).m_type);
    }

    [Fact]
    public void WithoutASaltASignedRequestIsAnsweredWithAnErrorAndNotSent()
    {
        var transport = new FakeTransport();
        using var kit = Kit(transport);
        // Has to follow Kit, because the kit's constructor installs a salt.
        HttpSettings.SignSalt = null;
        var replies = kit.Record();

        HttpMsgUtils.LoginMsg("u", "n", "p");
        kit.Settle();

        // Nothing is sent, yet the caller still gets one reply, whose error mentions the salt.
        // Code that waits for an answer is therefore not left hanging.
        Assert.Empty(transport.Requests);
        Assert.Contains("salt", Assert.Single(replies).m_www.error);
    }

    [Theory]
    [InlineData("", "", false)] // nothing configured: an error, no request
    [InlineData("", "http://127.0.0.1:5", true)] // the address setting is used when the configuration has none
    [InlineData("http://10.1.2.3", "", false)] // plain http to another machine is refused
    [InlineData("https://accounts.example", "", true)]
    public void TheServiceAddressMustBeConfiguredAndSafe(string configured, string setting, bool sent)
    {
        var transport = new FakeTransport();
        // Builds the kit directly, since Kit would install the fixed address and each row needs
        // its own.
        using var kit = new HttpTestKit(transport);
        NetHooks.ConfigString = k => k == "ams_url" ? configured : "";
        HttpSettings.ServiceAddress = setting;
        var replies = kit.Record();

        HttpMsgUtils.LoginMsg("u", "n", "p");
        kit.Settle();

        // A refused address gives no request, one reply with an error and at least one logged
        // error. An accepted address gives one request and a reply without an error.
        Assert.Equal(sent ? 1 : 0, transport.Requests.Count);
        var reply = Assert.Single(replies);
        Assert.Equal(sent, reply.m_www.error is null);
        if (!sent) Assert.NotEmpty(kit.Client.Errors);
    }

    [Fact]
    public void NeitherThePasswordNorTheSignNorTheTokenReachesTheLog()
    {
        // Answers with a failure so that the lines logged for failed requests are searched as
        // well.
        var transport = new FakeTransport { Answer = r => HttpWebReply.Failed(r.Url, "HTTP/1.1 500 boom", 500) };
        using var kit = Kit(transport);
        var replies = kit.Record();
        // Logs the event's own text form, so a secret that leaked through it would be found below.
        kit.Manager.AddCallBack(e => Debuger.LogError("reply " + e));

        HttpMsgUtils.LoginMsg("u", "n", "s3cretPw");
        HttpMsgUtils.LoginMsg("app", "appKey77", "u", "code", "t0kenXY");
        kit.Settle();

        Assert.Equal(2, transport.Requests.Count);
        Assert.Single(replies); // the second login supersedes the first
        // The marker before the sign is 8 characters long, so the slice starts right after it and
        // takes the 32 hex digits of the MD5 value.
        var sign = transport.Requests.Select(r => BodyOf(r)).Select(b => b[(b.IndexOf("\"sign\":\"", StringComparison.Ordinal) + 8)..][..32]).ToArray();
        var lines = string.Join("\n", kit.AllLogLines);
        // An empty log would let the search below pass without proving anything.
        Assert.NotEmpty(lines);
        foreach (var secret in new[] { "s3cretPw", "appKey77", "t0kenXY", sign[0], sign[1] }) Assert.DoesNotContain(secret, lines);
    }

    /// <summary>
    /// The rows put characters with a meaning in a URL into the channel name: &amp; becomes %26, =
    /// becomes %3D, a space %20 and # %23. The last row also shows that a negative channel number
    /// is sent as it is.
    /// </summary>
    [Theory]
    [InlineData("qov", 0, "fullChannelID=qov&channlId=0&dataversion=3&gameversion=2")]
    [InlineData("a&b=c", 7, "fullChannelID=a%26b%3Dc&channlId=7&dataversion=3&gameversion=2")]
    [InlineData("x y#z", -1, "fullChannelID=x%20y%23z&channlId=-1&dataversion=3&gameversion=2")]
    public void QueryValuesAreEscapedSoThatEachStaysInItsField(string fullChannel, int channel, string query)
    {
        var transport = new FakeTransport();
        using var kit = Kit(transport);
        HttpMsgUtils.SetFullChanelId(fullChannel);
        HttpMsgUtils.SetChannelId(channel);

        HttpMsgUtils.CheckVer(2, 3);
        kit.Settle();

        var request = Assert.Single(transport.Requests);
        Assert.Equal(Ams + "/api/data/checkVersionByClient?" + query, request.Url);
        Assert.Equal("{}", BodyOf(request));
        // Parses the query back as a receiver would. Unescaped, "a&b=c" would split into a second
        // field b, and everything from # on would be lost as a fragment.
        var pairs = FormParser.ParseUrlEncoded(new Uri(request.Url).Query.TrimStart('?'));
        Assert.Equal(fullChannel, pairs["fullChannelID"]);
    }

    [Fact]
    public void AFeedbackTitleWithAmpersandsAndEqualsSignsStaysOneField()
    {
        var transport = new FakeTransport();
        using var kit = Kit(transport);

        // The title imitates a second aid field. Unescaped, it would end at "t" and add aid=99 to
        // the form.
        HttpMsgUtils.SugestBackMsg(5, 6, "body & more", "t&aid=99=x", 2, "o", "p", "q", "e");
        kit.Settle();

        var request = Assert.Single(transport.Requests);
        Assert.Equal(Ams + "/api/workorder/askquestion", request.Url);
        var fields = FormParser.ParseUrlEncoded(BodyOf(request));
        Assert.Equal("5", fields["aid"]);
        Assert.Equal("t&aid=99=x", fields["title"]);
        Assert.Equal("body & more", fields["content"]);
        // Fixes both the set and the order of the fields, so a field added, dropped or moved in
        // the builder fails here.
        Assert.Equal(new[] { "sid", "cid", "aid", "pid", "playername", "type", "title", "content", "occur", "phone", "qq", "email", "os", "ext", "sort" }, fields.Keys.ToArray());
    }

    /// <summary>
    /// Takes the info text of the newest request and passes it through the log endpoint's own
    /// parser, wrapped as a form post. The escaping keeps an &amp; or = inside the text from ending
    /// the field early. Exactly one record is expected.
    /// </summary>
    private static IReadOnlyDictionary<string, string?> LastInfo(FakeTransport transport)
    {
        var form = transport.Requests.Last().Form!;
        var info = form.Fields.Single(f => f.Key == "info").Value;
        var post = LogEndpoint.Parse(new LoopbackRequest("POST", "/", "", "application/x-www-form-urlencoded", Encoding.UTF8.GetBytes("info=" + Uri.EscapeDataString(info))));
        return Assert.Single(post.InfoRecords);
    }

    [Fact]
    public void AnErrorUploadReadsTheAccountAndPlayerIdsAtEveryUpload()
    {
        var transport = new FakeTransport();
        using var kit = Kit(transport);
        var seen = new List<string>();
        // Sends and settles one upload at a time, so that the last request is the one just made.
        void Upload()
        {
            HttpMsgUtils.ErrorLogUpdown("boom");
            kit.Settle();
            var r = LastInfo(transport);
            seen.Add(r["datay"] + "/" + r["dataz"]);
        }

        Upload(); // before the session exists
        kit.Session.AccountId = 0;
        Upload(); // session, before the account login
        kit.Session.AccountId = 77;
        kit.Session.PlayerId = 9001;
        Upload();

        // A null account id is reported as -1, a session without a login as 0, and after the login
        // both ids appear. The three results differ, which shows that the ids are read at each
        // upload and not kept from the first.
        Assert.Equal(new[] { "-1/0", "0/0", "77/9001" }, seen);
        var last = LastInfo(transport);
        Assert.Equal("10000", last["type"]);
        Assert.Equal("boom", last["ext"]);
        Assert.Equal("1", last["cnt"]);
    }

    /// <summary>
    /// Type 200 leaves even with tracking off, while 240 needs it on. Review mode stops a point in
    /// spite of tracking being on, and the last row shows that this holds for type 200 too.
    /// </summary>
    [Theory]
    [InlineData(false, false, 200, true)]
    [InlineData(false, false, 240, false)]
    [InlineData(true, false, 240, true)]
    [InlineData(true, true, 200, false)]
    public void TrackingPointsLeaveOnlyWhenTrackingIsOnExceptTheFirstOne(bool trackingOn, bool review, int type, bool sent)
    {
        var transport = new FakeTransport();
        using var kit = Kit(transport);
        NetHooks.TrackingOn = () => trackingOn;
        NetHooks.IsReviewMode = () => review;

        HttpMsgUtils.BuryingPointMsg(type, 0, 1);
        kit.Settle();

        Assert.Equal(sent ? 1 : 0, transport.Requests.Count);
    }

    [Fact]
    public void AFailedTrackingPointIsResentWithItsWholeRecord()
    {
        // The first send must fail, because only then is there a record to keep and resend.
        var transport = new FakeTransport { Answer = FakeTransport.Fail };
        using var kit = Kit(transport);
        HttpMsgUtils.log_url = "http://127.0.0.1:9/log";
        HttpMsgUtils.SetChannelId(3);
        HttpMsgUtils.SetDeviceId("dev");
        NetHooks.TrackingOn = () => true;

        HttpMsgUtils.BuryingPointMsg(1001, 2, 5);
        kit.Settle();
        var first = transport.Requests.Single().Form!.Fields.Single().Value;
        // The failed point now waits in the cache, ready for BeginCheck to send it again.
        Assert.Single(BuryingPointMgr.Instance.BuryingPointCacheInfo);

        // The account logs in and the network comes back before the resend.
        kit.Session.AccountId = 42;
        // FakeTransport reads Answer at each send, so swapping it affects only the requests from
        // here on.
        transport.Answer = r => FakeTransport.Ok(r, "{}");
        BuryingPointMgr.Instance.BeginCheck();
        kit.Settle();

        // Shows where the arguments go: 1001 is the type, 2 lands in dataz and 5 in cnt. The
        // account field datay is 0 because no account was set when the point was made.
        Assert.Equal("[{\"type\":\"1001\",\"datax\":\"3\",\"datay\":\"0\",\"dataz\":\"2\",\"ext\":\"dev\",\"cnt\":\"5\"}]", first);
        // The resend must equal the first text, with datay still 0 although the account is now 42.
        // A record rebuilt at resend time would carry 42 and fail here.
        Assert.Equal(first, transport.Requests.Last().Form!.Fields.Single().Value);
        // A successful resend takes the record out of the cache, so it is not sent a third time.
        Assert.Empty(BuryingPointMgr.Instance.BuryingPointCacheInfo);
    }

    /// <summary>
    /// Each row holds the call, its reply type and the expected path with query. The numbers not
    /// passed as arguments come from the hooks and session values set in the test below: 2 is the
    /// channel, 42 the account, 900 the role, 6 the server and 29 the old version.
    /// </summary>
    public static IEnumerable<object[]> QueryBuilders()
    {
        yield return new object[] { (Action)(() => HttpMsgUtils.CheckApkVer(31)), 7, "/api/platform/channelGameVersion?fullChannelID=q%20v&channlId=2&gameversion=31" };
        yield return new object[] { (Action)(() => HttpMsgUtils.CheckAmsUrl(31, 4)), 12, "/api/data/init?fullChannelID=q%20v&channlId=2&dataversion=4&gameversion=31" };
        yield return new object[] { (Action)HttpMsgUtils.CheckFCM, 11, "/api/account/getFCM?aid=42&rzType=3" };
        yield return new object[] { (Action)HttpMsgUtils.CheckApkRewards, 9, "/api/platform/updateVersionReward?old_version=29&new_version=31&channel_id=2&aid=42&pid=900" };
        yield return new object[] { (Action)(() => HttpMsgUtils.CheckHandSwitch(900)), 10, "/api/platform/pswitching?serverId=6&pid=900" };
    }

    [Theory]
    [MemberData(nameof(QueryBuilders))]
    public void EveryQueryRequestGoesToItsPathWithItsQueryAndAnEmptyBody(Action send, int type, string pathAndQuery)
    {
        var transport = new FakeTransport();
        using var kit = Kit(transport);
        HttpMsgUtils.SetFullChanelId("q v");
        HttpMsgUtils.SetChannelId(2);
        // Supplies the new_version of the reward request. The two version checks get their 31 as
        // an argument instead.
        NetHooks.ConfigInt = k => k == "game_ver" ? 31 : 0;
        NetHooks.ApkVer = k => k == "old_ver" ? 29 : 0;
        NetHooks.RzType = () => "3";
        kit.Session.LoginRolePid = 900;
        kit.Session.LoginServerId = 6;
        kit.Session.AccountId = 42;
        var replies = kit.Record();

        send();
        kit.Settle();

        var request = Assert.Single(transport.Requests);
        Assert.Equal(Ams + pathAndQuery, request.Url);
        Assert.Equal("{}", BodyOf(request));
        Assert.Equal(type, Assert.Single(replies).m_type);
    }

    [Fact]
    public void TheStorePaymentCheckSendsTheSdkFieldsAsTexts()
    {
        var transport = new FakeTransport();
        using var kit = Kit(transport);

        // Covers three kinds of input: a number, a null and fields that are absent.
        HttpMsgUtils.WyleCheck("{\"way\":3,\"openid\":\"o1\",\"pf\":null}");
        kit.Settle();

        var request = Assert.Single(transport.Requests);
        Assert.Equal(Ams + "/payment/callback/wylemart", request.Url);
        // The number 3 becomes the text "3", while null and absent fields become empty texts. All
        // seven fields are sent in a fixed order, whatever the input held.
        Assert.Equal("{\"way\":\"3\",\"wsdkExtInfo\":\"\",\"openid\":\"o1\",\"openkey\":\"\",\"pf\":\"\",\"pfkey\":\"\",\"zoneid\":\"\"}", BodyOf(request));
    }

    /// <summary>
    /// Only a reply with text, arriving while the scripts are up, is passed on. The second row
    /// drops it for its empty text, the third because the scripts are closed.
    /// </summary>
    [Theory]
    [InlineData(true, "{\"ok\":1}", "HandleHttpMessage(6,{\"ok\":1})")]
    [InlineData(true, "", "")]
    [InlineData(false, "{\"ok\":1}", "")]
    public void RepliesWithATextReachTheScriptsWhileTheyAreUp(bool scriptsUp, string text, string call)
    {
        var transport = new FakeTransport { Answer = r => FakeTransport.Ok(r, text) };
        using var kit = Kit(transport);
        kit.Lua.IsOpen = scriptsUp;
        // Installs the forwarding to the scripts. It comes after the kit, which resets the statics
        // of HttpMsgUtils, and before the request whose reply is to be forwarded.
        HttpMsgUtils.InitHandleHttpMessage();

        kit.Manager.Get(6, Ams + "/x");
        kit.Settle();

        Assert.Equal(call.Length == 0 ? Array.Empty<string>() : new[] { call }, kit.Lua.Calls.ToArray());
    }

    [Fact]
    public void AVoiceUploadIsSignedWithTheSuffixSettingAndPostedToThePlayersVoiceService()
    {
        var transport = new FakeTransport { Answer = r => FakeTransport.Ok(r, "done") };
        using var kit = Kit(transport);
        var file = Path.Combine(kit.DataPath, "v1.amr");
        File.WriteAllBytes(file, new byte[] { 1, 2, 3 });
        // The upload goes to this address from the session and not to the configured account
        // service.
        kit.Session.VoiceUrl = "http://127.0.0.1:9/voice";
        Engine.Storage.Prefs.SetString(HttpSettings.VoiceSignSuffixKey, "stored-suffix");
        var answers = new List<string>();

        HttpMsgUtils.SendSound(file, 11, 2, "1700", answers.Add);
        // A missing file leads to no request and no call of the callback, so the checks below
        // still find one request and one answer.
        HttpMsgUtils.SendSound(Path.Combine(kit.DataPath, "missing.amr"), 11, 2, "1700", answers.Add);
        kit.Settle();

        var request = Assert.Single(transport.Requests);
        Assert.Equal("http://127.0.0.1:9/voice", request.Url);
        var fields = request.Form!.Fields.ToDictionary(f => f.Key, f => f.Value);
        // The signed text again has no separators: 11 and 2 run together as "112", then the file
        // name follows, and it ends with 1700 and the stored suffix.
        Assert.Equal(Md5("112v1.amramr800011700stored-suffix"), fields["sign"]);
        Assert.Equal(new byte[] { 1, 2, 3 }, request.Form.Files.Single(f => f.Key == "file").Data);
        Assert.Equal(new[] { "done" }, answers);
    }
}
