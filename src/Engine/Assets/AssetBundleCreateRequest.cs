using Engine.Diagnostics;

namespace Engine.Assets;

/// <summary>An asynchronous bundle open: done, progress, the bundle (null on failure) and the error text.</summary>
public sealed class AssetBundleCreateRequest : AsyncLoad<(byte[] Data, BundleIndex Index)>
{
    internal AssetBundleCreateRequest(Func<(byte[], BundleIndex)> work, string source) : base(work) => Source = source;

    public string Source { get; }

    /// <summary>The opened bundle once done; null while running and when the open failed.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the open failed, or null.</summary>
    public string? Error { get; private set; }

    protected override void OnSuccess((byte[] Data, BundleIndex Index) result) =>
        AssetBundle = AssetBundle.Register(result, Source);

    protected override void OnFailure(string error)
    {
        Error = error;
        EngineLog.Error($"AssetBundle: cannot open {Source}: {error}");
    }
}
