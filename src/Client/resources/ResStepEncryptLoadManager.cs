using Client.Core;
using Engine.Lua;

namespace Client.Resources;

/// <summary>
/// The over-frames loader whose own jobs read and unscramble the bundle files, which are then
/// opened from memory asynchronously. Requests, limits, registration order and completion are those
/// of <see cref="ResStepLoadManager"/>, the work <see cref="StepBundleLoader"/>'s. A file that cannot
/// be read is dropped from its request with an error, and the request completes without it.
/// </summary>
[Patchable]
public sealed partial class ResStepEncryptLoadManager : Singleton<ResStepEncryptLoadManager>, IStepBundleSteps
{
    public const string LateUpdateName = "ResStepLoadManager";

    private readonly StepBundleLoader m_loader;

    public ResStepEncryptLoadManager() => m_loader = new StepBundleLoader(this, LateUpdateName, StepBundleRoad.DescramblingJobs);

    /// <summary>Most steps of one start pass outside a scene load.</summary>
    [Patched]
    private int nLoadMaxCore
    {
        get => m_loader.nLoadMax;
        set => m_loader.nLoadMax = value;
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

    /// <summary>Requests not yet complete (waiting, being started or started).</summary>
    [Patched]
    private int PendingRequestsCore => m_loader.PendingRequests;

    [Patched]
    private void AddEventCore(string bundlePath, bool isHotRes) => m_loader.AddEvent(bundlePath, isHotRes);

    [Patched]
    private void InitCore() => m_loader.Init(OnLateUpdate, CompLoadFile);

    /// <summary>Main thread: a file's bytes arrived (null when it could not be read).</summary>
    [Patched]
    private void CompLoadFileCore(string path, byte[]? bytes) => m_loader.CompLoadFile(path, bytes);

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
