using Client.Core;
using Client.Net;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using static Client.Core.EventNameDefine;

namespace Client.Download;

/// <summary>
/// The extra-resource check before a role enters the game: from the "ex_res" table's level on, a
/// first package downloads the table's bundles it lacks (progress to the scripts as 1019) and only
/// then sends the enter-game message (1/7); afterwards the silent download resumes.
/// </summary>
[ScriptVisible]
public sealed class CheckDownExResManager : Singleton<CheckDownExResManager>
{
    static CheckDownExResManager() => StaticState.Register(typeof(CheckDownExResManager));

    public const string ClassName = "CheckDownExResManager";
    public const byte EnterGameCate = 1;
    public const short EnterGameId = 7;

    public long pid;
    public bool isDown;
    private readonly EventManager.EventHandler2 _progress;

    /// <summary>Sends the enter-game message with the role id; tests replace it.</summary>
    [TestSeam("the game server's enter request; tests watch the steps")]
    public static Action<long> SendEnterGame = DefaultSendEnterGame;

    /// <summary>Starts the extra-resource run on the download workers; tests replace it.</summary>
    [TestSeam("the pack download; tests watch the steps")]
    public static Action<List<string>, Action> StartRun = DefaultStartRun;

    /// <summary>Opens the script window of the run with (bundle count, bytes); tests replace it.</summary>
    [TestSeam("the window of the packs; tests watch the steps")]
    public static Action<int, long> OpenWindow = DefaultOpenWindow;

    private static void DefaultSendEnterGame(long id)
    {
        var msg = MsgPacketMgr.Instance.GetMsgPacket(MsgDef.Default);
        msg.PushBegin(EnterGameCate, EnterGameId);
        msg.PushInt64(id);
        Debuger.PrintLog(msg.SendMessage() ? "1/7 enter-game request sent" : "1/7 enter-game request not sent");
    }

    internal static void DefaultStartRun(List<string> list, Action comp)
    {
        var dm = DownloadManager.Instance;
        dm.SetAttriData(true, true, true, "", 0, false);
        dm.Execute(list, eZipFileDownloadType.exres, comp, 1);
    }

    private static void DefaultOpenWindow(int count, long bytes) =>
        UIMgr.Instance.PushUIEx(UINameEnum.DownExResLuaPanel, UIWindowShowMode.HideOther, [count, bytes]);

    public CheckDownExResManager() => _progress = UpdateProgress;

    public void Check(long rolePid, int level)
    {
        pid = rolePid;
        if (GameConfig.Instance.PackageType == ePackageType.first && level >= ExResTableManager.Instance.GetLimit())
        {
            var list = ExResTableManager.Instance.GetAllExResList();
            var local = HotFixFileTableManager.Instance.LocalInfo;
            long bytes = 0;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (string.IsNullOrEmpty(list[i]) || SandBoxResManager.Instance.IsContains(list[i])) list.RemoveAt(i);
                else bytes += local?.GetMemory(list[i]) ?? 0;
            }
            if (list.Count > 0)
            {
                BeginDownExRes(list, bytes);
                return;
            }
        }
        SendEnterGame(pid);
    }

    public void BeginDownExRes(List<string>? list, long bytes)
    {
        if (list is null || list.Count == 0) return;
        isDown = true;
        StartRun(list, CompDown);
        OpenWindow(list.Count, bytes);
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, ClassName, _progress);
    }

    public void UpdateProgress(long files, long bytes)
    {
        EventConnLua.Instance.PopDataPacket().SetLong(files).SetLong(bytes);
        EventConnLua.Instance.SendEvent((int)EventNameDefineEnum.EVENT_EXRES_DOWNLOAD_PROGRESS);
    }

    public void CompDown()
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, ClassName, _progress);
        SendEnterGame(pid);
        if (!isDown) return;
        isDown = false;
        SilentDownloadManager.Instance.Execute();
    }
}
