using Engine.Platform;

namespace Client;

/// <summary>
/// Constants and local paths (minimal stand-in: only what the resources code reads). Paths are
/// formed from the engine's data and package folders on each read.
/// </summary>
public static class AppConst
{
    public const string ExtName = ".resbin";
    public const string ResourceRelyBundleName = "asset_bundle_rely_table";
    public const string HotFixFileName = "hot_fix_file.ver";
    public const string InternalResDirName = "InternalRes";
    public const string TableDir = "Res/Table/";
    public const string AppName = "dap_wern";
    public const string HotFixDir = "hot_fix_file/";
    public const string GameConfig = "game_config.txt";
    public const string LoadPreWWW = "file://";
    public const string LoadPreWWWAndroidStream = "jar:file://";

    /// <summary>The data root, ending in "/".</summary>
    public static string LoaclDataPath => AppInfo.DataPath.Replace('\\', '/').TrimEnd('/') + "/";

    public static string hotFixBundlePath => LoaclDataPath + HotFixDir;

    public static string LocalDownPath => LoaclDataPath + "Down/";

    /// <summary>The package folder as seen inside the package, ending in "/".</summary>
    public static string streamingPath => AppInfo.PackagePath.Replace('\\', '/').TrimEnd('/') + "!/assets/";

    public static bool IsNetworkReachable => AppInfo.Reachability != NetworkReachability.NotReachable;

    public static string GetWWWLoadPath(string path, bool isStreaming) => (isStreaming ? LoadPreWWWAndroidStream : LoadPreWWW) + path;

    public static int GetIsInternation() => 0;

    public static string GetLanguage() => "";
}
