using Client.Core;

namespace Client.Download;

/// <summary>
/// The web loader: a queue of packaged files to copy into the data folder, served by up to ten
/// <see cref="CreateWWW"/> slots polled once a frame.
/// </summary>
public sealed class WWWManager : Singleton<WWWManager>
{
    public const int nThreadNum = 10;

    private readonly Queue<DownloadInfo> queWaitDown = new();
    private readonly List<CreateWWW> list = new();
    private bool bInit;

    public int WaitingCount => queWaitDown.Count;

    public void AddEvent(DownloadInfo info)
    {
        queWaitDown.Enqueue(info);
        Init();
    }

    public void Init()
    {
        if (bInit) return;
        bInit = true;
        for (var i = 0; i < nThreadNum; i++) list.Add(new CreateWWW());
        Updater.Instance.AddReadAssetsFile();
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

    /// <summary>Stops polling and drops the slots with their loads; waiting jobs stay queued.</summary>
    public void Close()
    {
        Updater.Instance.RemoveReadAssetsFile();
        foreach (var slot in list) slot.www?.Dispose();
        list.Clear();
        bInit = false;
    }
}
