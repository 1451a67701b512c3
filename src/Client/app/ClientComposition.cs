using Client.Account;
using Client.Core;
using Client.Download;
using Client.Resources;
using Client.Scripting;
using Client.Startup;
using Client.UI;
using Client.World;

namespace Client.App;

/// <summary>
/// The one place where the client is put together: each lower folder owns the small seam it
/// calls upward through (an interface, a hook), and this installs the implementations of the
/// folders above it. Every host runs it once before the entry object comes to life
/// (<see cref="ClientRuntime.CreateEntry"/>); the tests run it through their client fixture.
/// </summary>
public static class ClientComposition
{
    /// <summary>
    /// Installs every seam: the hooks of <see cref="CoreHooks"/>, <see cref="ResourceHooks"/>,
    /// <see cref="Client.Net.NetHooks"/> and <see cref="ScriptingHooks"/>, the seam objects
    /// (the script bridge, the effect pool's host, the session and switch state of the net layer)
    /// and the types the scripts and templates may name. <paramref name="host"/> carries what the
    /// host itself listens to. Running it again installs the same implementations again.
    /// </summary>
    /// <param name="host">What the host itself listens to (none for a test).</param>
    /// <param name="steppedFrames">
    /// The host steps the engine by a fixed time a frame, not by the time that passed (a headless
    /// run, a test): the connection's once-a-second check then counts that stepped time.
    /// </param>
    public static void Install(HostObservers? host = null, bool steppedFrames = false)
    {
        InstallCore();
        InstallResources(host);
        InstallScripts();
        NetComposition.Install(steppedFrames);
    }

    private static void InstallCore()
    {
        CoreHooks.EntryComponent = static () => Main.Instance;
        CoreHooks.ManagerList = static () => new IManager[]
        {
            EventMgr.Instance,
            UIController.Instance,
            DataManager.Instance,
            GlobalManager.Instance,
            UIAsyncManager.Instance,
            GameSceneManager.Instance,
        };
        CoreHooks.ReadAssetsFilePass = static () => WWWManager.Instance.OnUpdate;
        CoreHooks.UnzipLoadFilePass = static () => UnzipWWWManager.Instance.OnUpdate;
        CoreHooks.ShowWaitNotice = static () => NotifyMgr.Instance.ShowWaitNotify();
        // The player's language choice: tracked, every window rebuilt in it, the announcements read again.
        CoreHooks.OnLanguageTracked = static number => Client.Net.Http.HttpMsgUtils.BuryingPointMsg((int)Client.Net.Http.BuryingPointType.ExChangeLanguage, number, 1);
        CoreHooks.OnKillAllWindows = static () =>
        {
            if (UIMgr.HasInstance) UIMgr.Instance.KillAllWindows();
        };
        CoreHooks.OnReInitAnnounce = static () => AllVerCheck.Instance.ReInitAnnounce();
        CoreHooks.CurrentRole = static () =>
        {
            if (!PlayerInfoMgr.HasInstance) return null;
            var name = PlayerInfoMgr.Instance.getPlayerInfo()?.PlayerName;
            if (string.IsNullOrEmpty(name)) return null;
            var info = GameMain.Instance?.mLoginCharInfo;
            return info is null ? null : (name, info.pid);
        };
    }

    private static void InstallResources(HostObservers? host)
    {
        ResourceHooks.InitLocalVer = static () => AllVerCheck.Instance.InitLocalVer();
        ResourceHooks.PreLoadZipData = static () => HotFixVerCheck.Instance.PreLoadZipData();
        ResourceHooks.CheckAmsUrlExpire = static () => SdkManager.Instance.checkAmsUrlExpire();
        ResourceHooks.CheckAmsUrl = static () => SdkManager.Instance.CheckAmsUrl();
        ResourceHooks.InitSvrVer = static () => AllVerCheck.Instance.InitSvrVer();
        ResourceHooks.InitAkpVer = static () => ApkVerCheck.Instance.InitAkpVer();
        ResourceHooks.PackageFileLength = SdkManager.GetBundleFileLength;
        ResourceHooks.ShowConfigFailureBox = Client.Startup.Startup.ShowConfigFailureBox;
        ResourceHooks.LuaGameConfigField = LuaScriptBridge.GameConfigField;
        ResourceHooks.DownloadedFileChosen = host?.DownloadedFileChosen;
        EffectPool.Host = LiveEffectManager.Host;
    }

    /// <summary>The one script bridge, the types the scripts and templates may name (from their marks, <see cref="RegisteredTypes"/>), and what the scripting layer reads of the world.</summary>
    private static void InstallScripts()
    {
        ScriptTypes.Include(RegisteredTypes.ScriptVisible());
        RegisteredTypes.RegisterComponents();
        ScriptingHooks.HigherUIProviders = static () => [(UIParsingKey.MapWindow, new MapWindowFunc())];
        ScriptBridge.Install(LuaScriptBridge.Instance);
        ScriptingHooks.PlayerAttr = static type => PlayerInfoMgr.HasInstance ? PlayerInfoMgr.Instance.getEntityAttr(type) : 0;
    }
}
