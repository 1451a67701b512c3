using Client.Core;

namespace Client.UI;

/// <summary>The notice front. Notices raised by the system show nothing; only the release of held-back notices is kept here so far.</summary>
public sealed class NotifyMgr : Singleton<NotifyMgr>
{
    /// <summary>Raised when the notices held back for later are released.</summary>
    public event Action? WaitNotifyShown;

    public void ShowWaitNotify() => WaitNotifyShown?.Invoke();
}
