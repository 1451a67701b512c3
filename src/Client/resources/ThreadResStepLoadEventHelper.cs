using Client.Core;

namespace Client.Resources;

/// <summary>
/// Owner of the three jobs that read and unscramble bundle files. Files queued, being read and
/// finished are shared with the jobs under <c>lockObject</c>; finished files (or, for a file that
/// could not be read, a null) are handed to the receiver on the main thread each frame.
/// </summary>
public sealed class ThreadResStepLoadEventHelper : BaseThreadEventHelper<ThreadResStepLoadEvent, ThreadResStepLoadEventHelper>
{
    private readonly Dictionary<string, string> m_dicAllParse = new(StringComparer.Ordinal);
    private readonly Queue<string> m_queWaiteLoad = new();
    private readonly HashSet<string> m_setLoading = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_setCompPath = new(StringComparer.Ordinal);
    private readonly List<string> m_listCompPath = new();
    private readonly List<byte[]?> m_listCompBytes = new();
    private Action<string, byte[]?>? m_actionCallBack;

    public bool IsPlaying { get; private set; }

    public override int eventNum => 3;

    public void AddData(string strFullPath, string strBundlPath)
    {
        lock (lockObject)
        {
            if (m_dicAllParse.ContainsKey(strFullPath)) return;
            m_dicAllParse[strFullPath] = strBundlPath;
            m_queWaiteLoad.Enqueue(strFullPath);
            IsPlaying = true;
        }
        Register();
    }

    public void SetCallBack(Action<string, byte[]?> callback) => m_actionCallBack = callback;

    /// <summary>Job side: the next file to read, or "".</summary>
    public string GetPath()
    {
        lock (lockObject)
        {
            if (m_queWaiteLoad.Count == 0) return "";
            var path = m_queWaiteLoad.Dequeue();
            if (!m_setLoading.Add(path)) return "";
            return path;
        }
    }

    /// <summary>Job side: a file's unscrambled bytes, or null when it could not be read.</summary>
    public void SetCompData(string path, byte[]? bytes)
    {
        lock (lockObject)
        {
            if (!m_setLoading.Remove(path)) ThreadEventHelperManager.Instance.AddErrorLog($"正在加载列表不存在：{path}");
            if (!m_setCompPath.Add(path))
            {
                ThreadEventHelperManager.Instance.AddErrorLog($"完成列表已经存在：{path}");
                return;
            }
            m_listCompPath.Add(path);
            m_listCompBytes.Add(bytes);
        }
    }

    public void ClearCompData()
    {
        var receiver = m_actionCallBack;
        if (receiver is null || m_listCompPath.Count == 0) return;
        for (var i = 0; i < m_listCompPath.Count; i++)
        {
            var path = m_listCompPath[i];
            if (m_dicAllParse.Remove(path, out var bundle)) receiver(bundle, m_listCompBytes[i]);
            else ThreadEventHelperManager.Instance.AddErrorLog($"总的资源列表竟然不存在路径：{path}");
        }
        m_listCompPath.Clear();
        m_listCompBytes.Clear();
        m_setCompPath.Clear();
    }

    public override bool OnUpdateCheck()
    {
        lock (lockObject)
        {
            ClearCompData();
            return m_dicAllParse.Count > 0;
        }
    }

    public override void Remove()
    {
        lock (lockObject)
        {
            m_dicAllParse.Clear();
            m_queWaiteLoad.Clear();
            m_setLoading.Clear();
            m_setCompPath.Clear();
            m_listCompPath.Clear();
            m_listCompBytes.Clear();
            IsPlaying = false;
        }
        base.Remove();
    }
}
