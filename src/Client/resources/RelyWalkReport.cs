using Client.Core;

namespace Client.Resources;

/// <summary>
/// The stack of one walk of the dependency table and what the walk reports: a dependency met on
/// the stack is a cycle, logged once, and not again for a cycle whose bundles an earlier walk
/// already reported; a walk deeper than the limit is logged once, and not at all when the walk met
/// a cycle, which is what took it there. A table of bundles that all need each other thus costs
/// one line, not one per bundle and depth.
/// </summary>
internal sealed class RelyWalkReport
{
    private readonly List<string> _stack = new();
    private readonly HashSet<string> _onStack = new(StringComparer.Ordinal);
    private bool _cycleMet;
    private bool _deepLogged;

    /// <summary>Starts a new walk.</summary>
    public void Reset()
    {
        _stack.Clear();
        _onStack.Clear();
        _cycleMet = false;
        _deepLogged = false;
    }

    public bool OnStack(string path) => _onStack.Contains(path);

    public void Push(string path)
    {
        _stack.Add(path);
        _onStack.Add(path);
    }

    public void Pop()
    {
        _onStack.Remove(_stack[^1]);
        _stack.RemoveAt(_stack.Count - 1);
    }

    /// <summary><paramref name="host"/> depends on <paramref name="path"/>, which is on the stack.</summary>
    public void Cycle(string host, string path, string request)
    {
        _cycleMet = true;
        var from = _stack.LastIndexOf(path);
        if (from < 0) return;
        if (AssetBundleRelyTableManager.Instance.NoteCycle(_stack, from))
            Debuger.LogError($"dependency cycle: {host} depends on {path}, which depends on it again (request {request})");
    }

    /// <summary>The walk would go below the deepest level allowed at <paramref name="path"/>.</summary>
    public void TooDeep(string path)
    {
        if (_cycleMet || _deepLogged) return;
        _deepLogged = true;
        Debuger.LogError($"{path}层数超过10层？是否是循环引用了");
    }
}
