using Client.Core;
using Client.Net.Http;
using Client.Resources;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

/// <summary>
/// The version check as far as the start-up chain reads it: it asks the version service once
/// (type 6) and keeps whether the answer came (<see cref="downsuccess"/>), the forced game version
/// and the package address. The answer's full reading, the announcements, the retries and the
/// hot-fix addresses belong to the version check proper.
/// </summary>
public sealed class AllVerCheck : Singleton<AllVerCheck>
{
    /// <summary>The forced game version of an answer without one (or not a number).</summary>
    public const int FORCE_DEFAULT_VER = 99999;

    /// <summary>Set once an answer of type 6 without a transport error was read; never cleared.</summary>
    public bool downsuccess;

    /// <summary>The answer's "game_ver", or <see cref="FORCE_DEFAULT_VER"/>.</summary>
    public int ForceGameVer = FORCE_DEFAULT_VER;

    private bool m_listening;

    /// <summary>The kinds of an announcement, by their tag text.</summary>
    public enum TagEnum { Activity = 1, News = 2, Announce = 3, TimeLimit = 4 }

    /// <summary>One announcement of the version answer (the list is <see cref="AppConst.AnnounceList"/>).</summary>
    public sealed class AnnounceItem
    {
        public int idx;
        public int announce_type;
        public uint start_time, end_time;
        public string announce_title = "", announce_subtitle = "", announce_content = "";
    }

    /// <summary>The local data version: the package's until something newer is stored.</summary>
    public void InitLocalVer()
    {
        var stored = Engine.Storage.Prefs.GetInt("allver_ver", -1);
        var zip = GameConfig.Instance.GetIntValue("data_ver");
        VerCheck.Instance.SetVersion(eAllVer.local, Math.Max(stored, zip));
    }

    /// <summary>Sends the version question; the answer is read in <see cref="CompDown"/>.</summary>
    public void InitSvrVer()
    {
        if (!m_listening)
        {
            m_listening = true;
            HttpManager.Instance.AddCallBack(CompDown);
        }
        var config = GameConfig.Instance;
        HttpMsgUtils.CheckVer(config.GetIntValue("game_ver"), VerCheck.Instance.GetVersion(eAllVer.local));
    }

    public void CompDown(HttpEvent reply)
    {
        if (reply.m_type != (int)HttpEventType.HET_CheckVer || !string.IsNullOrEmpty(reply.m_www.error)) return;
        var answer = new JsonObject(reply.m_www.text);
        if (!answer.IsObject) return;
        ForceGameVer = int.TryParse(answer.GetString("game_ver"), out var v) ? v : FORCE_DEFAULT_VER;
        AppConst.ApkURL = answer.GetString("downloadUrl");
        downsuccess = true;
        Debuger.PrintLog("下载allver文件成功!", true);
    }
}

/// <summary>
/// The hot-fix version check as far as the chain needs it: it reads the local hot-fix file table
/// and, on the builds without the logo sequence, ends the version-check link with event 100.
/// </summary>
public sealed class HotFixVerCheck : Singleton<HotFixVerCheck>
{
    public void PreLoadZipData()
    {
        Scripting.LuaBoot.LoadHotFixTable();
        if (!Startup.TakesLogoRoad) EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_LOGO_COMP);
    }
}

/// <summary>The repair gate: the client counts as sound, so the link ends at once (112).</summary>
public sealed class RepairClientManager : Singleton<RepairClientManager>
{
    public void Check() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_REPAIR_CLIENT_COMP);
}

/// <summary>The hot-fix check: with no hot-fix address in the answer there is nothing to compare, so the link ends at once (103).</summary>
public sealed class CheckHotFixManager : Singleton<CheckHotFixManager>
{
    public void Check() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_CHECK_HOT_COMP);
}

/// <summary>The hot-fix application: nothing to download, so the link ends at once (104).</summary>
public sealed class ExecuteHotFixManager : Singleton<ExecuteHotFixManager>
{
    public void Execute() => EventManager.Instance.SendEvent((int)EventNameDefineEnum.EVENT_HOT_COMP);

    /// <summary>The download the hot-fix panel starts: nothing to fetch, the application ends (104).</summary>
    public void ExecuteDown() => Execute();
}
