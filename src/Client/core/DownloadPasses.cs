namespace Client.Core;

/// <summary>
/// The per-frame passes of the download managers, which <see cref="Updater"/> adds to and removes
/// from its main list on request. The download folder owns them; the composition root points
/// these at them. While one is unset, adding or removing it does nothing.
/// </summary>
public static class DownloadPasses
{
    /// <summary>The pass of the file downloader ("AddReadAssetsFile" / "RemoveReadAssetsFile").</summary>
    public static Func<Action>? ReadAssetsFile { get; set; }

    /// <summary>The pass of the extracting downloader ("AddUnzipLoadFile" / "RemoveUnzipLoadFile").</summary>
    public static Func<Action>? UnzipLoadFile { get; set; }
}
