/*
 * Checks the parts of SdkManager that decide by build and edition: whether the service address has
 * expired, when the payment kind is asked for and how its reply is taken, which operations reach
 * the SDK, and how the logo becomes a texture. The edition comes from the "platform" line of the
 * configuration, which is applied before OnInit, and the build from static SystemDefine flags. A
 * test sets these, calls the manager and reads the SDK's journal, a counter or a static value. The
 * flags and hooks are shared by the whole process, which is why several tests restore them in a
 * finally block.
 */
using Client.Account;
using Client.Core;
using Client.Net.Http;
using Client.Resources;
using Client.Tests.Scripting;
using Client.Tests.Startup;
using Engine.Platform;
using Engine.Storage;

namespace Client.Tests.Account;

/// <summary>The front's local services beside the SDK: the iPhone address expiry and payment-kind switch, and the logo texture.</summary>
public class SdkFrontServicesTest
{
    /// <summary>
    /// The extra lines follow the two fixed ones. Pass services: true when the test needs the
    /// account service to answer a request.
    /// </summary>
    private static StartupFixture Front(string config, bool services = false)
    {
        var f = new StartupFixture(services);
        Assert.True(GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes("platform=1\ngame_ver=100\n" + config)));
        return f;
    }

    /// <summary>
    /// Turns a row's word into milliseconds one hour (3,600,000) ahead of or behind the clock at
    /// the moment of the call. Other text, such as "999", "soon" or an empty string, passes through
    /// unchanged.
    /// </summary>
    private static string Ms(string at) => at switch
    {
        "future" => (UnixClock.Now(true) + 3_600_000).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "past" => (UnixClock.Now(true) - 3_600_000).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => at,
    };

    [Theory]
    [InlineData(false, "future", "", true)] // not an iPhone build: always expired
    [InlineData(true, "future", "", false)]
    [InlineData(true, "past", "", true)]
    [InlineData(true, "999", "", true)] // under a second reads as no expiry
    [InlineData(true, "-999", "", true)]
    [InlineData(true, "soon", "future", true)] // a stored text that is no number reads 0; the configuration is not asked
    [InlineData(true, "", "future", false)] // nothing stored: the configuration's value
    [InlineData(true, "", "", true)]
    public void TheAddressExpiryIsAnIphoneMatter(bool iphone, string stored, string configured, bool expired)
    {
        // Without a configured value the whole line is left out, so the key is absent and not
        // empty.
        using var f = Front(configured.Length > 0 ? $"ams_expire_time={Ms(configured)}\n" : "");
        SystemDefine.IS_ENG_IPHONE = iphone;
        try
        {
            // An empty text is stored too, and the row with a future configuration shows that it
            // counts as nothing stored.
            Prefs.SetString("ams_expire_time", Ms(stored));
            Assert.Equal(expired, SdkManager.Instance.checkAmsUrlExpire());
        }
        finally
        {
            SystemDefine.IS_ENG_IPHONE = false;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALiveAddressIsCheckedWithTheAccountServiceBeforeTheHotFixStepsBegin(bool live)
    {
        using var f = Front("", services: true);
        f.EntryWithoutChain();
        SystemDefine.IS_ENG_IPHONE = live;
        // The hook that begins the hot-fix steps is swapped for a counter, so the test sees when
        // they would start without running them.
        var preload = ResourceHooks.PreLoadZipData;
        var steps = 0;
        ResourceHooks.PreLoadZipData = () => steps++;
        try
        {
            Prefs.SetString("ams_expire_time", live ? Ms("future") : "");
            ResourceHooks.CheckAmsUrl!(); // the composition's hook: the front's check
            // An expired address starts the steps within the call. A live one leaves the counter
            // at 0, because the steps wait for the service's reply.
            Assert.Equal(live ? 0 : 1, steps);
            // The finally block still runs on this return, so the hook and the flag are restored
            // in both rows.
            if (!live) return;
            Assert.True(f.RunUntil(() => steps == 1, 10), "the type-12 reply did not start the hot-fix steps: " + string.Join(",", f.Host!.Account.Requests.Select(r => r.Type)) + string.Join("\n", f.Errors));
            Assert.Single(f.Host!.Account.Requests, r => r.Type == 12);
            // More frames give a handler that was left registered the chance to fire again, which
            // would raise the counter to 2.
            f.Frame(3);
            Assert.Equal(1, steps); // the reply handler removed itself
        }
        finally
        {
            ResourceHooks.PreLoadZipData = preload;
            SystemDefine.IS_ENG_IPHONE = false;
        }
    }

    [Theory]
    [InlineData("1", true, true, false)] // asked once: the flag drops
    [InlineData("0", true, true, true)] // no SDK edition
    [InlineData("1", false, true, true)] // not an iPhone build
    [InlineData("1", true, false, false)] // already asked
    public void ThePaymentKindIsAskedOnTheFirstEntryOfAnIphoneBuildOnly(string platform, bool iphone, bool first, bool flagAfter)
    {
        using var f = new StartupFixture(services: false);
        Assert.True(GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes($"platform={platform}\n")));
        // The edition is taken up here, so the configuration must already be applied.
        SdkManager.Instance.OnInit();
        SystemDefine.IS_ENG_IPHONE = iphone;
        GameMain.IsFirstEnterGameFage = first;
        try
        {
            SdkManager.Instance.CheckHandSwitch(7);
            // The flag drops when the question is asked, so it shows whether the call went ahead:
            // "1" on an iPhone build turns true into false, while "0" leaves it true. The row that
            // starts at false shows that the call does not raise it again.
            Assert.Equal(flagAfter, GameMain.IsFirstEnterGameFage);
        }
        finally
        {
            SystemDefine.IS_ENG_IPHONE = false;
            GameMain.IsFirstEnterGameFage = true;
        }
    }

    [Theory]
    [InlineData(10, "3", null, false, 3)]
    [InlineData(10, "x", null, false, 0)] // not a number: 0
    [InlineData(10, "", null, false, 1)] // empty: unchanged
    [InlineData(10, "3", "timeout", true, 1)] // an error while offline: unchanged
    [InlineData(10, "3", "timeout", false, 3)] // an error while the network is reachable: taken
    [InlineData(12, "3", null, false, 1)] // another type: ignored
    public void ThePaymentKindReplySetsThePurchaseKind(int type, string text, string? error, bool offline, int kind)
    {
        using var f = new StartupFixture(services: false);
        // Starting from 1 keeps the outcomes apart: 3 means the reply was taken, 0 that its text
        // was no number, and 1 that nothing was changed.
        AppConst.m_sCpPType = 1;
        AppInfo.SimulateOffline = offline;
        try
        {
            // The reply handler is called directly with a made-up reply, so no request is sent. A
            // row with an error has status 0, as when no answer came.
            SdkManager.Instance.HandSwitchComp(new HttpEvent(type, new HttpWebReply("http://ams/api/platform/pswitching", error, text, null, error is null ? 200 : 0)));
            Assert.Equal(kind, AppConst.m_sCpPType);
        }
        finally
        {
            AppInfo.SimulateOffline = false;
            AppConst.m_sCpPType = 1;
        }
    }

    [Theory]
    [InlineData("9", true, "ShowFanWindow|ShowKFWindow")] // 9: the fan and customer-service windows; no extra purchase or social page
    [InlineData("10", true, "MoreHand|ShowOfraFaceBook|ShowKFWindow|GoToAppstore|GetOfraArea")]
    [InlineData("10", false, "ShowKFWindow|GoToAppstore|GetOfraArea")] // outside the Android build: no extra purchase, no social page
    [InlineData("12", true, "QueryMoney")]
    [InlineData("13", true, "")]
    [InlineData("1", true, "")]
    [InlineData("0", true, "")]
    public void TheEditionOnlyOperationsCallTheSdkOnTheirEditionsOnly(string platform, bool android, string calls)
    {
        using var f = Front("");
        // Replaces the platform "1" that Front applied; it must happen before OnInit takes up the
        // edition.
        Assert.True(GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes($"platform={platform}\n")));
        SdkManager.Instance.OnInit();
        f.Frame(2);
        SystemDefine.IS_ENG_ANDROID = android;
        // Read after the start-up calls, so the comparison sees the seven operations below and
        // nothing earlier.
        var before = f.Sdk.Journal.Count;
        var sdk = SdkManager.Instance;
        sdk.MoreHandRequest("s1", "p1");
        sdk.ShowFaceBook("s1", "p1");
        sdk.ShowFanWindow();
        sdk.ShowKFWindow();
        sdk.GoToAppstore();
        sdk.GetOfraArea();
        sdk.QueryMoney();
        // The names appear in the order of the calls above, and an operation that its edition does
        // not allow is simply absent. MoreHandRequest is recorded as "MoreHand" and ShowFaceBook
        // as "ShowOfraFaceBook".
        Assert.Equal(calls, string.Join("|", f.Sdk.Journal.Skip(before).Select(c => c.Method)));
        if (calls.Contains("MoreHand", StringComparison.Ordinal))
            Assert.Equal("""{"serverid":"s1","pid":"p1"}""", f.Sdk.Journal.Single(c => c.Method == "ShowOfraFaceBook").Argument);
    }

    [Theory]
    [InlineData("13", true)]
    [InlineData("1", false)]
    public void TheZornEditionAloneHandsTheUserCentreEntryToTheScripts(string platform, bool reaches)
    {
        using var f = Front("");
        Assert.True(GameConfig.Instance.ApplyConfig(System.Text.Encoding.UTF8.GetBytes($"platform={platform}\n")));
        SdkManager.Instance.OnInit();
        f.Frame(2);
        // The same message is injected for both editions, so the difference in the log comes from
        // the edition alone.
        f.Sdk.InjectEnterByCenter();
        f.Frame(2);
        // The scripts' module is asked for the function (this fixture's module lacks it and says so).
        var log = File.ReadAllText(Debuger.strFileName) + string.Join("\n", f.Client.Engine.Log.Lines.Select(l => l.Text));
        Assert.Equal(reaches, log.Contains("OnZornEnterByCenter", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("none", 0, 0)] // the SDK answers nothing: null
    [InlineData("png", 0, 0)] // the texture takes the picture's size (read below)
    [InlineData("junk", 64, 32)] // a picture that does not decode: the size asked, blank
    public void TheLogoTextureIsMadeFromTheSdksBytes(string logo, int width, int height)
    {
        using var f = Front("");
        var png = File.ReadAllBytes(Path.Combine(ScriptingFixture.ContentRoot, "builtin", "Prefab", "LogoPanelUI.bundle", "logos.png"));
        // An empty array makes the SDK answer without a logo, which must give null and not a blank
        // texture.
        f.Sdk.Logo = logo switch { "png" => png, "junk" => "not a picture"u8.ToArray(), _ => [] };
        SdkManager.Instance.OnInit();
        var texture = SdkManager.Instance.GetLogoTexture(64, 32);
        if (logo == "none")
        {
            Assert.Null(texture);
            return;
        }
        Assert.NotNull(texture);
        if (logo == "png")
        {
            // The expected size is read from the picture itself, so replacing the file does not
            // break the test. It also shows that the 64 by 32 asked for below is not forced on a
            // picture that decodes.
            var decoded = Engine.Graphics.Texture2D.Decode(png, out _)!;
            (width, height) = (decoded.Width, decoded.Height);
        }
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.Contains(f.Sdk.Journal, c => c is { Method: "GetLogoByte", Form: SdkCallForm.Bytes });
    }
}
