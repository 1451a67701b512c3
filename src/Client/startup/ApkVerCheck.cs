using Client.Core;
using Client.Resources;
using Engine.Storage;

namespace Client.Startup;

/// <summary>The app-package check (minimal): the tracking switch of its answer and the stored package versions.</summary>
public sealed class ApkVerCheck : Singleton<ApkVerCheck>
{
    /// <summary>The answer's "ison", trimmed; empty before the answer.</summary>
    public static string isOn = "";

    /// <summary>True once the app-package answer said "ison" = "1".</summary>
    public static bool GetIsOn() => isOn == "1";

    /// <summary>The version stored under the key in the key-value store ("old_ver": the version upgraded from), else the configuration's "game_ver".</summary>
    public static int GetApkVer(string key) => Prefs.HasKey(key) ? Prefs.GetInt(key) : GameConfig.Instance.GetIntValue("game_ver");
}
