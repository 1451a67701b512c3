/*
 * Draws the silent download's progress from two subscriptions made in OnShow and ended in OnHide
 * at the latest. ActionChange passes the figures to the panel state, which decides whether
 * anything is redrawn; CompZipData switches the captions and, once no download is needed, fills
 * the bar. Both callbacks unsubscribe themselves when they find the panel's object no longer
 * alive.
 */
using Client.Core;
using Client.UI;
using Client.Widgets;
using Engine.Scene;
using Engine.UI;

namespace Client.Download;

/// <summary>
/// The silent download's window: the overall fraction as a filled image and a percentage, the
/// running or finished caption, and a click on the background opening the award window (358).
/// </summary>
[TemplateComponent]
public class SilentDownloadPanel : BaseUI
{
    public Image? m_imageProgress;
    public Text? m_txtRate;
    public GameObject? m_goBG;
    public GameObject? m_goFontDownloading;
    public GameObject? m_goFontCompDownload;
    public readonly SilentDownloadPanelState state = new();
    private readonly Action<int, int, long, long> _change;
    private readonly Action _zip;

    public SilentDownloadPanel()
    {
        _change = ActionChange;
        _zip = CompZipData;
    }

    public override void OnAwake()
    {
        base.OnAwake();
        m_goFontDownloading?.GetComponent<Image>()?.SetNativeSize();
        m_goFontCompDownload?.GetComponent<Image>()?.SetNativeSize();
    }

    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        // Forgetting the last percentage before subscribing makes the first figures draw, even
        // when they equal those of the previous showing.
        state.Reset();
        if (m_goBG is not null)
            ActivityButton.Get(m_goBG).action = _ => UIMgr.Instance.PushUIEx(UINameEnum.SilentDownloadAwardPanel, UIWindowShowMode.HideOther, null);
        SilentDownloadManager.Instance.AddCompFileChange(_change);
        SilentDownloadManager.Instance.AddZipIDChange(_zip);
    }

    public void ActionChange(int totalFiles, int presentFiles, long totalBytes, long presentBytes)
    {
        if (!GameObject.IsAlive())
        {
            SilentDownloadManager.Instance.RmvCompFileChange(_change);
            return;
        }
        // Null means the whole percentage did not change: after 500 of 1000 bytes, 505 still gives
        // 50 and nothing is redrawn.
        if (state.ActionChange(totalFiles, presentFiles, totalBytes, presentBytes) is not { } draw) return;
        if (m_imageProgress is not null) m_imageProgress.FillAmount = draw.fill;
        if (m_txtRate is not null) m_txtRate.text = draw.text;
    }

    public void CompZipData()
    {
        if (!GameObject.IsAlive())
        {
            SilentDownloadManager.Instance.RmvZipIDChange(_zip);
            return;
        }
        var need = SilentDownloadManager.Instance.IsNeedSilent();
        m_goFontDownloading?.SetActive(need);
        m_goFontCompDownload?.SetActive(!need);
        if (need) return;
        SilentDownloadManager.Instance.RmvZipIDChange(_zip);
        // One byte of one gives a fraction of 1, so the bar ends full at "100%" whatever was
        // reported last.
        ActionChange(0, 0, 1, 1);
    }

    public override void OnHide()
    {
        state.Reset();
        SilentDownloadManager.Instance.RmvCompFileChange(_change);
        SilentDownloadManager.Instance.RmvZipIDChange(_zip);
        base.OnHide();
    }
}
