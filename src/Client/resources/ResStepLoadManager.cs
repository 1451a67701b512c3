using Client.Core;
using Engine.Lua;

namespace Client.Resources;

/// <summary>
/// Reads the bundle files of over-frames requests without blocking a frame: the engine reads
/// every bundle of a request's dependency tree that is neither open nor being read (at most
/// <see cref="nLoadMax"/> at a time, twenty times as many while a scene loads), registration
/// deepest dependency first, and completion in the order the requests were started. A file in a
/// scrambled layout is unscrambled on the read's thread, so this road opens what the synchronous
/// one opens. The work is <see cref="StepBundleLoader"/>'s; main thread only.
/// </summary>
[Patchable]
public sealed partial class ResStepLoadManager : Singleton<ResStepLoadManager>, IStepBundleSteps
{
    public const string LateUpdateName = "ResStepLoadManager1";

    private readonly StepBundleLoader m_loader;

    public ResStepLoadManager() => m_loader = new StepBundleLoader(this, LateUpdateName, StepBundleRoad.EngineReads);

    /// <summary>Most reads in flight outside a scene load.</summary>
    [Patched]
    private int nLoadMaxCore
    {
        get => m_loader.nLoadMax;
        set => m_loader.nLoadMax = value;
    }

    [Patched(Setter = "private")]
    private ResStepLoadInfo? CurLoadingInfoCore
    {
        get => m_loader.CurLoadingInfo;
        set => m_loader.CurLoadingInfo = value;
    }

    [Patched(Setter = "private")]
    private int nLoadingWWWCore
    {
        get => m_loader.nLoadingWWW;
        set => m_loader.nLoadingWWW = value;
    }

    [Patched(Setter = "private")]
    private int nTickCore
    {
        get => m_loader.nTick;
        set => m_loader.nTick = value;
    }

    /// <summary>Reads in flight.</summary>
    [Patched]
    private int LoadingCountCore => m_loader.LoadingCount;

    /// <summary>Bundle paths with a read in flight, in start order.</summary>
    [Patched]
    private IReadOnlyList<string> LoadingPathsCore => m_loader.LoadingPaths;

    [Patched]
    private void AddEventCore(string bundlePath, bool isHotRes) => m_loader.AddEvent(bundlePath, isHotRes);

    [Patched]
    private void InitCore() => m_loader.Init(OnLateUpdate, null);

    [Patched]
    private void OnLateUpdateCore() => m_loader.OnLateUpdate();

    [Patched]
    private void AddCompLoadWWWCore(int index) => m_loader.AddCompLoadWWW(index);

    [Patched]
    private int LimitCore => m_loader.Limit;

    [Patched]
    private void ContinueLoadWWWCore(int count) => m_loader.ContinueLoadWWW(count);

    [Patched]
    private void ParseBundleCore() => m_loader.ParseBundle();
}
