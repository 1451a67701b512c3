using Client.Core;
using Client.Net.Http;
using Client.Resources;
using Engine.Storage;

namespace Client.Startup;

/// <summary>
/// The app-package check as far as start-up reads it: it asks the service once (type 7) and keeps
/// the tracking switch "ison" and the offered package address; "ison" = "1" sends the tracking
/// points cached so far. The package download and its installation belong to the app-package
/// update.
/// </summary>
public sealed class ApkVerCheck : Singleton<ApkVerCheck>
{
    /// <summary>The answer's "ison", trimmed; empty before the answer.</summary>
    public static string isOn = "";

    /// <summary>The answer's "new_download_url".</summary>
    public static string apkURL = "";

    private bool m_listening;

    /// <summary>True once the app-package answer said "ison" = "1".</summary>
    public static bool GetIsOn() => isOn == "1";

    /// <summary>The version stored under the key in the key-value store ("old_ver": the version upgraded from), else the configuration's "game_ver".</summary>
    public static int GetApkVer(string key) => Prefs.HasKey(key) ? Prefs.GetInt(key) : GameConfig.Instance.GetIntValue("game_ver");

    /// <summary>Sends the package question; the answer is read in <see cref="CompCheck"/>.</summary>
    public void InitAkpVer()
    {
        isOn = "";
        apkURL = "";
        if (!m_listening)
        {
            m_listening = true;
            HttpManager.Instance.AddCallBack(CompCheck);
        }
        HttpMsgUtils.CheckApkVer(GameConfig.Instance.GetIntValue("game_ver"));
    }

    public void CompCheck(HttpEvent reply)
    {
        if (reply.m_type != (int)HttpEventType.HET_CheckApkVer || !string.IsNullOrEmpty(reply.m_www.error)) return;
        var answer = new JsonObject(reply.m_www.text);
        if (!answer.IsObject) return;
        apkURL = answer.GetString("new_download_url");
        isOn = answer.GetString("ison").Trim();
        if (GetIsOn()) BuryingPointMgr.Instance.BeginCheck();
    }
}
