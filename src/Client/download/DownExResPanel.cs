using System.Globalization;
using Client.Core;
using Client.Resources;
using Client.UI;
using System.Numerics;
using Engine.Scene;
using Engine.UI;
using static Client.Core.EventNameDefine;

namespace Client.Download;

/// <summary>
/// Window 356: downloads a list of bundles the scripts hand it (names, total bytes, completion
/// action) with a loading background and a progress bar, then runs the action and resumes the
/// silent download. Parameters are read by position; a missing or mistyped one reads as empty and
/// is logged.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class DownExResPanel : BaseUI
{
    static DownExResPanel() => StaticState.Register(typeof(DownExResPanel));

    public const int Window = (int)UINameEnum.DownExResPanel;
    public const string ClassName = "DownExResPanel";

    public RawImage? m_rawBg;
    public Text? m_txtRate;
    public Transform? m_rectProgress;
    public string m_strBgName = "";
    public List<string>? m_listDown;
    public long m_nTotalBytes = 1;
    public Action? m_actionCompCallBack;
    public bool isDown;
    private readonly EventManager.EventHandler2 _progress;

    /// <summary>Starts the window's run on the download workers; tests replace it.</summary>
    [TestSeam("the pack download; tests watch it")]
    public static Action<List<string>, Action> StartRun = CheckDownExResManager.DefaultStartRun;

    public DownExResPanel() => _progress = OnProgress;

    /// <summary>The window's parameters by position: [0] names, [1] total bytes (at least 1), [2] completion action.</summary>
    public static (List<string>? list, long totalBytes, Action? comp) ReadParams(object?[]? param)
    {
        param ??= [];
        List<string>? list = null;
        long bytes = 1;
        Action? comp = null;
        if (param.Length > 0 && param[0] is List<string> l) list = l;
        else Debuger.LogError($"{ClassName}: parameter 0 (names) missing or not a list");
        if (param.Length > 1 && param[1] is not null and not string && TryLong(param[1]!, out var b)) bytes = Math.Max(1, b);
        else Debuger.LogError($"{ClassName}: parameter 1 (total bytes) missing or not a number");
        if (param.Length > 2 && param[2] is Action a) comp = a;
        else Debuger.LogError($"{ClassName}: parameter 2 (completion) missing or not an action");
        return (list, bytes, comp);
    }

    private static bool TryLong(object o, out long v)
    {
        try
        {
            v = Convert.ToInt64(o, CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            v = 0;
            return false;
        }
    }

    /// <summary>The bar's fraction: bytes over the total, at most 1.</summary>
    public static float Fraction(long bytes, long totalBytes) => Math.Min((float)((double)bytes * 100 / Math.Max(1, totalBytes) / 100), 1f);

    public override void OnShow(object?[]? param)
    {
        base.OnShow(param);
        (m_listDown, m_nTotalBytes, m_actionCompCallBack) = ReadParams(param);
        if (m_listDown is not { Count: > 0 })
        {
            Finish();
            return;
        }
        m_strBgName = LoadUI.GetLoadUIBG();
        if (m_strBgName.Length > 0 && m_rawBg is not null) m_rawBg.Texture = SpriteManager.Instance.GetTexture2D(m_strBgName);
        isDown = true;
        StartRun(m_listDown, Finish);
        EventManager.Instance.RegistEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, ClassName, _progress);
        OnProgress(0, 0);
    }

    public void OnProgress(long files, long bytes)
    {
        var f = Fraction(bytes, m_nTotalBytes);
        if (m_rectProgress is not null) m_rectProgress.LocalScale = new Vector3(f, 1, 1);
        if (m_txtRate is not null) m_txtRate.text = ((int)(f * 100)).ToString(CultureInfo.InvariantCulture) + "%";
    }

    public void Finish()
    {
        EventManager.Instance.RemoveEvent((int)EventNameDefineEnum.EVENT_HOT_FIX_DOWN_CHANGE, ClassName, _progress);
        m_actionCompCallBack?.Invoke();
        if (!isDown) return;
        isDown = false;
        SilentDownloadManager.Instance.Execute();
    }

    public override void OnHide()
    {
        if (m_strBgName.Length > 0) SpriteManager.Instance.RmvTexture2D(m_strBgName);
        m_strBgName = "";
    }
}
