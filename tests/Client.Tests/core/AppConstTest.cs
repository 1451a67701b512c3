/*
 * Checks the path and language statics of AppConst against a fresh TestClient. The path test
 * compares each folder constant with the engine's current data path, then repeats the base check
 * under a second client. The language test drives the flag, the stored preference and the script
 * query in sequence, so its steps depend on the order in which they stand.
 */
using Client.Core;
using Engine.Platform;
using Engine.Storage;

namespace Client.Tests.Core;

public class AppConstTest
{
    [Fact]
    public void PathsAreBuiltOnTheDataRootAndFollowANewDataFolder()
    {
        using (var client = new TestClient())
        {
            var root = AppInfo.DataPath.Replace('\\', '/') + "/";
            Assert.Equal(root, AppConst.LoaclDataPath);
            Assert.Equal(root + "hot_fix_file/", AppConst.hotFixBundlePath);
            Assert.Equal(root + "Down/", AppConst.LocalDownPath);
            Assert.Equal(root + "pathack_res", AppConst.LocalFirstPackage);
            Assert.Equal(root + "ActivityScript/", AppConst.LocalActivityDir);
            Assert.True(Directory.Exists(root + "ActivityScript"));
            Assert.EndsWith("/", AppConst.streamingPath);
        }
        // A value kept from the first client would fail here if the new client has another data
        // folder.
        using (var client = new TestClient())
        {
            Assert.Equal(AppInfo.DataPath.Replace('\\', '/') + "/", AppConst.LoaclDataPath);
        }
    }

    [Theory]
    [InlineData("a/b.resbin", true, "jar:file://a/b.resbin")]
    [InlineData("/data/x", false, "file:///data/x")]
    public void WwwPathsPrefixWithoutASeparator(string path, bool streaming, string expected) =>
        Assert.Equal(expected, AppConst.GetWWWLoadPath(path, streaming));

    [Fact]
    public void LanguageFollowsTheInternationalFlagAndTheStoredChoice()
    {
        using var client = new TestClient();
        StaticState.Reset(typeof(AppConst));
        AppConst.SetLanguage("cn");
        // With the international flag still unset, the choice of "cn" leaves the language empty.
        Assert.Equal("", AppConst.GetLanguage());
        AppConst.SetIsInternation(1);
        Prefs.DeleteKey("System_Language");
        AppConst.SetSystemLanguage("fr");
        Assert.Equal("fr", AppConst.GetLanguage());
        var asked = new List<string>();
        // The hook records the name of each query and answers null, so the script side is seen to
        // be asked without giving a value.
        HookedScriptBridge.Installed().OnQuery = (n, _) => { asked.Add(n); return null; };
        AppConst.SetLanguage("en");
        Assert.Equal("en", AppConst.GetLanguage());
        Assert.Equal(new[] { "onChangeLanguage" }, asked);
        Assert.Equal(1, Prefs.GetInt("System_Language"));
        Assert.Equal("en", Prefs.GetString("m_Language"));
        // AppConst is static, so the flag set above would otherwise carry over into later tests.
        StaticState.Reset(typeof(AppConst));
    }
}
