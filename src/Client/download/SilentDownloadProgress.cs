using System.Globalization;
using Client.UI;

namespace Client.Download;

/// <summary>The figures the silent download's progress widget and window show.</summary>
public static class SilentDownloadProgress
{
    public const string CountFormat = "<color=#6BFFAEFF>{0}</color>/{1}";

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
