/*
 * Covers reading the game configuration and what other code derives from it: typed values, package
 * type, versions, log address and download limits. ApplyConfig takes bytes directly in most tests,
 * while the Init tests go through the packaged file and need frames to be pumped before the
 * callback arrives. VerCheck and InitLuaGameConfig are steered through static delegates in
 * ResourceHooks. Tests that set those for VerCheck or the script values clear them in a finally
 * block, since they would otherwise reach later tests.
 */
using System.Text;
using Client.App;
using Client.Core;
using Client.Resources;
using Engine.Platform;
using Engine.Storage;
using Tools.ResBuilder;

namespace Client.Tests.Resources;

public class GameConfigTest
{
    /// <summary>
    /// Each odd line stands for a parsing rule. Lines are trimmed as a whole, so "version= 3 "
    /// keeps the space after "=" and "spaced =1" keeps it in the key. The last "dup" wins, and
    /// "two=a=b" is dropped because it does not split into exactly one key and one value.
    /// </summary>
    private const string Body =
        "game_ver=12\r\n" +
        "version= 3 \n" +
        "data_ver=40\n" +
        "show_ver=v\n" +
        "platform=7x\n" +
        "ams_expire_time=9000000000\n" +
        "log_url=https://log.example/push\n" +
        "dup=1\n" +
        "dup=2\n" +
        "two=a=b\n" +
        "spaced =1\n" +
        "flag=true\n" +
        "rate=2.5\n" +
        "  trimmed=yes  \n" +
        "sign_key=s3cr3t\n";

    /// <summary>A plain head (with a multi-byte character) up to "@", then the scrambled tail.</summary>
    private static byte[] ConfigFile(string head = "勇者 config\n", bool bom = false)
    {
        // The default head has 10 characters but 14 bytes, so a tail cut at the character position
        // of "@" would start in the wrong place. The byte order mark shifts it by three more
        // bytes.
        var bytes = Encoding.UTF8.GetBytes(head + "@" + Scrambler.Text("\n" + Body, FileDecrypt.StaticKey));
        return bom ? [0xEF, 0xBB, 0xBF, .. bytes] : bytes;
    }

    /// <summary>
    /// An absent key gives -1 for whole numbers, 0 for floats and an empty string, while a present
    /// but unreadable value gives 0. 9000000000 does not fit an int and reads as 0 there, yet is
    /// right as a long. The text "true" is false; of these values only "1" is true.
    /// </summary>
    [Theory]
    [InlineData("game_ver", 12, 12L, "12", false, 12f)]
    [InlineData("version", 3, 3L, " 3", false, 3f)]
    [InlineData("platform", 0, 0L, "7x", false, 0f)]
    [InlineData("ams_expire_time", 0, 9000000000L, "9000000000", false, 9e9f)]
    [InlineData("dup", 2, 2L, "2", false, 2f)]
    [InlineData("two", -1, -1L, "", false, 0f)]
    [InlineData("spaced", -1, -1L, "", false, 0f)]
    [InlineData("spaced ", 1, 1L, "1", true, 1f)]
    [InlineData("flag", 0, 0L, "true", false, 0f)]
    [InlineData("rate", 0, 0L, "2.5", false, 2.5f)]
    [InlineData("trimmed", 0, 0L, "yes", false, 0f)]
    [InlineData("absent", -1, -1L, "", false, 0f)]
    public void AScrambledTailGivesTheGetters(string key, int i, long l, string s, bool b, float f)
    {
        using var client = new TestClient();
        foreach (var file in new[] { ConfigFile(), ConfigFile(bom: true), ConfigFile(head: "") })
        {
            // Clears what the previous file loaded; otherwise a later file that failed to parse
            // could pass on old values.
            ClientRuntime.ResetForTests();
            Assert.True(GameConfig.Instance.ApplyConfig(file));
            var c = GameConfig.Instance;
            Assert.Equal(i, c.GetIntValue(key));
            Assert.Equal(l, c.GetLongValue(key));
            Assert.Equal(s, c.GetStringValue(key));
            Assert.Equal(b, c.GetBoolValue(key));
            Assert.Equal(f, c.GetFloatValue(key));
            Assert.True(c.IsCompInit);
        }
    }

    /// <summary>
    /// An "@" does not by itself mark a head: in the last row it sits inside a value, and both the
    /// line before it and the full value have to survive.
    /// </summary>
    [Theory]
    [InlineData("a=1\nb=2\n", "1", "2")]
    [InlineData("\uFEFFa=1\nb=2\n", "1", "2")]
    [InlineData("a=1\nb=x@y\n", "1", "x@y")]
    public void AFileWithoutAnAtIsPlainAndAnAtInsideLinesIsKept(string file, string a, string b)
    {
        using var client = new TestClient();
        var bytes = Encoding.UTF8.GetBytes(file);
        Assert.True(GameConfig.Instance.ApplyConfig(bytes));
        Assert.Equal(a, GameConfig.Instance.GetStringValue("a"));
        Assert.Equal(b, GameConfig.Instance.GetStringValue("b"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("just a head")]
    [InlineData("head\nno pairs here\n")]
    public void AFileWithoutPairsDoesNotCountAsLoaded(string file)
    {
        using var client = new TestClient();
        // The false result and IsCompInit must agree, and the package type falls back to full when
        // nothing was loaded.
        Assert.False(GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes(file)));
        Assert.False(GameConfig.Instance.IsCompInit);
        Assert.Equal(ePackageType.full, GameConfig.Instance.PackageType);
    }

    [Fact]
    public void AOneLineFileWithoutALineEndIsLoaded()
    {
        using var client = new TestClient();
        Assert.True(GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("game_ver=7")));
        Assert.Equal(7, GameConfig.Instance.GetIntValue("game_ver"));
        Assert.True(GameConfig.Instance.IsCompInit);
        Assert.DoesNotContain(client.Errors, e => e.Contains("no configuration lines"));
    }

    [Fact]
    public void InitReadsThePackagedFileOverFramesAndASecretValueIsNotLogged()
    {
        using var fx = new ResFixture();
        AtomicFile.WriteAllBytes(Path.Combine(AppInfo.PackagePath, AppConst.GameConfig), ConfigFile());
        var done = 0;
        GameConfig.Instance.Init(() => done++);
        // Init must not call back before it returns; the result comes in a later frame. The loop
        // stops after ten frames, so a lost callback fails the test instead of hanging it.
        Assert.Equal(0, done);
        for (var f = 0; f < 10 && done == 0; f++) fx.Frame();
        Assert.Equal(1, done);
        Assert.Equal(12, GameConfig.Instance.GetIntValue("game_ver"));
        // The value of a sign key is masked while its name stays in the log, and an ordinary
        // setting such as the address is logged in full.
        Assert.DoesNotContain("s3cr3t", ConfigLogLines.Of("sign_key", "s3cr3t"));
        Assert.Contains("sign_key", ConfigLogLines.Of("sign_key", "s3cr3t"));
        Assert.Contains("https://log.example/push", ConfigLogLines.Of("log_url", "https://log.example/push"));
    }

    [Fact]
    public void AFailedReadIsNotLoadedAndItsRetryDoesNotDependOnTheNetwork()
    {
        using var fx = new ResFixture();
        Action? retry = null;
        // No configuration file exists yet, so the first read fails. The hook receives the retry
        // action in place of a dialog, and the completion callback stays uncalled.
        ResourceHooks.ShowConfigFailureBox = r => retry = r;
        AppInfo.SimulateOffline = true;
        var done = 0;
        GameConfig.Instance.Init(() => done++);
        for (var f = 0; f < 10 && retry is null; f++) fx.Frame();
        Assert.NotNull(retry);
        Assert.False(GameConfig.Instance.IsCompInit);
        Assert.Equal(0, done);

        AtomicFile.WriteAllBytes(Path.Combine(AppInfo.PackagePath, AppConst.GameConfig), ConfigFile());
        // The client is still offline here. Only the file has been added, so success shows that
        // the retry reads the package again without waiting for a connection.
        retry!();
        for (var f = 0; f < 10 && done == 0; f++) fx.Frame();
        Assert.Equal(1, done);
        Assert.True(GameConfig.Instance.IsCompInit);
        Assert.False(AppInfo.QuitRequested);
    }

    /// <summary>
    /// The zip version is data_ver, or -1 when that is missing. Package type 2 gives 0 instead,
    /// even with data_ver=40 present.
    /// </summary>
    [Theory]
    [InlineData("package_type=2\ndata_ver=40\n", 0)]
    [InlineData("package_type=0\ndata_ver=40\n", 40)]
    [InlineData("package_type=1\n", -1)]
    [InlineData("x=1\n", -1)]
    public void TheBuiltInVersionFollowsThePackageType(string config, int zip)
    {
        using var client = new TestClient();
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\n" + config));
        var order = new List<string>();
        // The hook sets the local version from inside InitVerCheck, and the 5 must still be there
        // afterwards. The list records the order in which the four hooks are called.
        ResourceHooks.InitLocalVer = () => { order.Add("local"); VerCheck.Instance.SetVersion(eAllVer.local, 5); };
        ResourceHooks.PreLoadZipData = () => order.Add("preload");
        ResourceHooks.InitSvrVer = () => order.Add("server");
        ResourceHooks.InitAkpVer = () => order.Add("package");
        try
        {
            Assert.Equal(-1, VerCheck.Instance.GetVersion(eAllVer.server));
            VerCheck.Instance.InitVerCheck();
            Assert.Equal(zip, VerCheck.Instance.GetVersion(eAllVer.zip));
            Assert.Equal(5, VerCheck.Instance.GetVersion(eAllVer.local));
            Assert.Equal(-1, VerCheck.Instance.GetVersion(eAllVer.server));
            VerCheck.Instance.SetVersion(eAllVer.server, 9);
            Assert.Equal(9, VerCheck.Instance.GetVersion(eAllVer.server));
            Assert.Equal(new[] { "local", "preload", "server", "package" }, order);
        }
        finally
        {
            ResourceHooks.InitLocalVer = ResourceHooks.PreLoadZipData = ResourceHooks.InitSvrVer = ResourceHooks.InitAkpVer = null;
        }
    }

    /// <summary>
    /// When the expiry check says true, log_url is used, with the built-in default if it is
    /// missing. When it says false, log_url_ex is used, and a missing one gives an empty address
    /// without falling back to log_url.
    /// </summary>
    [Theory]
    [InlineData("log_url_ex=ex\n", true, "default")]
    [InlineData("log_url=main\nlog_url_ex=ex\n", true, "main")]
    [InlineData("log_url=main\nlog_url_ex=ex\n", false, "ex")]
    [InlineData("log_url=main\n", false, "")]
    public void TheLogAddress(string config, bool expired, string expected)
    {
        using var client = new TestClient();
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("@\n" + config));
        ResourceHooks.CheckAmsUrlExpire = () => expired;
        ResourceHooks.CheckAmsUrl = () => { };
        try
        {
            VerCheck.Instance.GameConfigCompHandle();
            Assert.Equal(expected == "default" ? GameConfig.default_log_url : expected, VerCheck.Instance.LogUrl);
        }
        finally
        {
            ResourceHooks.CheckAmsUrlExpire = null;
            ResourceHooks.CheckAmsUrl = null;
        }
    }

    /// <summary>
    /// Null, zero and negative values leave the defaults in place. A positive value is taken as
    /// kilobytes for the two byte limits, 512 * 1024 = 524288, but as it stands for the tick.
    /// </summary>
    [Theory]
    [InlineData(null, 307200L, 5000, 1024L)]
    [InlineData(0.0, 307200L, 5000, 1024L)]
    [InlineData(-3.0, 307200L, 5000, 1024L)]
    [InlineData(512.0, 524288L, 512, 524288L)]
    public void DownloadLimitsFromTheScripts(double? value, long silent, int tick, long bytes)
    {
        using var client = new TestClient();
        // The hook ignores the field name, so one value answers for all the limits at once.
        ResourceHooks.LuaGameConfigField = _ => value;
        try
        {
            GameConfig.Instance.InitLuaGameConfig();
            Assert.Equal(silent, GameConfig.Instance.SilentLimitBytes);
            Assert.Equal(tick, GameConfig.Instance.TimeOutTick);
            Assert.Equal(bytes, GameConfig.Instance.TimeOutBytes);
        }
        finally
        {
            ResourceHooks.LuaGameConfigField = null;
        }
    }
}
