using Engine.Assets;
using Engine.Lua;

namespace Client.Resources;

/// <summary>Makes sure a bundle path is opened once when an asynchronous open from memory and a synchronous open meet. Main thread only.</summary>
public static class LoadBundleMediator
{
    private static readonly Dictionary<string, AssetBundleCreateRequest> m_AssetBundleCreateRequest = new(StringComparer.Ordinal);

    private static readonly PatchSlot s_getAssetBundleFromFile = PatchSlots.Create(typeof(LoadBundleMediator), "GetAssetBundleFromFile");

    /// <summary>
    /// The bundle of a pending open under <paramref name="path"/> when it has one, else the file at
    /// <paramref name="fullPath"/> opened at once. A file in a scrambled layout is unscrambled first,
    /// so the synchronous road opens scrambled and plain bundle files alike.
    /// </summary>
    public static AssetBundle? GetAssetBundleFromFile(string path, string fullPath)
    {
        if (s_getAssetBundleFromFile.Active && s_getAssetBundleFromFile.TryCall(null, path, fullPath, out AssetBundle? patched)) return patched;
        if (m_AssetBundleCreateRequest.TryGetValue(path, out var pending) && pending.AssetBundle is { } opened) return opened;
        return FileDecrypt.ReadScrambledBundle(fullPath) is { } plain ? AssetBundle.LoadFromMemory(plain, fullPath) : AssetBundle.LoadFromFile(fullPath);
    }

    private static readonly PatchSlot s_getAssetBundleCreateRequest = PatchSlots.Create(typeof(LoadBundleMediator), "GetAssetBundleCreateRequest");

    public static AssetBundleCreateRequest GetAssetBundleCreateRequest(string path, byte[] bytes)
    {
        if (s_getAssetBundleCreateRequest.Active && s_getAssetBundleCreateRequest.TryCall(null, path, bytes, out AssetBundleCreateRequest? patched) && patched is not null) return patched;
        if (m_AssetBundleCreateRequest.TryGetValue(path, out var pending)) return pending;
        var request = AssetBundle.LoadFromMemoryAsync(bytes);
        m_AssetBundleCreateRequest[path] = request;
        return request;
    }

    private static readonly PatchSlot s_getAssetBundleFromMemory = PatchSlots.Create(typeof(LoadBundleMediator), "GetAssetBundleFromMemory");

    public static AssetBundle? GetAssetBundleFromMemory(string path, byte[] bytes)
    {
        if (s_getAssetBundleFromMemory.Active && s_getAssetBundleFromMemory.TryCall(null, path, bytes, out AssetBundle? patched)) return patched;
        if (m_AssetBundleCreateRequest.TryGetValue(path, out var pending) && pending.AssetBundle is { } opened) return opened;
        return AssetBundle.LoadFromMemory(bytes);
    }

    private static readonly PatchSlot s_loadBundleAsyncComplete = PatchSlots.Create(typeof(LoadBundleMediator), "LoadBundleAsyncComplete");

    public static void LoadBundleAsyncComplete(string path)
    {
        if (s_loadBundleAsyncComplete.Active && s_loadBundleAsyncComplete.TryCall(null, path)) return;
        m_AssetBundleCreateRequest.Remove(path);
    }

    private static readonly PatchSlot s_resetForTests = PatchSlots.Create(typeof(LoadBundleMediator), "ResetForTests");

    internal static void ResetForTests()
    {
        if (s_resetForTests.Active && s_resetForTests.TryCall(null)) return;
        m_AssetBundleCreateRequest.Clear();
    }
}
