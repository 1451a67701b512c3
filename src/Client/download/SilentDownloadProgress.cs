using Client.Core;
using System.Globalization;
using System.Numerics;
using Client.UI;
using Engine.Scene;
using Engine.UI;

namespace Client.Download;

/// <summary>
/// The silent download's progress widget: a transform scaled horizontally by the fraction and
/// optional texts of the percentage, the bytes and the files, redrawn on each progress call of
/// <see cref="SilentDownloadManager"/>. <see cref="InitData"/> subscribes once; <see cref="ClearData"/>
/// unsubscribes and allows a new subscription.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public sealed class SilentDownloadProgress : Behaviour
{
    public const string CountFormat = "<color=#6BFFAEFF>{0}</color>/{1}";

    public Transform? tranProgress;
    public Text? txtRate;
    public Text? txtBytes;
    public Text? txtFileNum;
    public bool bInit;
    private readonly Action<int, int, long, long> _change;

    public SilentDownloadProgress() => _change = ActionChange;

    /// <summary>Takes the parts to draw (each may be missing) and subscribes to the progress once; the current figures are drawn at once.</summary>
    public void InitData(Transform? progress, Text? rate, Text? bytes, Text? files)
    {
        tranProgress = progress;
        txtRate = rate;
        txtBytes = bytes;
        txtFileNum = files;
        if (bInit) return;
        bInit = true;
        SilentDownloadManager.Instance.AddCompFileChange(_change);
    }

    public void ClearData()
    {
        SilentDownloadManager.Instance.RmvCompFileChange(_change);
        bInit = false;
    }

    /// <summary>One progress call: total files, present files, total bytes, present bytes.</summary>
    public void ActionChange(int totalFiles, int presentFiles, long totalBytes, long presentBytes)
    {
        var (fraction, rate, bytes, files) = Figures(totalFiles, presentFiles, totalBytes, presentBytes);
        if (tranProgress is not null) tranProgress.LocalScale = new Vector3(fraction, 1, 1);
        if (txtRate is not null) txtRate.text = rate;
        if (txtBytes is not null) txtBytes.text = bytes;
        if (txtFileNum is not null) txtFileNum.text = files;
    }

    /// <summary>The widget's fraction: present bytes over total bytes while files are missing and the total is known, else full.</summary>
    public static float GetRate(int totalFiles, int presentFiles, long totalBytes, long presentBytes) =>
        presentFiles < totalFiles && totalBytes > 0 ? (float)presentBytes / totalBytes : 1f;

    /// <summary>The widget's texts: the percentage, the bytes and the files.</summary>
    public static (float fraction, string rate, string bytes, string files) Figures(int totalFiles, int presentFiles, long totalBytes, long presentBytes)
    {
        var f = GetRate(totalFiles, presentFiles, totalBytes, presentBytes);
        return (f,
            ((int)(f * 100)).ToString(CultureInfo.InvariantCulture) + "%",
            string.Format(CultureInfo.InvariantCulture, CountFormat, UIDataMgr.GetMemoryString(presentBytes), UIDataMgr.GetMemoryString(totalBytes)),
            string.Format(CultureInfo.InvariantCulture, CountFormat, presentFiles, totalFiles));
    }
}

/// <summary>
/// The window's progress state: the whole percentage last drawn (−1 when shown or hidden), so the
/// window redraws only when that percentage changes.
/// </summary>
public sealed class SilentDownloadPanelState
{
    public int nLastRate = -1;

    public void Reset() => nLastRate = -1;

    /// <summary>The fill and text to draw for these figures, or null when the whole percentage is unchanged.</summary>
    public (float fill, string text)? ActionChange(int totalFiles, int presentFiles, long totalBytes, long presentBytes)
    {
        var fraction = (float)presentBytes / (totalBytes == 0 ? 1 : totalBytes);
        var percent = (int)(fraction * 100);
        if (percent == nLastRate) return null;
        nLastRate = percent;
        return (fraction, percent.ToString(CultureInfo.InvariantCulture) + "%");
    }
}
