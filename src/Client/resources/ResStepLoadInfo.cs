using Client.Core;

namespace Client.Resources;

/// <summary>
/// One over-frames bundle request with its dependency tree: one stack per depth (registered
/// deepest first) and every bundle in visiting order (read last-visited first). Reused through
/// <see cref="PoolResStepLoad"/>.
/// </summary>
public sealed class ResStepLoadInfo
{
    private const int MaxLayer = 10;

    public readonly List<Stack<string>> listLayer = new();
    public readonly Stack<string> stackAllBundle = new();
    public string bundlePath = "";
    public bool isHotRes;
    public bool bParseSuccess = true;

    // The walk of one request: the deepest layer each path was walked at, and the walk's stack
    // with what it reports (a dependency met on the stack is a cycle).
    private readonly Dictionary<string, int> _walkedAt = new(StringComparer.Ordinal);
    private readonly RelyWalkReport _walk = new();

    public bool Init(string bundlePath, bool isHotRes)
    {
        this.bundlePath = bundlePath;
        this.isHotRes = isHotRes;
        bParseSuccess = true;
        listLayer.Clear();
        stackAllBundle.Clear();
        ResetWalk();
        Parse(bundlePath, null, 0);
        ResetWalk();
        return bParseSuccess;
    }

    /// <summary>
    /// Depth-first over the dependency table; host links are recorded as the tree is built, at
    /// every visit. Within one request a path's dependencies are walked again only when the path
    /// is met deeper than before (so every dependency still sits deeper than its host and the
    /// deepest-first order holds), and a path met on its own walk is a cycle: its host link is
    /// recorded, the cycle is logged once, and the walk does not go round it again. Only a path
    /// not met before may take the walk past the deepest level allowed.
    /// </summary>
    public void Parse(string bundlePath, string? hostPath, int layer)
    {
        if (hostPath is not null && _walk.OnStack(bundlePath))
        {
            ResLoadDataManager.Instance.SetHostRes(bundlePath, hostPath);
            _walk.Cycle(hostPath, bundlePath, this.bundlePath);
            return;
        }
        var seen = _walkedAt.TryGetValue(bundlePath, out var walked);
        if (seen && (walked >= layer || layer > MaxLayer))
        {
            if (hostPath is not null) ResLoadDataManager.Instance.SetHostRes(bundlePath, hostPath);
            return;
        }
        if (layer > MaxLayer)
        {
            _walk.TooDeep(bundlePath);
            return;
        }
        _walkedAt[bundlePath] = layer;
        if (layer == listLayer.Count) listLayer.Add(new Stack<string>());
        listLayer[layer].Push(bundlePath);
        stackAllBundle.Push(bundlePath);
        if (hostPath is not null) ResLoadDataManager.Instance.SetHostRes(bundlePath, hostPath);
        var deps = AssetBundleRelyTableManager.Instance.GetAllRelyPath(bundlePath);
        if (deps is null) return;
        _walk.Push(bundlePath);
        try
        {
            foreach (var d in deps.ToArray()) Parse(d, bundlePath, layer + 1);
        }
        finally
        {
            _walk.Pop();
        }
    }

    private void ResetWalk()
    {
        _walkedAt.Clear();
        _walk.Reset();
    }

    public string? PopLoadPath() => stackAllBundle.Count > 0 ? stackAllBundle.Pop() : null;

    public string? PeekPrepareLoadPath() => stackAllBundle.Count > 0 ? stackAllBundle.Peek() : null;

    /// <summary>The next bundle to register: the top of the deepest stack that is not empty.</summary>
    public string? PeekLoadBundlePath()
    {
        while (listLayer.Count > 0)
        {
            var last = listLayer[^1];
            if (last.Count > 0) return last.Peek();
            listLayer.RemoveAt(listLayer.Count - 1);
        }
        return null;
    }

    public void RemovePeek(string strPeekPath)
    {
        if (listLayer.Count > 0 && listLayer[^1].Count > 0 && listLayer[^1].Peek() == strPeekPath)
        {
            listLayer[^1].Pop();
            return;
        }
        Debuger.LogError($"栈中bundlePath：{strPeekPath}已经被取出");
    }

    public void Clear()
    {
        listLayer.Clear();
        stackAllBundle.Clear();
    }
}
