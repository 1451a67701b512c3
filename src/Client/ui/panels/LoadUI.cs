using System.Globalization;
using System.Numerics;
using System.Text;
using Client.Account;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.World;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Timing;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The loading screen (window 21, top layer). While shown it follows the map loader's steps with a
/// bar that never runs ahead of the completed steps (10 units a step, 130 in all), and when the bar
/// is full it enters the game: the role report, the map's music, the main screen and event 9008. A
/// watchdog sends the player back to character selection when the bar has stood still for more
/// than 10 s of real time, and says so in the message box.
/// </summary>
/// <remarks>
/// <para>The watchdog counts only time in the foreground: while the app is in the background its
/// clock stands, and it starts again when the app comes back (and once more on the first frame
/// after, which may carry the time spent away), so a return after a long pause does not count as
/// a stalled load.</para>
/// <para>The bar moves k units a frame at the target frame rate (k = 1.5, 3 in fast switch mode; a
/// target of 0 or less counts as 60) and stops at the completed steps' units.</para>
/// </remarks>
[TemplateComponent]
[ScriptVisible]
public class LoadUI : BaseUI
{
    static LoadUI() => StaticState.Register(typeof(LoadUI));

    public const int Window = (int)UINameEnum.LoadWindowUI;
    public const int UnitsPerStep = 10;
    public const float StallSeconds = 10f;
    public const string ReviewTextureTimer = "CheckTimeTexture";
    public const string BackToCharSelKey = "NeedToCharSel";
    public const int StallNoticeId = 88009;
    public const int OP_ENTER_GAME = 2;
    public const int EVENT_CLIENT_MAP_LOADED = (int)EventNameDefine.EventNameDefineEnum.EVENT_CLIENT_MAP_LOADED;
    public const int EVENT_SCENE_CHANGED = (int)EventNameDefine.EventNameDefineEnum.EVENT_SCENE_CHANGED;
    public const int EVENT_BEGIN_CHANGE_SCENE = (int)EventNameDefine.EventNameDefineEnum.EVENT_BEGIN_CHANGE_SCENE;
    public const int EVENT_CHANGED_AUTO_ATTACK_RANGE_POWER = (int)EventNameDefine.EventNameDefineEnum.EVENT_CHANGED_AUTO_ATTACK_RANGE_POWER;

    private static LoadUI? s_instance;

    /// <summary>The loading screen, absent until one is made (and once it is destroyed).</summary>
    public static LoadUI? Instance => s_instance.IsAlive() ? s_instance : null;

    public Text? ratetext;
    public RawImage? loadBgImage;
    public Text? descText;
    public Image? verBg;
    public Image? imageBG;
    public float fRunStep;
    public float fAllPos;
    public float fEndPos;
    public short curSceneId = -1;
    public float time;
    public float finaltime = 2;
    public GameObject? effectgo;
    public RectTransform? mImageRectProgress;
    public float rate;
    public float m_beginTime;
    public int name = 90022;
    public float beginTime;
    public bool tagCanPlaySound;
    public float laststep;
    public bool m_bBackToCS;
    public bool m_bPause;
    public string? strRamdomLoadingImages;

    private bool _restartWatchdog;
    private TimerStruct.TimeInterval? _textureTick;

    public override PanelLvlEnum GetLvl() => PanelLvlEnum.LoadUI;

    public override void OnAwake()
    {
        base.OnAwake();
        s_instance = this;
    }

    private static float Now => (float)Time.RealTimeSinceStartup;

    private static bool FastSwitch => GameMapManager.getSwitchSceneMode() == SwitchSceneMode.FastSwitch;

    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        initComp();
        m_bBackToCS = m_bPause = false;
        m_beginTime = Now;
        _restartWatchdog = false;
        var sound = SoundManager.Instance;
        tagCanPlaySound = sound.CanPlayScene;
        sound.CanPlayScene = false;
        GameMapManager.compResLoad = false;
        fRunStep = 0;
        fAllPos = GameMapManager.GetLoadMapTotalStep() * UnitsPerStep;
        if (FastSwitch)
        {
            if (loadBgImage is not null) loadBgImage.Enabled = false;
            SetControls(false);
        }
        UpdateBgImage();
        if (GameDataLoad.Instance.GetDataForLua("GetLoadingTip") is { } tip && descText is not null) descText.text = tip.GetString(0) ?? "";
        if (param is { Length: > 0 } && SceneIdOf(param[0]) is { } scene) curSceneId = scene;
        SetBar(0);
        if (AppConst.IS_SH)
        {
            Show(mImageRectProgress, false);
            Show(ratetext, false);
            Show(imageBG, false);
        }
        if (GameMain.Instance is { } session)
        {
            session.mJumpCloseSocket = false;
            if (session.mCurSocketCloseAndNeedReLoad) session.mCurSocketCloseAndNeedReLoad = false;
        }
        GameStateMgr.setState(GameState.Loading);
        var events = EventManager.Instance;
        events.SendEvent(EVENT_CHANGED_AUTO_ATTACK_RANGE_POWER, "1.0");
        events.SendEvent(EVENT_SCENE_CHANGED);
        events.SendEvent(EVENT_BEGIN_CHANGE_SCENE);
    }

    /// <summary>The scene id a show was given (a 16-bit integer, or a number or text that fits one); none for anything else, which leaves the last id.</summary>
    private static short? SceneIdOf(object? p) => p switch
    {
        short s => s,
        IConvertible c when short.TryParse(Convert.ToString(c, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) => v,
        _ => null,
    };

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_bBackToCS) return;
        if (Watchdog()) return;
        Progress();
    }

    /// <summary>True when it sent the player back to character selection.</summary>
    private bool Watchdog()
    {
        if (AppInfo.IsPaused || _restartWatchdog)
        {
            // In the background the load is not stalled: the clock starts again on the way back.
            _restartWatchdog = AppInfo.IsPaused;
            m_beginTime = Now;
            return false;
        }
        if (fRunStep != laststep)
        {
            laststep = fRunStep;
            m_beginTime = Now;
            return false;
        }
        if (Now - m_beginTime <= StallSeconds) return false;
        NotifyMgr.Instance.AddNotifyDelay(1, NotifyType.Function, [LanguageMnager.Get(StallNoticeId)]);
        var steps = new StringBuilder();
        for (var step = LoadStep.UnloadScene; step < LoadStep.Count; step++)
            steps.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1}\n", step, GameMapManager.GetLoadMapStep(step));
        Debuger.LogErrorFormat("LoadUI back to login, scene:{0}, {1}%\n{2}", curSceneId, laststep, steps.ToString());
        Prefs.SetInt(BackToCharSelKey, 1);
        GameMain.Instance?.BackToCS();
        // The notice above shows nothing: the player is told in the message box, over the role list.
        UIMgr.Instance.PushUIEx((int)UINameEnum.NorPopPanel, (int)UIWindowShowMode.NoNeedBack, [LanguageMnager.Get(StallNoticeId), (int)PopWindowType.OnlyOK]);
        m_bBackToCS = true;
        return true;
    }

    private void Progress()
    {
        fEndPos = GameMapManager.GetLoadMapCurStep() * UnitsPerStep;
        if (fRunStep < fEndPos)
        {
            var k = FastSwitch ? 3f : 1.5f;
            var fps = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60;
            // Never past the completed steps, even by the part of a frame's move.
            fRunStep = Math.Min(fRunStep + k * fps * Time.DeltaTime, fEndPos);
            rate = fRunStep / fAllPos;
            if (rate < 1)
            {
                SetRate((int)(rate * 100));
                SetBar(rate);
            }
            else
            {
                rate = 1;
                SetRate(100);
                SetBar(1);
                CheckEnterGame();
                return;
            }
        }
        if (GameMapManager.compResLoad) EnterGame();
    }

    private void EnterGame()
    {
        try
        {
            GameStateMgr.setState(GameState.InGame);
            if (!UIMgr.Instance.GetUIStateEx((int)UINameEnum.InGameUI))
                UIMgr.Instance.PushUIEx((int)UINameEnum.InGameUI, (int)UIWindowShowMode.HideOther, null);
            var bus = EventConnLua.Instance;
            bus.PopDataPacket().SetInt(GameMain.Instance?.mSceneId ?? 0);
            bus.SendEvent(EVENT_CLIENT_MAP_LOADED);
        }
        finally
        {
            UIMgr.Instance.PopUIEx(uiNameIdx);
        }
    }

    /// <summary>The bar is full: report the role, mark the load finished, start the map's music and release the login screens.</summary>
    public void CheckEnterGame()
    {
        EngineLog.Info("----->CheckEnterGame, " + Time.FrameCount.ToString(CultureInfo.InvariantCulture));
        GameMain.Instance?.UpDataGameRoleInfo(OP_ENTER_GAME, 1);
        if (!GameMapManager.hasSvrData) Debuger.LogError("服务器数据还没有收全");
        GameMapManager.Instance?.mLoadMapFinish = true;
        GameDataLoad.Data.SetInt(GameMain.Instance?.mSceneId ?? 0);
        if (GameDataLoad.Instance.GetDataForLua("getMapsSoundsID") is { } music) SoundManager.Instance.AddBgm(music.GetInt(0));
        if (PlayerInfoMgr.Instance.mPlayer.IsAlive()) OnSceneChangeComplete();
        SoundManager.Instance.DelBgm(name, 0);
        if (!FastSwitch) Client.Startup.ResPreLoadStep.UnloadLoginRes();
        GameMapManager.compResLoad = true;
    }

    private void OnSceneChangeComplete()
    {
        ReleaseAssets();
        var sceneId = GameMain.Instance?.mSceneId ?? 0;
        GameDataLoad.Data.SetInt(sceneId);
        GameDataLoad.Instance.GetDataForLua("gdMapNameShowImage");
        if (curSceneId == -1) curSceneId = unchecked((short)sceneId);
        GameDataLoad.Data.SetInt(sceneId);
        var shiqu = GameDataLoad.Instance.GetDataForLua("onGetMapShiquState");
        if (GameMain.Instance is { } session) session.autoShiqu = shiqu is not null && shiqu.GetBool(0);
    }

    /// <summary>Asks the engine to forget the assets nothing holds any more.</summary>
    public void ReleaseAssets() => AssetBundle.UnloadUnusedAssets();

    /// <summary>The scripts' background picture name for the loading screens ("get_ramdom_loading_images"); empty without an answer.</summary>
    public static string GetLoadUIBG() => GameDataLoad.Instance.GetDataForLua("get_ramdom_loading_images")?.GetString(0) ?? "";

    /// <summary>A new background picture from the scripts (the one in use is released first); no answer leaves the picture.</summary>
    public void UpdateBgImage()
    {
        loadBgImage ??= GetComponent<RawImage>();
        if (!string.IsNullOrEmpty(strRamdomLoadingImages)) SpriteManager.Instance.RmvTexture2D(strRamdomLoadingImages);
        var answer = GameDataLoad.Instance.GetDataForLua("get_loading_images")?.GetString(0);
        if (!string.IsNullOrEmpty(answer))
        {
            strRamdomLoadingImages = answer;
            if (loadBgImage is not null) loadBgImage.Texture = SpriteManager.Instance.GetTexture2D(answer);
        }
        if (AppConst.IS_SH)
            TimeMgr.Instance.AddTimeInterval(ReviewTextureTimer, new TimerStruct(-1, false, _textureTick ??= (_, _) => UpdateBgImage(), 2));
    }

    /// <summary>Takes the missing controls from the window's children, then shows them all.</summary>
    public void initComp()
    {
        var t = Transform;
        loadBgImage ??= GetComponent<RawImage>();
        descText ??= t.Find("DescText")?.GameObject.GetComponent<Text>();
        ratetext ??= t.Find("Ratetext")?.GameObject.GetComponent<Text>();
        verBg ??= t.Find("verBg")?.GameObject.GetComponent<Image>();
        var progress = t.Find("progress");
        if (progress is not null)
        {
            imageBG ??= progress.Find("ImageBG")?.GameObject.GetComponent<Image>();
            mImageRectProgress ??= progress.Find("ImageBG/Bar") as RectTransform;
        }
        if (loadBgImage is not null) loadBgImage.Enabled = true;
        SetControls(true);
    }

    private void SetControls(bool shown)
    {
        Show(mImageRectProgress, shown);
        Show(descText, shown);
        Show(ratetext, shown);
        Show(verBg, shown);
        Show(imageBG, shown);
    }

    private static void Show(Component? c, bool shown) => c?.GameObject.SetActive(shown);

    private void SetRate(int percent)
    {
        if (!AppConst.IS_SH && ratetext is not null) ratetext.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private void SetBar(float x)
    {
        if (mImageRectProgress is null) return;
        var s = mImageRectProgress.LocalScale;
        mImageRectProgress.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    public override void OnHide()
    {
        if (Global.IsDestroy) return;
        SoundManager.Instance.CanPlayScene = tagCanPlaySound;
        base.OnHide();
        time = 0;
        TimeMgr.Instance.RmvTimeInterval(ReviewTextureTimer);
        SetRate(0);
        SetBar(1);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        m_beginTime = Now;
        _restartWatchdog = true;
    }
}
