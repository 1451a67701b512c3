using Client.Core;
using Engine.Assets;
using Engine.Lua;

namespace Client.Resources;

/// <summary>Makes sure a bundle path is opened once when an asynchronous open from memory and a synchronous open meet. Main thread only.</summary>
[Patchable]
public static partial class LoadBundleMediator
{
    static LoadBundleMediator() => StaticState.Register(typeof(LoadBundleMediator));

    private static readonly Dictionary<string, AssetBundleCreateRequest> m_AssetBundleCreateRequest = new(StringComparer.Ordinal);

    /// <summary>
    /// The bundle of a pending open under <paramref name="path"/> when it has one, else the file at
    /// <paramref name="fullPath"/> opened at once. A file in a scrambled layout is unscrambled first,
    /// so the synchronous road opens scrambled and plain bundle files alike.
    /// </summary>
    [Patched]
    private static AssetBundle? GetAssetBundleFromFileCore(string path, string fullPath)
    {
        if (m_AssetBundleCreateRequest.TryGetValue(path, out var pending) && pending.AssetBundle is { } opened) return opened;
        return FileDecrypt.ReadScrambledBundle(fullPath) is { } plain ? AssetBundle.LoadFromMemory(plain, fullPath) : AssetBundle.LoadFromFile(fullPath);
    }

    [Patched]
    private static AssetBundleCreateRequest GetAssetBundleCreateRequestCore(string path, byte[] bytes)
    {
        if (m_AssetBundleCreateRequest.TryGetValue(path, out var pending)) return pending;
        var request = AssetBundle.LoadFromMemoryAsync(bytes);
        m_AssetBundleCreateRequest[path] = request;
        return request;
    }

    [Patched]
    private static AssetBundle? GetAssetBundleFromMemoryCore(string path, byte[] bytes)
    {
        if (m_AssetBundleCreateRequest.TryGetValue(path, out var pending) && pending.AssetBundle is { } opened) return opened;
        return AssetBundle.LoadFromMemory(bytes);
    }

    [Patched]
    private static void LoadBundleAsyncCompleteCore(string path)
    {
        m_AssetBundleCreateRequest.Remove(path);
    }
}
