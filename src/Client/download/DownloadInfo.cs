namespace Client.Download;

/// <summary>One job of the local loaders: an address (without its scheme prefix), the local file, and the loaded bytes.</summary>
public sealed class DownloadInfo
{
    /// <param name="urlfile">The address, without its scheme prefix.</param>
    /// <param name="localfile">The local file a web-loader job writes.</param>
    /// <param name="timeout">Seconds; 0 or less gives 10 s (the loaders give up on their own after 60 s).</param>
    /// <param name="isStreamDir">The address lies inside the app package.</param>
    public DownloadInfo(string urlfile, string localfile, int timeout, bool isStreamDir = true)
    {
        url = urlfile;
        file = localfile;
        this.timeout = timeout > 0 ? timeout * 1000 : 10000;
        this.isStreamDir = isStreamDir;
    }

    public string url;

    /// <summary>The local file a web-loader job writes; pack loads carry a folder they do not use.</summary>
    public string file;

    public int timeout;
    public byte[] bytes = [];

    /// <summary>Whether the load gave content (possibly empty); false for a load that was given up.</summary>
    public bool loaded;

    /// <summary>The address lies inside the app package.</summary>
    public bool isStreamDir = true;
}
