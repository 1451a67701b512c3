/*
 * Runs the client's HTTP layer over real sockets against a loopback account service and log
 * endpoint. Each test that needs them opens a Stand, which starts the host, builds an HttpTestKit
 * on the real transport and points the client at the host. A test then calls a builder, pumps
 * frames until the reply or log post has arrived, and compares what the client received with what
 * the host recorded. Scenarios and options are set on the host before the request they are meant
 * to affect.
 */
using System.Text;
using System.Text.Json;
using Client.Net;
using Client.Net.Http;
using LoopbackHttp;
using StbImageWriteSharp;

namespace Client.Tests.Net.Http;

/// <summary>The client's requests against the loopback account service and log endpoint.</summary>
public class LoopbackServiceTest
{
    private sealed class Stand : IDisposable
    {
        public readonly LoopbackHost Host;
        public readonly HttpTestKit Kit;
        public readonly List<HttpEvent> Replies;

        public Stand(int gameServerPort = 7001)
        {
            // Host and kit must share the salt, or the service would refuse the signed requests.
            // The port is what the service reports in its server lists.
            Host = LoopbackHost.Start(new LoopbackOptions { SignSalt = HttpTestKit.Salt, GameServerPort = gameServerPort });
            Kit = new HttpTestKit(HttpClientTransport.Shared);
            // This and the log address are set after the kit, whose constructor resets both
            // classes. Set earlier, they would be lost.
            NetHooks.ConfigString = k => k == "ams_url" ? Host.AccountUrl : "";
            HttpMsgUtils.log_url = Host.LogUrl;
            Replies = Kit.Record();
        }

        /// <summary>
        /// Returns the newest reply of the type, and does not wait if one is already recorded.
        /// Awaiting the same type twice in a test can therefore return the earlier reply.
        /// </summary>
        public HttpEvent Await(int type)
        {
            Assert.True(Kit.PumpUntil(() => Replies.Any(r => r.m_type == type)), "no reply of type " + type);
            return Replies.Last(r => r.m_type == type);
        }

        /// <summary>Until the log endpoint has the posts and every request is handed back; then one frame finishes them.</summary>
        public void AwaitPosts(int count)
        {
            // The count is the total since the host started, not the number of new posts. A second
            // wait must ask for 2, not 1.
            Assert.True(Kit.PumpUntil(() => Host.Log.Posts.Count >= count && Kit.Manager.InFlight == 0), "log posts: " + Host.Log.Posts.Count);
            Kit.Client.Frame();
        }

        public void Dispose()
        {
            // The client is closed first, while the service it talks to is still running.
            Kit.Dispose();
            Host.Dispose();
        }
    }

    private static JsonElement Json(HttpEvent e)
    {
        Assert.Null(e.m_www.error);
        using var doc = JsonDocument.Parse(e.m_www.text!);
        // The clone is needed because the document is disposed on return, and its elements cannot
        // be read after that.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void LoginThenServerListsWithATokenTheGameServerAccepts()
    {
        // A port other than the default 7001 shows that the lists carry the configured value.
        using var s = new Stand(gameServerPort: 7123);

        HttpMsgUtils.LoginMsg("player-1", "Ann", "pw");
        var login = Json(s.Await(1));
        Assert.Equal(0, login.GetProperty("errcode").GetInt32());
        var aid = login.GetProperty("aid").GetInt32();
        var token = login.GetProperty("token").GetInt32();
        // A token counts only together with its account: changing one bit of it, or asking for the
        // next account id, must fail.
        Assert.True(s.Host.IsValidToken(aid, token));
        Assert.False(s.Host.IsValidToken(aid, token ^ 1));
        Assert.False(s.Host.IsValidToken(aid + 1, token));

        HttpMsgUtils.SvrListMsg(aid);
        var server = Json(s.Await(3)).GetProperty("servers")[0];
        Assert.Equal("127.0.0.1", server.GetProperty("serverIp").GetString());
        Assert.Equal(7123, server.GetProperty("serverPort").GetInt32());

        // The history list is built from the account's roles, so the role has to exist before the
        // request.
        s.Host.Account.AddRole(aid, new AccountService.Role(555, "Ann", 12));
        HttpMsgUtils.HistorySvrListMsg(aid);
        var history = Json(s.Await(4)).GetProperty("servers")[0];
        Assert.Equal(555, history.GetProperty("pid").GetInt64());
        Assert.Equal(7123, history.GetProperty("serverPort").GetInt32());
    }

    [Fact]
    public void ALoginTokenExpiresAndALaterLoginReplacesIt()
    {
        var now = DateTimeOffset.UnixEpoch;
        // The store reads the time through the lambda, which captures the local variable. Moving
        // that variable moves the store's clock without any waiting.
        var tokens = new TokenStore(() => now, TimeSpan.FromMinutes(5));
        var first = tokens.Issue(7);
        var second = tokens.Issue(7);
        // Two issued tokens may happen to be equal, and then the first is rightly still valid.
        if (first != second) Assert.False(tokens.IsValidToken(7, first));
        Assert.True(tokens.IsValidToken(7, second));
        now += TimeSpan.FromMinutes(5);
        // The limit itself is already too late: after exactly five minutes the token is refused.
        Assert.False(tokens.IsValidToken(7, second));
    }

    [Fact]
    public void TheServiceRefusesASignedBodyWhoseSignDoesNotMatch()
    {
        using var s = new Stand();
        // The sign has the usual length of 32 digits, so it is refused for its value and not its
        // shape.
        var pairs = new List<KeyValuePair<string, object?>>
        {
            new("aid", 1), new("cid", 0), new("sdkCode", "qov"), new("timestamp", 5L), new("sign", new string('0', 32)),
        };

        // Posts directly through the manager, because the builder would add a correct sign.
        s.Kit.Manager.Post(3, s.Host.AccountUrl + "/api/platform/svrlist", pairs, null);
        var reply = s.Await(3);

        // The service's answer text stays readable on the reply even though the status is 403.
        Assert.Equal(403, reply.m_www.responseCode);
        Assert.Contains("bad sign", reply.m_www.text);
    }

    [Fact]
    public void TheVersionAnswerCarriesTheUpdateAddressesAndVersionLinesWhenSet()
    {
        using var s = new Stand();
        // These are the options the running service uses, so changes made before the request show
        // up in its answer.
        var options = s.Host.Account.Options;
        options.DataVersion = 101;
        options.HotFixUrl = "http://127.0.0.1:9/";
        options.FirstPackageUrl = "http://127.0.0.1:9/first";
        options.VersionLines = [("110", "http://127.0.0.1:9/v110/"), ("x", "")];

        HttpMsgUtils.CheckVer(100, 0);
        var version = Json(s.Await(6));
        Assert.Equal(101, version.GetProperty("newversion").GetInt32());
        Assert.Equal("http://127.0.0.1:9/", version.GetProperty("url").GetString());
        Assert.Equal("http://127.0.0.1:9/first", version.GetProperty("first_pkg_url").GetString());
        var lines = version.GetProperty("versionFileExt");
        Assert.Equal(("110", "http://127.0.0.1:9/v110/"), (lines[0].GetProperty("data_version").GetString(), lines[0].GetProperty("root_url").GetString()));
        // The second line, with an odd version and an empty address, is passed on as well and not
        // filtered out.
        Assert.Equal(2, lines.GetArrayLength());
    }

    [Fact]
    public void TheVersionAndAppPackageAnswersLetStartUpGoOn()
    {
        using var s = new Stand();

        HttpMsgUtils.CheckVer(100, 0);
        var version = Json(s.Await(6));
        HttpMsgUtils.CheckApkVer(100);
        var apk = Json(s.Await(7));

        // With default options the service reports a game version below the client's 100, and -1
        // as the new data version.
        Assert.True(version.GetProperty("game_ver").GetInt32() < 100);
        Assert.Equal(-1, version.GetProperty("newversion").GetInt32());
        // Only the presence of these keys is checked; their values are free.
        foreach (var key in new[] { "url", "first_pkg_url", "releaseFlag", "downloadUrl", "ishttps", "isshstate", "isshurl", "nowtime", "push_ad", "chuanshanjia", "youlianghui", "toutiao", "pingbicz" })
            Assert.True(version.TryGetProperty(key, out _), key);
        // The announcement is JSON held inside a JSON text, so it has to be parsed a second time.
        using (var announcements = JsonDocument.Parse(version.GetProperty("announcement").GetString()!))
            Assert.Equal(1, announcements.RootElement[0].GetProperty("idx").GetInt32());
        Assert.Equal("1", apk.GetProperty("ison").GetString());
        Assert.True(apk.GetProperty("maximum_version_number").GetInt32() <= 100);
        foreach (var key in new[] { "new_download_url", "update_content_description", "rewards", "log_push" })
            Assert.True(apk.TryGetProperty(key, out _), key);
    }

    [Theory]
    [InlineData(503, false)]
    [InlineData(null, true)]
    public void ScenarioSwitchesFailOrGarbleAnAnswer(int? status, bool malformed)
    {
        using var s = new Stand();
        // Scenarios are set per request type. Type 1 is the login, and the switch must be in place
        // before it is sent.
        s.Host.Account.Scenarios.Set(1, new Scenario { FailStatus = status, MalformedBody = malformed });

        HttpMsgUtils.LoginMsg("u", "n", "p");
        var reply = s.Await(1);

        if (status is int code)
        {
            Assert.Equal(code, reply.m_www.responseCode);
            Assert.NotNull(reply.m_www.error);
        }
        else
        {
            // A garbled body is still a successful request: the error is null and the damage shows
            // only when the text is parsed. Callers must handle both cases.
            Assert.Null(reply.m_www.error);
            Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(reply.m_www.text!));
        }
    }

    [Fact]
    public void TheLogEndpointRecordsTrackingPointsAndErrorUploadsWithTheirExactInfo()
    {
        using var s = new Stand();
        HttpMsgUtils.SetChannelId(7);
        HttpMsgUtils.SetDeviceId("dev-1");
        NetHooks.ConfigInt = k => k == "game_ver" ? 3 : k == "data_ver" ? 20 : 0;
        NetHooks.TrackingOn = () => true;
        s.Kit.Session.AccountId = 42;
        s.Kit.Session.PlayerId = 9001;

        HttpMsgUtils.BuryingPointMsg((int)BuryingPointType.RegPass, 0, 1);
        // Waiting here fixes the order, so that infos[0] is the tracking point and infos[1] the
        // error upload.
        s.AwaitPosts(1);
        HttpMsgUtils.ErrorLogUpdown("stack \"trace\" & more");
        s.AwaitPosts(2);

        var infos = s.Host.Log.Posts.Select(p => p.Info).ToArray();
        Assert.Equal("[{\"type\":\"240\",\"datax\":\"7\",\"datay\":\"42\",\"dataz\":\"0\",\"ext\":\"dev-1\",\"cnt\":\"1\"}]", infos[0]);
        // In datax the game version 3, the data version 20 and the channel 7 follow one another as
        // 3207. The quotes and the ampersand of the message must arrive unchanged, which needs
        // both JSON and form escaping.
        Assert.Equal("[{\"type\":\"10000\",\"datax\":\"3207\",\"datay\":\"42\",\"dataz\":\"9001\",\"ext\":\"stack \\\"trace\\\" & more\",\"cnt\":\"1\"}]", infos[1]);
        Assert.All(s.Host.Log.Posts, p => Assert.Equal("/api/appstatics/pushdata", p.Request.Path));
    }

    [Fact]
    public void AFailedLogPostIsSilentAndATrackingPointIsCachedForLater()
    {
        using var s = new Stand();
        s.Host.Log.Scenarios.Set(LogEndpoint.ScenarioType, new Scenario { FailStatus = 500 });

        // Type 200 is sent although the test does not turn tracking on.
        HttpMsgUtils.BuryingPointMsg((int)BuryingPointType.IconTouch, 0, 1);
        HttpMsgUtils.ErrorLogUpdown("x");
        // Posts answered with status 500 are recorded too, so both count.
        s.AwaitPosts(2);

        Assert.Empty(s.Kit.Client.Errors);
        // Only the tracking point is kept for a resend; the failed error upload is not in this
        // cache.
        Assert.Equal(200, Assert.Single(BuryingPointMgr.Instance.BuryingPointCacheInfo).Type);
    }

    private static string WritePicture(string folder, string name, int width, int height)
    {
        var pixels = new byte[width * height * 3];
        // The cast keeps the low byte, so the values run through a repeating pattern and the
        // picture is not one flat colour.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        var path = Path.Combine(folder, name);
        using var file = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlue, file);
        return path;
    }

    [Fact]
    public void AFeedbackUploadCarriesItsFieldsAndThreeRecompressedJpegParts()
    {
        using var s = new Stand();
        var folder = s.Kit.DataPath;
        // One picture is too wide, one is within the limit and one is too tall, so each way of
        // scaling is met once.
        var paths = new[] { WritePicture(folder, "a.png", 2400, 1000), WritePicture(folder, "b.png", 800, 600), WritePicture(folder, "c.png", 10, 1300) };

        HttpMsgUtils.SugestBackMsgSdk(paths[0], paths[1], paths[2], 42, 9001, 3, "Ann", "qq1", "it broke", 2);
        // Waits for the script call, which is where the outcome of this upload is reported.
        Assert.True(s.Kit.PumpUntil(() => s.Kit.Lua.Calls.Count > 0));

        Assert.Equal("OnSugestBackMsgSdk({\"code\":0})", Assert.Single(s.Kit.Lua.Calls));
        var recorded = s.Host.Account.Requests.Single(r => r.Request.Path == "/api/workorder/qyaskquestion");
        var post = LogEndpoint.Parse(recorded.Request);
        Assert.Equal(new[] { "sid", "cid", "aid", "pid", "playername", "type", "title", "content", "occur", "phone", "qq", "email", "ext", "os", "sort" }, post.Fields.Select(f => f.Name).ToArray());
        Assert.Equal("it broke", post.Field("content"));
        Assert.Equal(new[] { "file1", "file2", "file3" }, post.Files.Select(f => f.Name).ToArray());
        var sizes = post.Files.Select(f =>
        {
            // FF D8 opens a JPEG. The sources are PNG files, so this shows that they were encoded
            // anew.
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, f.Data[..2]);
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(f.Data))!.Value;
            return $"{info.Width}x{info.Height}";
        });
        // The third picture is scaled by 1200 / 1300, which turns its width of 10 into 9.23,
        // rounded down to 9.
        Assert.Equal(new[] { "1200x500", "800x600", "9x1200" }, sizes.ToArray());
    }

    [Fact]
    public void AFeedbackPictureThatCannotBeDecodedFailsTheUpload()
    {
        using var s = new Stand();
        var bad = Path.Combine(s.Kit.DataPath, "bad.png");
        File.WriteAllBytes(bad, Encoding.ASCII.GetBytes("not a picture at all"));

        HttpMsgUtils.SugestBackMsgSdk(bad, null, null, 1, 2, 3, "Ann", "", "text", 1);
        s.Kit.Settle();

        // One unreadable picture stops the whole upload before anything is sent. The script gets
        // an error text naming the file, through the same call that otherwise brings the service's
        // answer.
        Assert.Empty(s.Host.Account.Requests);
        Assert.StartsWith("OnSugestBackMsgSdk(the picture bad.png could not be decoded", Assert.Single(s.Kit.Lua.Calls));
    }
}
