using System.Globalization;
using System.Text.Json.Nodes;
using JsonObject = System.Text.Json.Nodes.JsonObject;
using Client.Core;
using Client.Resources;
using Engine.Storage;

namespace Client.Startup;

/// <summary>
/// The version lines of the version answer ("versionFileExt"): picks the line that serves the
/// package's data (the smallest data version at or above it), points the hot-fix and first-package
/// addresses at that line's root, and throws the data folder's version state away when that data
/// belongs to another line. The downloaded files stay in "hot_fix_file/"; the sandbox list that
/// said they were current is cleared.
/// </summary>
public sealed class ResetHotfixManager : Singleton<ResetHotfixManager>
{
    /// <summary>A data version at or above this is never picked.</summary>
    public const int NoPick = 99999;

    /// <summary>Whether the last <see cref="ParseHotfixData"/> reset the local state.</summary>
    public bool LastReset { get; private set; }

    /// <summary>The local version before the last reset (-1 when none happened).</summary>
    public int LocalBeforeReset { get; private set; } = -1;

    /// <summary>The picks of a set of lines: indices into the array, -1 for none.</summary>
    public static (int package, int local) Pick(JsonArray lines, int zip, int local)
    {
        int package = -1, localPick = -1, bestPackage = NoPick, bestLocal = NoPick;
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i] is not JsonObject line || line.Count == 0) continue;
            if (!line.ContainsKey("data_version")) throw new FormatException("a line without data_version");
            if (!int.TryParse(AllVerCheck.Text(line["data_version"]).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) continue;
            if (v >= zip && v < bestPackage)
            {
                bestPackage = v;
                package = i;
            }
            if (local > 0 && v >= local && v < bestLocal)
            {
                bestLocal = v;
                localPick = i;
            }
        }
        return (package, localPick);
    }

    public void ParseHotfixData(JsonObject answer)
    {
        LastReset = false;
        var ver = VerCheck.Instance;
        try
        {
            if (answer["versionFileExt"] is JsonArray lines && lines.Count > 0)
            {
                var local = ver.GetVersion(eAllVer.local);
                var (package, localPick) = Pick(lines, ver.GetVersion(eAllVer.zip), local);
                if (local >= 0 && package != localPick) ResetData();
                if (package >= 0 && lines[package] is JsonObject line)
                {
                    var root = AllVerCheck.Text(line["root_url"]).Trim();
                    if (!AllVerCheck.IsUsableAddress(root, out var error)) throw new FormatException("root_url refused: " + error);
                    ver.SetVersion(eAllVer.server, int.Parse(AllVerCheck.Text(line["data_version"]).Trim(), CultureInfo.InvariantCulture));
                    AppConst.HotFixUrl = root;
                    AppConst.SilentUrl = root;
                }
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException)
        {
            Debuger.LogError("解析versionFileExt失败：" + e.Message);
        }
        PreLoadLocalData();
    }

    /// <summary>Clears the local hot-fix version state; the files in "hot_fix_file/" stay.</summary>
    public void ResetData()
    {
        LocalBeforeReset = VerCheck.Instance.GetVersion(eAllVer.local);
        LastReset = true;
        Prefs.SetInt(AllVerCheck.LocalVerKey, -1);
        VerCheck.Instance.SetVersion(eAllVer.local, -1);
        ZipIDConfig.Instance.SaveMaxZipID(0);
        SandBoxResManager.Instance.ClearAllData();
    }

    /// <summary>
    /// Loads the data folder's table when its data is newer than the package's. After a reset of
    /// data that was newer than the package, no table was loaded at start (the data folder's was
    /// awaited): the package's table is loaded instead, so the local branch still ends.
    /// </summary>
    public void PreLoadLocalData()
    {
        var ver = VerCheck.Instance;
        var zip = ver.GetVersion(eAllVer.zip);
        if (zip < ver.GetVersion(eAllVer.local)) HotFixVerCheck.Instance.PreLoadLocalData();
        else if (LastReset && LocalBeforeReset > zip) HotFixVerCheck.Instance.LoadPackageTable();
    }
}
