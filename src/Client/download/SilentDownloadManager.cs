using Client.Core;

namespace Client.Download;

/// <summary>The silent download of pack groups (minimal): start-up starts it when the game is entered; nothing to fetch yet.</summary>
public sealed class SilentDownloadManager : Singleton<SilentDownloadManager>
{
    public bool Begun { get; private set; }

    public void BeginDownload() => Begun = true;
}
