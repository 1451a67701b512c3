using System.Numerics;
using Client.Core;
using Client.Scripting;
using Client.Widgets;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Client.Account;

public sealed partial class LoginUIMgr
{
    /// <summary>This window's twin set of login-background templates and objects (independent of <see cref="LoginManager"/>'s).</summary>
    public static Asset? objCamera_DLBJ, objDLBJ;

    public static GameObject? mCamera_DLBJ, mDLBJ;

    /// <summary>Kept for the scripts; nothing here uses it.</summary>
    public static GameObject? mTSBJ;

    /// <summary>The version text this window keeps.</summary>
    public static string mCurVersion = "";

    /// <summary>Where the older window places its background, in world space.</summary>
    public static readonly Vector3 BackgroundPosition = new(0, 0, 30);

    /// <summary>The two version lines with their backgrounds and the information text, bound from the window's asset.</summary>
    public Text? txtlocalVer, txtVer;
    public GameObject? goLocalVerBg, goVerBg, goInfoTxt;

    public const int InfoTextPlatform3 = 86025, InfoTextOther = 82401;

    /// <summary>Where the main version line goes on the platforms that show the information text.</summary>
    public static readonly Vector2 MainVersionPosition = new(444.6f, 31);

    /// <summary>A background object's placement, for the scripts.</summary>
    [ScriptVisible]
    public readonly record struct OriginalDlbjData(string path, Vector3 pos, Vector3 rotate)
    {
        public OriginalDlbjData(string path, float posX, float posY, float posZ, float rotateX, float rotateY, float rotateZ)
            : this(path, new Vector3(posX, posY, posZ), new Vector3(rotateX, rotateY, rotateZ)) { }
    }

    /// <summary>The background bundle and each template not loaded yet (no picture bundle).</summary>
    public void LoadDLBJ() => LoginBackground.Load(false, ref objCamera_DLBJ, ref objDLBJ);

    /// <summary>
    /// Builds this window's background once: the holder over "LoginBg", the background filling it
    /// and placed at world (0, 0, 30), both on the layer "UI"; the holder is kept across scene loads.
    /// </summary>
    public void InitDLBJ()
    {
        if (mCamera_DLBJ.IsAlive()) return;
        LoadDLBJ();
        if (!LoginBackground.Build(objCamera_DLBJ, objDLBJ, OwnerName, out var holder, out var background)) return;
        mCamera_DLBJ = holder;
        mDLBJ = background;
        // A template not marked as user interface has a plain transform: the engine fixes the kind
        // when an object is made, so such a background is placed without being stretched.
        LoginBackground.Fill(background, holder.Transform);
        background.Transform.Position = BackgroundPosition;
        background.EX_SetLayer(LoginBackground.Layer);
        background.Name = LoginBackground.BackgroundName;
        EngineObject.DontDestroyOnLoad(holder);
    }

    /// <summary>Destroys both objects at once (errors go to the caller), forgets the templates, releases unprotected bundles and collects.</summary>
    public void DestroyDLBJ()
    {
        if (mDLBJ.IsAlive()) EngineObject.DestroyImmediate(mDLBJ);
        mDLBJ = null;
        if (mCamera_DLBJ.IsAlive()) EngineObject.DestroyImmediate(mCamera_DLBJ);
        mCamera_DLBJ = null;
        objCamera_DLBJ = objDLBJ = null;
        LoginBackground.ReleaseResources();
    }

    /// <summary>As <see cref="LoginManager.SetVersion"/>, into this window's <see cref="mCurVersion"/>.</summary>
    public void SetVersion(string? version) => mCurVersion = LoginManager.VersionText(version);

    /// <summary>
    /// The version line: the local look on platforms 0, 5 and 6, the main look elsewhere (with the
    /// information text 86025 on platform 3, 82401 and the line moved right elsewhere); nothing is
    /// shown when <paramref name="flag"/> is false.
    /// </summary>
    public void showVersion(bool flag)
    {
        var sdk = SdkManager.Instance;
        var local = sdk.IsCheckPlatform(0) || sdk.IsCheckPlatform(5) || sdk.IsCheckPlatform(6);
        var info = "";
        if (!local && flag)
        {
            if (sdk.IsCheckPlatform(3)) info = LanguageMnager.Get(InfoTextPlatform3);
            else
            {
                info = LanguageMnager.Get(InfoTextOther);
                if (txtVer is not null)
                {
                    txtVer.Alignment = TextAnchor.MiddleRight;
                    txtVer.RectTransform.AnchoredPosition = MainVersionPosition;
                }
            }
        }
        var localShown = flag && local;
        var mainShown = flag && !local;
        if (txtlocalVer is not null) txtlocalVer.Enabled = localShown;
        goLocalVerBg?.SetActive(localShown);
        if (txtVer is not null) txtVer.Enabled = mainShown;
        goVerBg?.SetActive(mainShown);
        if (goInfoTxt is not null)
        {
            if (goInfoTxt.GetComponent<Text>() is { } t) t.text = info;
            goInfoTxt.SetActive(mainShown);
        }
    }
}
