/*
 * Checks the two builders of the login background, LoginManager's and the older LoginUIMgr
 * window's, and the window's version line. The background tests use the nested Scene, which sets
 * up a fixture, a UI root of a chosen size and a "LoginBg" object, and then look at the holders
 * that appear under it. Each builder keeps its result in its own static fields, so both
 * backgrounds can exist side by side and be destroyed separately. The version test needs no Scene
 * and works on a window assembled by hand.
 */
using System.Numerics;
using System.Text;
using Client.Account;
using Client.Resources;
using Client.Scripting;
using Client.Tests.Startup;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Account;

public class LoginBackgroundTest
{
    /// <summary>A user-interface root of the given size with its "LoginBg" filling it, over the sample package's start-up bundles (or a folder without them).</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the client is already running
        /// when the root and "LoginBg" are created.
        /// </summary>
        public readonly LoginFixture F = new();
        public readonly GameObject LoginBg;

        public Scene(float width, float height, bool bundles = true)
        {
            // An empty temporary folder as the package means that no template can be found, which
            // is the failure one of the tests needs.
            AppInfo.PackagePath = bundles ? StartupFixture.Package : Directory.CreateTempSubdirectory("no-builtin-").FullName;
            var root = new GameObject(Client.UI.UIRootManager.RootName, ui: true);
            root.RectTransform!.SizeDelta = new Vector2(width, height);
            LoginBg = new GameObject("LoginBg", ui: true);
            LoginBg.RectTransform!.SetParent(root.Transform, false);
            // Stretched after it has its parent, so that it takes the root's size; the picture's
            // scale is worked out from this rectangle.
            LoginBg.RectTransform.Stretch();
        }

        /// <summary>
        /// Gives each child of "LoginBg" as its name, a slash and its own children's names, for
        /// example "Camera_DLBJ/DLBJ". One string per holder shows both how many were built and
        /// what each contains.
        /// </summary>
        public IEnumerable<string> Holders => Enumerable.Range(0, LoginBg.Transform.ChildCount).Select(i => LoginBg.Transform.GetChild(i))
            .Select(h => h.GameObject.Name + "/" + string.Join(",", Enumerable.Range(0, h.ChildCount).Select(i => h.GetChild(i).GameObject.Name)));

        public void Dispose() => F.Dispose();
    }

    [Theory]
    [InlineData(1080, 1920, 1.5f)]
    [InlineData(1280, 1280, 1280f / 720)]
    [InlineData(720, 1280, 1f)]
    public void ThePictureIsScaledToCoverTheBackgroundsRectangle(float w, float h, float scale)
    {
        using var s = new Scene(w, h);
        LoginManager.Instance.InitLoginBackground();

        var bg = LoginManager.m_DLBJ!;
        Assert.Equal(new Vector2(w, h), bg.RectTransform!.Size);
        var picture = bg.Transform.Find("BG_1")!;
        // The scale is the larger of width / 720 and height / 1280, so the picture covers the
        // rectangle and may overhang. For 1280 × 1280 the ratios are 1.78 and 1, and 1.78 wins;
        // for 1080 × 1920 both are 1.5.
        Assert.Equal(new Vector3(scale), picture.LocalScale);
        var ui = LayerNames.NameToLayer("UI");
        Assert.All(new[] { LoginManager.m_Camera_DLBJ!, bg, picture.GameObject }, go => Assert.Equal(ui, go.Layer));
        Assert.True(LoginManager.m_Camera_DLBJ!.ActiveSelf);
        Assert.Empty(s.F.Kit.Client.Errors);
    }

    [Fact]
    public void ASecondInitBuildsNothingMoreAndADestroyLetsTheNextInitBuildAgain()
    {
        using var s = new Scene(1080, 1920);
        LoginManager.Instance.InitLoginBackground();
        var first = LoginManager.m_Camera_DLBJ;
        LoginManager.Instance.InitLoginBackground();
        Assert.Same(first, LoginManager.m_Camera_DLBJ);
        Assert.Equal(["Camera_DLBJ/DLBJ"], s.Holders);

        LoginManager.Instance.DestroyLoginBackground();
        // A frame passes before the children are counted, unlike after the older window's
        // DestroyDLBJ, whose holder must be gone at once.
        s.F.Kit.Client.Frame();
        // The static fields must be cleared too, since a later init has to build again and not
        // take the old background for a live one.
        Assert.Null(LoginManager.m_DLBJ);
        Assert.Null(LoginManager.objDLBJ);
        Assert.Empty(s.Holders);

        LoginManager.Instance.InitLoginBackground();
        Assert.Equal(["Camera_DLBJ/DLBJ"], s.Holders);
    }

    /// <summary>The splash and the device road call the init: a missing template must not stop them.</summary>
    [Fact]
    public void AMissingTemplateIsLoggedAndBuildsNothingInsteadOfThrowing()
    {
        using var s = new Scene(1080, 1920, bundles: false);
        LoginManager.Instance.InitLoginBackground();

        Assert.Null(LoginManager.m_Camera_DLBJ);
        Assert.Empty(s.Holders);
        Assert.Contains(s.F.Kit.Client.Errors, e => e.Contains("no template \"InternalRes/Effect/UI/Camera_DLBJ\"", StringComparison.Ordinal));
    }

    [Fact]
    public void TheOlderWindowsBackgroundIsItsOwnPlacedAtDepth30AndKeptAcrossLoads()
    {
        using var s = new Scene(1080, 1920);
        LoginManager.Instance.InitLoginBackground();
        var window = new GameObject("LoginUI", ui: true).AddComponent<LoginUIMgr>();
        window.InitDLBJ();
        // The repeated call must build nothing: the two holders found below are one from
        // LoginManager and one from this window.
        window.InitDLBJ();

        Assert.Equal(["Camera_DLBJ/DLBJ", "Camera_DLBJ/DLBJ"], s.Holders);
        Assert.NotSame(LoginManager.m_DLBJ, LoginUIMgr.mDLBJ);
        Assert.Equal(new Vector3(0, 0, 30), LoginUIMgr.mDLBJ!.Transform.Position);
        Assert.Equal(Vector3.One, LoginUIMgr.mDLBJ.Transform.Find("BG_1")!.LocalScale); // not scaled by this twin
        // The flag is looked up on the topmost object above the camera, not on the camera itself.
        Assert.True(LoginUIMgr.mCamera_DLBJ!.Transform.Root.GameObject.KeepAcrossLoads);

        window.DestroyDLBJ();
        Assert.Null(LoginUIMgr.mCamera_DLBJ);
        Assert.Equal(["Camera_DLBJ/DLBJ"], s.Holders); // destroyed at once; the session's stays
        Assert.NotNull(LoginManager.m_DLBJ);
    }

    /// <summary>The version line by platform and flag: (local look, main look, information text, main line moved right).</summary>
    [Theory]
    [InlineData(3, true, "main T86025 stays")]
    [InlineData(5, true, "local  stays")]
    [InlineData(6, true, "local  stays")]
    [InlineData(0, true, "local  stays")]
    [InlineData(1, true, "main T82401 moved")]
    [InlineData(12, true, "main T82401 moved")]
    [InlineData(3, false, "none  stays")]
    [InlineData(0, false, "none  stays")]
    [InlineData(1, false, "none  stays")]
    public void TheVersionLineByPlatform(int platform, bool flag, string expected)
    {
        using var f = new LoginFixture();
        // Makes the script's text lookup return "T" and the id, so the result shows which text was
        // asked for: T86025 on platform 3, T82401 on platforms 1 and 12.
        LuaComponent.luaEnv.DoString("LanguageMnager = { Get = function(id) return 'T' .. id end }");
        GameConfig.Instance.ApplyConfig(Encoding.UTF8.GetBytes("platform=" + platform));
        SdkManager.Instance.GetPlatformData();
        var window = new GameObject("LoginUI", ui: true).AddComponent<LoginUIMgr>();
        GameObject Child(string name)
        {
            var go = new GameObject(name, ui: true);
            go.Transform.SetParent(window.Transform, false);
            return go;
        }
        window.txtlocalVer = Child("local").AddComponent<Text>();
        window.txtVer = Child("main").AddComponent<Text>();
        window.goLocalVerBg = Child("localBg");
        window.goVerBg = Child("mainBg");
        window.goInfoTxt = Child("info");
        var info = window.goInfoTxt.AddComponent<Text>();
        // Old text to begin with, so an empty result proves that showVersion cleared it and did
        // not merely leave it alone.
        info.text = "old";

        window.showVersion(flag);

        var local = window.txtlocalVer.Enabled && window.goLocalVerBg.ActiveSelf;
        var main = window.txtVer.Enabled && window.goVerBg.ActiveSelf && window.goInfoTxt.ActiveSelf;
        // The "and" of the parts equals their "or" only when all are on or all are off. A shown
        // label with a hidden background gives false against true and fails.
        Assert.Equal(local, window.txtlocalVer.Enabled || window.goLocalVerBg.ActiveSelf); // each pair moves together
        Assert.Equal(main, window.txtVer.Enabled || window.goVerBg.ActiveSelf || window.goInfoTxt.ActiveSelf);
        var look = local ? "local" : main ? "main" : "none";
        var text = info.text;
        // Moved needs both the alignment and the position; one without the other counts as
        // "stays".
        var moved = window.txtVer.Alignment == TextAnchor.MiddleRight && window.txtVer.RectTransform.AnchoredPosition == LoginUIMgr.MainVersionPosition;
        // An empty information text leaves two spaces in a row, as in "local  stays".
        Assert.Equal(expected, $"{look} {text} {(moved ? "moved" : "stays")}");
    }
}
