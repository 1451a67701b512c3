using System.Collections;
using System.Text;
using System.Text.Json;
using Client.Account;
using Client.Core;
using Client.Download;
using Client.Net.Http;
using Client.Resources;
using Client.Scripting;
using Engine.Lua;
using Engine.Scene;
using Engine.Storage;

namespace Client.Startup;

/// <summary>The app-package download's states.</summary>
public enum eDownState { not = 0, downloading = 1, complete = 2 }

/// <summary>
/// The app-package update: asks the service (type 7) whether a newer package exists for this
/// channel, keeps the offer (address, description, rewards, the tracking switch "ison"), downloads
/// the package in the background by ranges into "DownApk/" and hands the finished file to the SDK
/// for installation. Reads the reward answer (type 9) that tells the version upgraded from.
/// </summary>
/// <remarks>
/// Only a file that ended in a success whose length the server gave, and whose local length equals
/// it, counts as complete and is installed. The file name is the address's last segment when that
/// is one plain name; otherwise the fixed <see cref="FallbackFileName"/>. Missing answer keys read
/// as empty or 0.
/// </remarks>
public sealed class ApkVerCheck : Singleton<ApkVerCheck>
{
    static ApkVerCheck() => StaticState.Register(typeof(ApkVerCheck));

    public const string DownSuccessKey = "ApkDownSuccess";
    public const string OldVerKey = "old_ver";
    public const string FallbackFileName = "update.apk";

    /// <summary>The answer's "ison", trimmed; empty before the answer.</summary>
    public static string isOn = "";

    /// <summary>The answer's "new_download_url".</summary>
    public static string apkURL = "";

    public static string description = "";
    public static bool newApk;
    public static string rewards = "";
    public static string mApkSavePath = "";

    public bool downsuccess;
    public bool isDowning;
    public eDownState downState = eDownState.not;
    public long limitBytes;

    private bool m_listening;
    private Routine? m_waitNetwork;

    private static bool s_answered;

    /// <summary>True once the app-package answer said "ison" = "1".</summary>
    public static bool GetIsOn() => isOn == "1";

    /// <summary>True once an app-package answer has been handled (and not sent again for want of a network): the tracking switch is final.</summary>
    public static bool HasAnswered() => s_answered;

    private static void ResetValues()
    {
        isOn = "";
        apkURL = "";
        description = "";
        newApk = false;
        rewards = "";
        mApkSavePath = "";
        AppConst.ApkURL = "";
    }

    /// <summary>The version stored under the key in the key-value store ("old_ver": the version upgraded from), else the configuration's "game_ver".</summary>
    public static int GetApkVer(string key) => Prefs.HasKey(key) ? Prefs.GetInt(key) : GameConfig.Instance.GetIntValue("game_ver");

    public static void SaveApkVer(string key, int ver) => Prefs.SetInt(key, ver);

    public void InitAkpVer()
    {
        ResetValues();
        s_answered = false;
        if (!m_listening)
        {
            m_listening = true;
            HttpManager.Instance.AddCallBack(CompApkDown);
            HttpManager.Instance.AddCallBack(CompApkDownRewards);
        }
        BeginDown();
        GetLimitBytes();
    }

    /// <summary>Asks at once with a network; else checks each second and asks once it is back.</summary>
    public void BeginDown()
    {
        if (AppConst.IsNetworkReachable)
        {
            CheckApkVer();
            return;
        }
        if (m_waitNetwork is { IsDone: false }) return;
        m_waitNetwork = EntryObject.Get().StartRoutine(DownSvrAllApkver());
    }

    private IEnumerator DownSvrAllApkver()
    {
        while (!AppConst.IsNetworkReachable) yield return Wait.RealSeconds(1);
        m_waitNetwork = null;
        CheckApkVer();
    }

    public void CheckApkVer() => HttpMsgUtils.CheckApkVer(GameConfig.Instance.GetIntValue("game_ver"));

    /// <summary>The rate limit from the scripts' "GameConfig.silent_limit_bytes" (KiB).</summary>
    public void GetLimitBytes()
    {
        // Before the environment is made no script has run, so there is no such table: asking
        // would make the environment inside the version check's frame for nothing.
        if (!LuaState.IsMade) return;
        if (LuaComponent.luaEnv.GetGlobal("GameConfig") is not LuaTable config) return;
        var kib = config.Get("silent_limit_bytes") switch
        {
            long l => l,
            double d => (long)d,
            _ => 0L,
        };
        limitBytes = Math.Max(0, kib) * 1024;
    }

    /// <summary>
    /// The type-7 answer. Unless it is asked again for want of a network, it decides the tracking
    /// switch: the points held until now are sent when "ison" is "1", else dropped (also when the
    /// answer cannot be read, which leaves tracking off).
    /// </summary>
    public void CompApkDown(HttpEvent reply)
    {
        if (reply.m_type != (int)HttpEventType.HET_CheckApkVer) return;
        if (!string.IsNullOrEmpty(reply.m_www.error) && !AppConst.IsNetworkReachable)
        {
            BeginDown();
            return;
        }
        var switchRead = false;
        try
        {
            ReadAnswer(reply.m_www.text ?? "", ref switchRead);
        }
        finally
        {
            s_answered = true;
            BuryingPointMgr.Instance.TrackingDecided(switchRead && GetIsOn());
        }
    }

    private void ReadAnswer(string text, ref bool switchRead)
    {
        rewards = "";
        Debuger.PrintLog("Apk版本服务器数据返回==》" + text, true);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            return;
        }
        if (root.ValueKind == JsonValueKind.Array && root.GetArrayLength() > 0) root = root[0];
        if (root.ValueKind != JsonValueKind.Object || !root.EnumerateObject().Any()) return;

        var maximum = ReadInt(root, "maximum_version_number");
        apkURL = ReadText(root, "new_download_url");
        description = ReadText(root, "update_content_description");
        isOn = ReadText(root, "ison").Trim();
        switchRead = true;
        if (apkURL.Length > 0 && GameConfig.Instance.GetIntValue("game_ver") < maximum) newApk = true;
        if (newApk)
        {
            AppConst.ApkURL = apkURL;
            if (root.TryGetProperty("rewards", out var list) && list.ValueKind == JsonValueKind.Array && list.GetArrayLength() > 0)
            {
                var sb = new StringBuilder();
                foreach (var r in list.EnumerateArray())
                {
                    if (r.ValueKind != JsonValueKind.Object) continue;
                    sb.Append(ReadText(r, "sid")).Append(',').Append(ReadText(r, "cnt")).Append(',').Append(ReadText(r, "bind")).Append('|');
                }
                if (sb.Length > 0) sb.Length -= 1;
                rewards = sb.ToString();
            }
        }
        if (Prefs.GetInt(DownSuccessKey) == 1 && !GetApkFileExiste()) Prefs.SetInt(DownSuccessKey, 0);
        if (ReadText(root, "log_push") == "1")
        {
            Debuger.OnOff = true;
            Debuger.actionUpdown = HttpMsgUtils.ErrorLogUpdown;
        }
    }

    /// <summary>The type-9 answer: the version the player upgraded from, kept under "old_ver".</summary>
    public void CompApkDownRewards(HttpEvent reply)
    {
        if (reply.m_type != (int)HttpEventType.HET_CheckApkReward || string.IsNullOrEmpty(reply.m_www.text)) return;
        Debuger.PrintLog("和覆载安装领取奖励后台回复===>" + reply.m_www.text, true);
        try
        {
            using var doc = JsonDocument.Parse(reply.m_www.text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("gameVersion", out _))
                Prefs.SetInt(OldVerKey, ReadInt(doc.RootElement, "gameVersion"));
        }
        catch (JsonException)
        {
        }
    }

    public bool CheckNewApk() => newApk;

    public string GetUpApkDesc() => description;

    public string GetRewards() => rewards;

    /// <summary>The package file's name: the address's last segment when it is one plain name, else <see cref="FallbackFileName"/>; empty without an address.</summary>
    public static string GetFileName()
    {
        if (string.IsNullOrEmpty(apkURL)) return "";
        var path = Uri.TryCreate(apkURL, UriKind.Absolute, out var uri) ? uri.AbsolutePath : apkURL.Split('?', '#')[0];
        var last = path[(path.LastIndexOf('/') + 1)..];
        string name;
        try
        {
            name = Uri.UnescapeDataString(last);
        }
        catch (UriFormatException)
        {
            return FallbackFileName;
        }
        return IsPlainName(name) ? name : FallbackFileName;
    }

    /// <summary>One file name: not empty, not a dot name, no separator, no drive or control character.</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 200 && name != "." && name != ".." && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.Any(char.IsControl)
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    public bool GetApkFileExiste()
    {
        var name = GetFileName();
        mApkSavePath = name.Length == 0 ? "" : AppConst.LocalDownApkPath + name;
        return mApkSavePath.Length > 0 && File.Exists(mApkSavePath);
    }

    public eDownState GetDowningState()
    {
        if (downState != eDownState.not) return downState;
        if (GetApkFileExiste() && Prefs.GetInt(DownSuccessKey) == 1) downState = eDownState.complete;
        return downState;
    }

    public void OpenURL()
    {
        if (string.IsNullOrEmpty(apkURL) || !AppConst.IsNetworkReachable) return;
        switch (GetDowningState())
        {
            case eDownState.complete: OnInstallApk(); break;
            case eDownState.not: Down(); break;
        }
    }

    public void Down()
    {
        if (isDowning || !newApk) return;
        Directory.CreateDirectory(AppConst.LocalDownApkPath);
        if (Prefs.GetInt(DownSuccessKey) != 0 || !AppConst.IsNetworkReachable || downsuccess || downState == eDownState.downloading) return;
        GetApkFileExiste();
        if (mApkSavePath.Length == 0) return;
        var helper = ThreadResumeBreakPointEventHelper.Instance;
        helper.Stop = false;
        helper.SetEventNum(1, limitBytes);
        helper.AddEvent(new WebReqState(apkURL, mApkSavePath, 0, -1));
        helper.SetCallBack(OnUpdateCompEvent, OnDownloadingProgressHandle);
        helper.Register();
        downState = eDownState.downloading;
        Prefs.SetInt(DownSuccessKey, 0);
    }

    public void SetDowningState(bool pause) => ThreadResumeBreakPointEventHelper.Instance.Stop = pause;

    public void OnInstallApk() => SdkManager.Instance.OnInstallApk(mApkSavePath);

    /// <summary>The download ended. Only a success with a server length that the file's length matches is complete; anything else leaves the state <c>not</c>, so nothing partial is installed.</summary>
    public void OnUpdateCompEvent(List<WebReqState> list)
    {
        isDowning = false;
        Debuger.PrintLog("完成下载安装包文件", true);
        if (list.Count == 0)
        {
            downsuccess = false;
            downState = eDownState.not;
            return;
        }
        var job = list[0];
        switch (job.errorCode)
        {
            case DownloadStatus.Success when IsCompleteFile(job):
                downState = eDownState.complete;
                Debuger.PrintLog("完成下载安装包文件成功!", true);
                downsuccess = true;
                Prefs.SetInt(DownSuccessKey, 1);
                OnInstallApk();
                break;
            case DownloadStatus.Success:
                downState = eDownState.not;
                downsuccess = false;
                Debuger.PrintLog($"下载安装包文件失败!errorcode=unchecked length ({job.serverLength})", true);
                break;
            case DownloadStatus.ProtocolError:
                downState = eDownState.not;
                Debuger.PrintLog("无下载安装包文件!", true);
                downsuccess = true;
                break;
            default:
                downState = eDownState.not;
                Debuger.PrintLog(string.Format("下载安装包文件失败!errorcode={0}", job.errorCode), true);
                downsuccess = false;
                break;
        }
    }

    private static bool IsCompleteFile(WebReqState job)
    {
        if (job.serverLength <= 0) return false;
        try
        {
            return new FileInfo(job.localfile).Length == job.serverLength;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public void OnDownloadingProgressHandle(long totalbyes, long compbytes, int totlfiles, int downfiles)
    {
        EventConnLua.Instance.PopDataPacket().SetLong(totalbyes).SetLong(compbytes).SetInt(totlfiles).SetInt(downfiles);
        EventConnLua.Instance.SendEvent((int)EventNameDefine.EventNameDefineEnum.EVENT_Apk_DOWN_CHANGE);
        isDowning = true;
    }

    private static string ReadText(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            _ => "",
        } : "";

    private static int ReadInt(JsonElement o, string key) =>
        int.TryParse(ReadText(o, key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
}
