using Client.Core;

namespace Client.Download;

/// <summary>
/// The web loader: a queue of packaged files to copy into the data folder, served by up to ten
/// <see cref="CreateWWW"/> slots polled once a frame.
/// </summary>
public sealed class WWWManager : SlotLoader<CreateWWW, WWWManager>
{
    protected override void Hook() => Updater.Instance.AddReadAssetsFile();

    protected override void Unhook() => Updater.Instance.RemoveReadAssetsFile();
}
