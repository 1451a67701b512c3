using Engine.Assets;

namespace Client.Resources;

/// <summary>Makes sure a bundle path is opened once when an asynchronous open from memory and a synchronous open meet. Main thread only.</summary>
public static class LoadBundleMediator
{
    private static readonly Dictionary<string, AssetBundleCreateRequest> m_AssetBundleCreateRequest = new(StringComparer.Ordinal);

    /// <summary>The bundle of a pending open under <paramref name="path"/> when it has one, else the file at <paramref name="fullPath"/> opened at once.</summary>
    public static AssetBundle? GetAssetBundleFromFile(string path, string fullPath)
    {
        if (m_AssetBundleCreateRequest.TryGetValue(path, out var pending) && pending.AssetBundle is { } opened) return opened;
        return AssetBundle.LoadFromFile(fullPath);
    }

    public static AssetBundleCreateRequest GetAssetBundleCreateRequest(string path, byte[] bytes)
    {
        if (m_AssetBundleCreateRequest.TryGetValue(path, out var pending)) return pending;
        var request = AssetBundle.LoadFromMemoryAsync(bytes);
        m_AssetBundleCreateRequest[path] = request;
        return request;
    }

    public static AssetBundle? GetAssetBundleFromMemory(string path, byte[] bytes)
    {
        if (m_AssetBundleCreateRequest.TryGetValue(path, out var pending) && pending.AssetBundle is { } opened) return opened;
        return AssetBundle.LoadFromMemory(bytes);
    }

    public static void LoadBundleAsyncComplete(string path) => m_AssetBundleCreateRequest.Remove(path);

    internal static void ResetForTests() => m_AssetBundleCreateRequest.Clear();
}
