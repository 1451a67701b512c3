using Client.Core;

namespace Client.Download;

/// <summary>The pack loader: a queue of packs (and the pack folder's config) served by up to ten <see cref="UnzipWWW"/> slots polled once a frame.</summary>
public sealed class UnzipWWWManager : Singleton<UnzipWWWManager>
{
    public const int nThreadNum = 10;

    private readonly Queue<DownloadInfo> queWaitDown = new();
    private readonly List<UnzipWWW> list = new();
    private bool bInit;
    private bool isCompLoad = true;

    public void AddEvent(DownloadInfo info)
    {
        queWaitDown.Enqueue(info);
        Init();
    }

    public void Init()
    {
        if (bInit) return;
        bInit = true;
        isCompLoad = false;
        for (var i = 0; i < nThreadNum; i++) list.Add(new UnzipWWW());
        Updater.Instance.AddUnzipLoadFile();
    }

    public void OnUpdate()
    {
        foreach (var slot in list)
        {
            slot.CheckState();
            if (!slot.CheckCanDown() || queWaitDown.Count == 0) continue;
            var info = queWaitDown.Dequeue();
            if (!slot.Begin(info)) Debuger.LogError(info.file);
        }
    }

    public void Close()
    {
        Updater.Instance.RemoveUnzipLoadFile();
        foreach (var slot in list) slot.www?.Dispose();
        list.Clear();
        bInit = false;
        isCompLoad = true;
        Debuger.Log("关闭UnzipWWWManager");
    }

    public bool CompLoad() => isCompLoad;
}
