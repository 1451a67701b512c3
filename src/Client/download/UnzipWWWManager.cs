using Client.Core;

namespace Client.Download;

/// <summary>The pack loader: a queue of packs (and the pack folder's config) served by up to ten <see cref="UnzipWWW"/> slots polled once a frame.</summary>
public sealed class UnzipWWWManager : SlotLoader<UnzipWWW, UnzipWWWManager>
{
    private bool isCompLoad = true;

    protected override void Hook()
    {
        isCompLoad = false;
        Updater.Instance.AddUnzipLoadFile();
    }

    protected override void Unhook() => Updater.Instance.RemoveUnzipLoadFile();

    public override void Close()
    {
        base.Close();
        isCompLoad = true;
        Debuger.Log("关闭UnzipWWWManager");
    }

    /// <summary>True once closed, false while open.</summary>
    public bool CompLoad() => isCompLoad;
}
