/*
 * Holds the constants, local paths, run values and language state that the rest of the client
 * reads through static members. Paths are derived on demand from the two folders the engine
 * reports and cached as one immutable set, while the run values are plain fields that other code
 * writes. The language comes from three sources, namely the value in memory, the saved preference
 * and the system default, and GetLanguage picks between them by the international flag. Changing
 * the language or that flag also calls the CoreHooks delegates, so those must be installed
 * beforehand for windows and announcements to follow.
 */
using System.Text.Json.Nodes;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Storage;

namespace Client.Core;

/// <summary>
/// The system's fixed names and numbers, the local paths every subsystem builds on, the values
/// that start-up and login leave for the rest of the run, and the language state.
/// </summary>
/// <remarks>
/// The data root is the engine's writable data folder itself (it is already the product's own
/// folder); the package folder stands in for the inside of the app package. Each path is built
/// from the folder the engine reports and rebuilt only if that folder changes, so any thread may
/// read it.
/// </remarks>
public static class AppConst
{
    /// <summary>
    /// Field initialisers run before this body, so the class joins StaticState with its starting
    /// values already in place.
    /// </summary>
    static AppConst() => StaticState.Register(typeof(AppConst));

    /// <summary>
    /// Appended to a bundle's name to get its file name; the hot-fix table, for example, is looked
    /// up as "hot_fix_file.ver.resbin".
    /// </summary>
    public const string ExtName = ".resbin";
    public const string ResourceRelyBundleName = "asset_bundle_rely_table";
    public const string AllVerBundleFileName = "allver.ver";
    public const string HotFixFileName = "hot_fix_file.ver";
    public const string InternalResDirName = "InternalRes";
    public const string LuaDir = "ResFile/Lua/";
    public const string TableDir = "Res/Table/";
    public const string AppName = "dap_wern";
    public const string CompanyName = "qov";
    public const string CompanyName_En = "kvp";
    public const int SIGN_LEN = 3;
    public const int DYN_KEY_LEN = 4;
    public const int FILE_DATA_LEN = 4;
    public const string HotFixDir = "hot_fix_file/";
    public const string HotFixDownName = "hot_fix_down.txt";
    public const string TagDownFailName = "down_fail_tag.txt";
    public const string GameConfig = "game_config.txt";
    public const string MixConfig = "mix_config.txt";
    public const uint CONST_TIME_DOWN = 60;
    public const int CONST_FAIL_NUM = 3;
    public const string LoadPreWWW = "file://";
    public const string LoadPreWWWAndroidStream = "jar:file://";
    public const string VideoExtName = ".amr";
    public const bool IsHotModel = true;
    public const bool IsEncryptModel = false;

    /// <summary>
    /// Non-zero once SetLanguage has run; it tells a saved choice from none, which the text alone
    /// cannot do because "cn" is saved as an empty string.
    /// </summary>
    private const string LanguageChosenKey = "System_Language";
    private const string LanguageKey = "m_Language";

    // ---- local paths ----

    private sealed record PathSet(string Source, string Package, string Root, string Streaming);

    /// <summary>
    /// Replaced as a whole and never edited, so a reader on another thread gets four strings that
    /// belong together.
    /// </summary>
    private static volatile PathSet? s_paths;

    private static PathSet Paths
    {
        get
        {
            var data = AppInfo.DataPath;
            var pkg = AppInfo.PackagePath;
            // The local copy keeps the check and the return on the same set even if another thread
            // swaps the field in between. Two threads may both rebuild; they get equal values and
            // the last store stays.
            var p = s_paths;
            if (p is not null && p.Source == data && p.Package == pkg) return p;
            // Gives forward slashes and exactly one trailing slash: both "C:\data" and "C:\data\"
            // become "C:/data/". The cache check compares the raw folder, not this form.
            var root = data.Replace('\\', '/').TrimEnd('/') + "/";
            var streaming = pkg.Replace('\\', '/').TrimEnd('/') + "/";
            p = new PathSet(data, pkg, root, streaming);
            s_paths = p;
            return p;
        }
    }

    /// <summary>The data root, ending in "/".</summary>
    public static string LoaclDataPath => Paths.Root;

    public static string hotFixBundlePath => (Paths.Root + HotFixDir).Replace('\\', '/');

    public static string LocalDownPath => Paths.Root + "Down/";

    public static string LocalDownApkPath => Paths.Root + "DownApk/";

    public static string LocalDownVideoPath => Paths.Root + "Video/";

    public static string SugestBackPath => Paths.Root + "SugestBackTexture/";

    /// <summary>
    /// Has no trailing slash, unlike the folder paths above.
    /// </summary>
    public static string LocalFirstPackage => Paths.Root + "pathack_res";

    /// <summary>The activity-script folder, made when missing; a failure to make it reaches the caller.</summary>
    public static string LocalActivityDir
    {
        get
        {
            // Creating a folder that already exists does nothing, but every read of this property
            // goes to the disk.
            var dir = Paths.Root + "ActivityScript";
            Directory.CreateDirectory(dir);
            return dir + "/";
        }
    }

    /// <summary>The package folder as the loaders see it, ending in "/".</summary>
    public static string streamingPath => Paths.Streaming;

    // ---- run values ----

    public static string HotFixUrl = "";
    public static string SilentUrl = "";
    public static string ApkURL = "";
    /// <summary>
    /// NetComposition hands this to the net layer as its review-mode answer and reads it at each
    /// call, so a later change is seen.
    /// </summary>
    public static bool IS_SH;
    public static bool IsReleaseFlag;
    public static List<object> AnnounceList = new();
    public static JsonNode? AnnounceData;
    public static int m_nPushAd;
    public static bool m_isPushAd;
    public static int m_nChuanShanJia = 100;
    public static int m_nYouLiangHui;
    public static int m_nTouTiao = 100;
    public static bool m_isPingbicz;
    public static string Uid = "";
    public static string UserName = "";
    public static int m_sCpPType = 1;
    public static string rzType = "1";
    public static string OfraSdkUid = "";
    public static string OfraSdkIsVistor = "1";
    public static bool MoreRechargeType, FaceBookIcon, FaceBookEffect, EvalShow, IsTaiwanArea;

    /// <summary>
    /// The language used while isInternation is not 1; empty stands for "cn".
    /// </summary>
    private static string m_language = "";
    private static int isInternation;
    private static string s_language = "en";
    private static string mDeviceUniqueId = "";
    private static string mGetMac = "";


    public static bool IsNetworkReachable => AppInfo.Reachability != NetworkReachability.NotReachable;

    public static bool IsWifi => AppInfo.Reachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    public static string GetdeviceUniqueId
    {
        get
        {
            // Asks the engine again for as long as the id is empty, so setting null or "" makes
            // the next read fetch it anew.
            if (string.IsNullOrEmpty(mDeviceUniqueId)) mDeviceUniqueId = AppInfo.DeviceId ?? "";
            return mDeviceUniqueId ?? "";
        }
        set => mDeviceUniqueId = value ?? "";
    }

    public static string GetMac { get => mGetMac; set => mGetMac = value ?? ""; }

    public static string GetWWWLoadPath(string path, bool isStreaming) => (isStreaming ? LoadPreWWWAndroidStream : LoadPreWWW) + path;

    public static bool Is2018() => true;

    // ---- language ----

    public static string GetLanguage()
    {
        // International mode is on only for the value 1. Without it the value in memory is
        // returned and the preferences are not consulted. With it a saved choice wins, and
        // s_language, "en" at first, answers while none has been made.
        if (m_language == "cn") m_language = "";
        if (isInternation != 1) return m_language;
        if (Prefs.GetInt(LanguageChosenKey) != 0) return Prefs.HasKey(LanguageKey) ? Prefs.GetString(LanguageKey, s_language) : s_language;
        return s_language;
    }

    /// <summary>
    /// Stores the choice in memory and in the preferences first, then notifies, because the hooks
    /// and the script may call GetLanguage and must get the new value. Windows are closed before
    /// the script hears of the change, and announcements are read again last.
    /// </summary>
    public static void SetLanguage(string? language)
    {
        language ??= "";
        Prefs.SetInt(LanguageChosenKey, 1);
        var stored = language == "cn" ? "" : language;
        m_language = stored;
        Prefs.SetString(LanguageKey, stored);
        EngineLog.Info(language + "language");
        // The number sent to tracking: "en" gives 2, "ft" gives 3, and anything else, including
        // "cn" and null, gives 1.
        var num = language switch { "en" => 2, "ft" => 3, _ => 1 };
        EngineLog.Error("setLanguage in changeLanguagePanel|languageNum:" + num + "|language:" + language + "|");
        CoreHooks.OnLanguageTracked?.Invoke(num);
        CoreHooks.OnKillAllWindows?.Invoke();
        ScriptBridge.Query("onChangeLanguage");
        CoreHooks.OnReInitAnnounce?.Invoke();
    }

    public static string GetSystemLanguage() => s_language;

    /// <summary>
    /// Changes only the fallback: nothing is saved and no hook runs, so a choice made through
    /// SetLanguage still wins in international mode.
    /// </summary>
    public static void SetSystemLanguage(string? language)
    {
        EngineLog.Info("正在设置系统语言" + language);
        s_language = language ?? "";
    }

    public static int GetIsInternation() => isInternation;

    public static void SetIsInternation(int val)
    {
        // Set before the hook, so that announcements are read again under the new mode; the hook
        // runs even when the value is unchanged.
        isInternation = val;
        CoreHooks.OnReInitAnnounce?.Invoke();
    }
}
