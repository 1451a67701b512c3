using System.Globalization;
using Client.Core;

namespace Client.Net;

/// <summary>The pause policy: how long the app may stay in the background before the connection
/// counts as lost.</summary>
public sealed partial class NetManager
{
    /// <summary>The app went to the background or came back.</summary>
    public void ApplicationPause(bool paused)
    {
        var now = Clock.Now;
        if (paused)
        {
            LastTime = now;
            m_InBackground = true;
        }
        fGetPongTime = now;
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "OnApplicationPause {0}", paused));
    }

    /// <summary>The app lost or regained focus; on regaining it, a stay in the background over the allowance loses the connection.</summary>
    public void ApplicationFocus(bool focused)
    {
        var now = Clock.Now;
        fGetPongTime = now;
        Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "OnApplicationFocus {0}", focused));
        if (!focused) return;
        var fromScripts = ScriptBridge.Current.GetBackgroundTimeoutCount();
        if (fromScripts > 0) TimeOutCnt = fromScripts;
        var away = (long)Math.Floor(now - LastTime);
        if (m_InBackground && away > TimeOutCnt)
        {
            Debuger.PrintLog(string.Format(CultureInfo.InvariantCulture, "OnApplicationFocus timeout {0},{1}", away, TimeOutCnt));
            CheckClearConnect(GetCurSocketIdx());
        }
        LastTime = now;
        m_InBackground = false;
    }
}
