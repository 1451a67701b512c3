/*
 * Tests the app-package update from the version answer through to the hand-over for installation.
 * The constructor sets the running version to 100 and starts an account host that offers version
 * 101, with the package itself on an UpdateFileServer. Answer tests pass JSON straight to the
 * handler, while download tests run client frames until the host's reply and the file have come
 * in. The code under test keeps its state in singletons, static fields and Prefs, so the
 * constructor clears what another test could have left, and each test that feeds or awaits an
 * answer calls InitAkpVer first.
 */
using System.Diagnostics;
using System.Text;
using Client.Account;
using Client.App;
using Client.Core;
using Client.Download;
using Client.Net.Http;
using Client.Resources;
using Client.Scripting;
using Client.Startup;
using Client.Tests.Net.Http;
using Engine.Storage;
using LoopbackHttp;

namespace Client.Tests.Startup;

/// <summary>The app-package update: the answers, the file name, the download and the installation hand-over, against the account stand-in and the update file server.</summary>
public sealed class ApkVerCheckTest : IDisposable
{
    /// <summary>
    /// Serves both as the path below the server's root and as the tail of the URL; its last segment
    /// is the file name that Saved expects.
    /// </summary>
    private const string ApkPath = "pkg/game-101.apk";
    private readonly TestClient _client = new();
    private readonly UpdateFileServer _files;
    private readonly LoopbackHost _host;
    private readonly byte[] _apk = new byte[250_000];

    public ApkVerCheckTest()
    {
        ClientRuntime.CreateEntry();
        // Version 100 is what makes an answer of 101 newer and an answer of 100 no update.
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\ngame_ver=100\npackage_type=0\n"));
        // The fixed seed gives the same bytes on each run, and random content lets a byte
        // comparison catch a lost or shifted piece.
        new Random(3).NextBytes(_apk);
        _files = new UpdateFileServer(Path.Combine(_client.Engine.DataPath, "served"));
        Directory.CreateDirectory(Path.Combine(_files.Root, "pkg"));
        File.WriteAllBytes(Path.Combine(_files.Root, ApkPath), _apk);
        // Starts after the file server because the offered address is built from its BaseUrl. The
        // two reward tuples come back from the check as "1,2,0|5,1,1".
        _host = LoopbackHost.Start(new LoopbackOptions
        {
            SignSalt = HttpTestKit.Salt,
            ApkVersion = 101,
            ApkUrl = _files.BaseUrl + ApkPath,
            ApkDescription = "new things",
            ApkRewards = [(1, 2, 0), (5, 1, 1)],
            LogPush = "0",
        });
        HttpSettings.SignSalt = HttpTestKit.Salt;
        HttpSettings.ServiceAddress = _host.AccountUrl;
        // The list belongs to a singleton and tests compare it whole, so an entry from another
        // test would fail them.
        SdkManager.Instance.InstalledApks.Clear();
        Debuger.actionUpdown = null;
        var helper = ThreadResumeBreakPointEventHelper.Instance;
        helper.Remove();
        helper.Clear();
    }

    public void Dispose()
    {
        // The helper is a singleton that outlives the test, so it is told to drop its work before
        // the servers and the client go away.
        ThreadResumeBreakPointEventHelper.Instance.Remove();
        _host.Dispose();
        _files.Dispose();
        _client.Dispose();
    }

    private static ApkVerCheck Check => ApkVerCheck.Instance;

    private string Saved => AppConst.LocalDownApkPath + "game-101.apk";

    /// <summary>
    /// Runs frames on the test's own thread until the condition holds. The condition is tested
    /// first, so one that already holds costs no frame; the short sleep leaves time to the servers
    /// and download threads, and the time limit turns a hang into a failure.
    /// </summary>
    private void FramesUntil(Func<bool> done, double maxSeconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < maxSeconds, "not done in time");
            _client.Frame();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Calls the answer handler directly with status 200, so only the body differs between cases
    /// and no request is involved.
    /// </summary>
    private static void Answer(string json) =>
        Check.CompApkDown(new HttpEvent((int)HttpEventType.HET_CheckApkVer, new HttpWebReply("u", null, json, Encoding.UTF8.GetBytes(json), 200)));

    /// <summary>
    /// An offer needs a version above 100 and a non-empty address; "101" as text counts as a
    /// number, "x" does not. Missing reward keys leave empty fields, so {"sid":7} becomes "7,,".
    /// The description is kept even when nothing is offered.
    /// </summary>
    public static TheoryData<string, string, bool, string, string> Answers => new()
    {
        // case, answer, offered, rewards, description
        { "newer with rewards", """{"maximum_version_number":101,"new_download_url":"http://h/a.apk","update_content_description":"d","ison":" 1 ","rewards":[{"sid":1,"cnt":2,"bind":0},{"sid":5,"cnt":1,"bind":1}],"log_push":"0"}""", true, "1,2,0|5,1,1", "d" },
        { "same version", """{"maximum_version_number":100,"new_download_url":"http://h/a.apk","update_content_description":"d","ison":"1","rewards":[{"sid":1,"cnt":2,"bind":0}]}""", false, "", "d" },
        { "missing keys", """{"maximum_version_number":101,"new_download_url":"http://h/a.apk"}""", true, "", "" },
        { "reward lacking keys", """{"maximum_version_number":101,"new_download_url":"http://h/a.apk","rewards":[{"sid":7}]}""", true, "7,,", "" },
        { "no address", """{"maximum_version_number":101,"new_download_url":"","update_content_description":"d"}""", false, "", "d" },
        { "version as text", """{"maximum_version_number":"101","new_download_url":"http://h/a.apk"}""", true, "", "" },
        { "version not a number", """{"maximum_version_number":"x","new_download_url":"http://h/a.apk"}""", false, "", "" },
        { "not JSON", "<html>", false, "", "" },
        { "empty object", "{}", false, "", "" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachAnswerGivesItsOffer(string answer, string json, bool offered, string rewards, string description)
    {
        // The first column only names the row in the test output.
        _ = answer;
        Check.InitAkpVer();
        Answer(json);
        Assert.Equal(offered, Check.CheckNewApk());
        Assert.Equal(rewards, Check.GetRewards());
        Assert.Equal(description, Check.GetUpApkDesc());
        // The address is published only with an offer: the "same version" row carries one and
        // still expects an empty string.
        Assert.Equal(offered ? "http://h/a.apk" : "", AppConst.ApkURL);
    }

    [Fact]
    public void AnswerSideEffects_DeletedPackageResetsTheKey_LogPushZeroUploadsNothing_IsOnTrimmed()
    {
        Check.InitAkpVer();
        // Pretends an earlier download had finished. No gone.apk is in the folder, so the answer
        // has to take the key back to 0.
        Prefs.SetInt(ApkVerCheck.DownSuccessKey, 1);
        Answer("""{"maximum_version_number":101,"new_download_url":"http://h/gone.apk","ison":" 1 ","log_push":"0"}""");
        Assert.Equal(0, Prefs.GetInt(ApkVerCheck.DownSuccessKey));
        Assert.Equal(eDownState.not, Check.GetDowningState());
        Assert.Null(Debuger.actionUpdown);
        Assert.True(ApkVerCheck.GetIsOn());

        // The same offer with "1" sets the action, which shows that the null above came from the
        // "0".
        Answer("""{"maximum_version_number":101,"new_download_url":"http://h/gone.apk","log_push":"1"}""");
        Assert.NotNull(Debuger.actionUpdown);
    }

    [Fact]
    public void TheRewardAnswerStoresTheVersionUpgradedFrom()
    {
        Check.InitAkpVer();
        // The raw bytes are null here, so the handler has to work from the text.
        void Reward(string text) => Check.CompApkDownRewards(new HttpEvent((int)HttpEventType.HET_CheckApkReward, new HttpWebReply("u", null, text, null, 200)));
        Assert.Equal(100, ApkVerCheck.GetApkVer(ApkVerCheck.OldVerKey));
        Reward("""{"gameVersion":"95"}""");
        Assert.Equal(95, ApkVerCheck.GetApkVer(ApkVerCheck.OldVerKey));
        // A version that cannot be read is stored as 0; the earlier 95 does not stay.
        Reward("""{"gameVersion":"x"}""");
        Assert.Equal(0, ApkVerCheck.GetApkVer(ApkVerCheck.OldVerKey));
        Reward("not json");
        Assert.Equal(0, ApkVerCheck.GetApkVer(ApkVerCheck.OldVerKey));
    }

    /// <summary>
    /// Query and fragment are cut off and escapes decoded before the name is judged:
    /// "..%2F..%2Fevil.apk" becomes "../../evil.apk", which holds separators and so gives the
    /// fallback name, while "game%20two.apk" is a plain name once decoded.
    /// </summary>
    [Theory]
    [InlineData("http://h/a/game.apk", "game.apk")]
    [InlineData("http://h/a/game.apk?v=2#x", "game.apk")]
    [InlineData("http://h/a/game%20two.apk", "game two.apk")]
    [InlineData("http://h/a/..%2F..%2Fevil.apk", ApkVerCheck.FallbackFileName)]
    [InlineData("http://h/a/%2e%2e", ApkVerCheck.FallbackFileName)]
    [InlineData("http://h/a/x%5Cy.apk", ApkVerCheck.FallbackFileName)]
    [InlineData("http://h/a/x%00y.apk", ApkVerCheck.FallbackFileName)]
    [InlineData("http://h/a/", ApkVerCheck.FallbackFileName)]
    [InlineData("", "")]
    public void ThePackageFileIsOnePlainNameInTheFolder(string url, string name)
    {
        ApkVerCheck.apkURL = url;
        Assert.Equal(name, ApkVerCheck.GetFileName());
        if (name.Length == 0) return;
        Check.GetApkFileExiste();
        // GetDirectoryName drops the trailing separator that LocalDownApkPath has, so it is added
        // back before comparing.
        Assert.Equal(Path.GetFullPath(AppConst.LocalDownApkPath), Path.GetDirectoryName(Path.GetFullPath(ApkVerCheck.mApkSavePath)) + Path.DirectorySeparatorChar);
    }

    [Fact]
    public void AFullDownloadIsBookedInstalledAndReportedToLua()
    {
        var lua = LuaComponent.luaEnv;
        // The Lua handler joins the four values of each progress event into one string, so the
        // test can read the last report back as text.
        lua.DoString("""
            ApkCells = {}
            CS.EventConnLua.Instance:RegistEvent(51320, "ApkTest", function(p)
                ApkCells[#ApkCells + 1] = table.concat({ p:GetLong(0), p:GetLong(1), p:GetInt(2), p:GetInt(3) }, ",")
            end)
            """);
        Check.InitAkpVer();
        // No answer is fed in by hand here; frames run until the account host's reply has produced
        // the offer.
        FramesUntil(Check.CheckNewApk);
        Assert.Equal("1,2,0|5,1,1", Check.GetRewards());

        Check.OpenURL();
        Assert.Equal(eDownState.downloading, Check.GetDowningState());
        Check.OpenURL(); // while downloading: nothing
        // The event may still be queued or already be taken by a worker, so only the sum is
        // stable; a second download would make it 2.
        Assert.Equal(1, ThreadResumeBreakPointEventHelper.Instance.GetEventCount() + ThreadResumeBreakPointEventHelper.Instance.GetDownloadingCount());
        FramesUntil(() => Check.GetDowningState() == eDownState.complete);

        Assert.Equal(_apk, File.ReadAllBytes(Saved));
        Assert.Equal(1, Prefs.GetInt(ApkVerCheck.DownSuccessKey));
        Assert.Equal([Saved], SdkManager.Instance.InstalledApks);
        // Only the last report is compared, since the number of reports before it depends on
        // timing.
        var last = ((string)lua.DoString("return ApkCells[#ApkCells]")![0]!).Split(',');
        Assert.Equal(["250000", "250000", "1", "1"], last);

        // a later run finds the finished package and hands it over at once
        Check.downState = eDownState.not;
        Check.OpenURL();
        // No frame runs after OpenURL, so the second entry must come from that call itself and not
        // from another download.
        Assert.Equal([Saved, Saved], SdkManager.Instance.InstalledApks);
    }

    [Theory]
    [InlineData("no length from the server")]
    [InlineData("wrong length")]
    [InlineData("200 to the range")]
    public void ADownloadThatIsNotProvenCompleteIsNeverInstalled(string fault)
    {
        Directory.CreateDirectory(AppConst.LocalDownApkPath);
        switch (fault)
        {
            case "no length from the server": _files.SetFault(ApkPath, new FileFault { NotFoundTimes = 1 }); break;
            case "wrong length": _files.SetFault(ApkPath, new FileFault { LengthError = -50 }); break;
            case "200 to the range":
                // Leaves the first 1000 bytes as a partial file so that the download resumes with
                // a range. The server then sends all 250,000 bytes, and appending them would give
                // a wrong file of 251,000.
                File.WriteAllBytes(Saved, _apk[..1000]);
                _files.SetFault(ApkPath, new FileFault { IgnoreRange = true });
                break;
        }
        Check.InitAkpVer();
        FramesUntil(Check.CheckNewApk);
        Check.OpenURL();
        var helper = ThreadResumeBreakPointEventHelper.Instance;
        FramesUntil(() => Check.downState != eDownState.downloading);

        Assert.Equal(eDownState.not, Check.GetDowningState());
        Assert.Equal(0, Prefs.GetInt(ApkVerCheck.DownSuccessKey));
        Assert.Empty(SdkManager.Instance.InstalledApks);
        Assert.False(Check.downsuccess);
        helper.Remove();
        // Asks again after the failure: whatever the failed attempt left on disk must not be taken
        // for a finished package.
        Check.OpenURL();
        Assert.Empty(SdkManager.Instance.InstalledApks);
    }
}
