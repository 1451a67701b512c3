using System.Numerics;
using Client.Core;
using Engine.Scene;
using Engine.UI;

namespace Client.UI;

/// <summary>
/// The user-interface root "UIRoot" and its named children: the window layers, the fade cover,
/// the dark frame, the input blocker, the effect holder and a few displays. Each is looked up by
/// name on first use and kept while it lives; a destroyed one is looked up again, so a new root
/// is found after the old one is gone. The draw order of the children is the root template's
/// (docs/windows.md).
/// </summary>
/// <remarks>
/// <para>A child getter called while there is no root, or for a child the root lacks, raises a
/// null-reference error to its caller: the window manager cannot start without its layers.</para>
/// <para><see cref="SecondUI"/>, <see cref="ScreenCapture"/>, <see cref="RawImage"/> and
/// <see cref="titleRoot"/> are never bound to objects: always none, and
/// <see cref="SetTitleRootState"/> changes nothing.</para>
/// </remarks>
[ScriptVisible]
public sealed class UIRootManager : Singleton<UIRootManager>
{
    public const string RootName = "UIRoot";

    private GameObject? _uiRoot;
    private GameObject? _firstUI, _notifyLv1, _notifyLv2, _popWindowUI, _notifyLv3, _loadUI;
    private GameObject? _coverPanel, _darkFrame, _emptyMask, _uiEffectMgr, _mapName, _fps, _systemMess, _loginBg;

    /// <summary>The root; searched for by name on every call while none is found.</summary>
    public GameObject? mUIRoot
    {
        get
        {
            if (!_uiRoot.IsAlive()) _uiRoot = GameObject.Find(RootName);
            return _uiRoot.IsAlive() ? _uiRoot : null;
        }
    }

    public RectTransform? UIRootRectTransform => mUIRoot?.Transform as RectTransform;

    public CanvasScaler? UIRootCanvasScaler => mUIRoot?.GetComponent<CanvasScaler>();

    /// <summary>How much wider than a 9:16 portrait frame of its height the root is; 0 when it is not wider.</summary>
    public float NormalizedWidth
    {
        get
        {
            var size = UIRootRectTransform?.Size ?? Vector2.Zero;
            if (size.X <= 0 || size.Y <= 0) return 0;
            var k = 0.5625f / (size.X / size.Y);
            return k > 1 ? 0 : size.X * (1 - k);
        }
    }

    public GameObject FirstUI => Child(ref _firstUI, "FirstUI");

    public GameObject NotifyLv1 => Child(ref _notifyLv1, "NotifyLv1");

    /// <summary>Layer 3 has no object.</summary>
    public GameObject? SecondUI => null;

    public GameObject NotifyLv2 => Child(ref _notifyLv2, "NotifyLv2");

    public GameObject PopWindowUI => Child(ref _popWindowUI, "PopWindowUI");

    public GameObject NotifyLv3 => Child(ref _notifyLv3, "NotifyLv3");

    public GameObject LoadUI => Child(ref _loadUI, "LoadUI");

    /// <summary>The full-screen cover of the fade; placed at (0, 0, −1000) each time it is looked up.</summary>
    public GameObject CoverPanel
    {
        get
        {
            if (_coverPanel.IsAlive()) return _coverPanel;
            var cover = Child(ref _coverPanel, "CoverPanel");
            cover.Transform.LocalPosition = new Vector3(0, 0, -1000);
            return cover;
        }
    }

    public GameObject DarkFrame => Child(ref _darkFrame, "DarkFrame");

    public GameObject EmptyMask => Child(ref _emptyMask, "EmptyMask");

    public GameObject UIEffectMgr => Child(ref _uiEffectMgr, "UIEffectMgr");

    public GameObject MapName => Child(ref _mapName, "MapName");

    public GameObject fps => Child(ref _fps, "fps");

    public GameObject SystemMess => Child(ref _systemMess, "SystemMess");

    public GameObject LoginBg => Child(ref _loginBg, "LoginBg");

    /// <summary>Never bound: always none. (Tests of the world camera switch stand a picture in through <see cref="ScreenCaptureForTests"/>.)</summary>
    public GameObject? ScreenCapture => ScreenCaptureForTests;

    /// <summary>The raw image of <see cref="ScreenCapture"/>: none while that is none.</summary>
    public RawImage? RawImage => ScreenCapture?.GetComponent<RawImage>();

    /// <summary>Never bound: always none.</summary>
    public GameObject? titleRoot => null;

    /// <summary>Would switch the title root; since there never is one, nothing happens (the last request is kept for tests).</summary>
    public void SetTitleRootState(bool state)
    {
        TitleRootRequested = state;
        var title = titleRoot;
        if (title.IsAlive()) title.SetActive(state);
    }

    /// <summary>A stand-in still picture for tests and the desktop host's sample windows; the running game leaves it none.</summary>
    internal GameObject? ScreenCaptureForTests { get; set; }

    /// <summary>The state last asked of <see cref="SetTitleRootState"/> (none before any request); for tests.</summary>
    internal bool? TitleRootRequested { get; private set; }

    private GameObject Child(ref GameObject? cache, string name)
    {
        if (cache.IsAlive()) return cache;
        cache = mUIRoot!.Transform.Find(name)!.GameObject;
        return cache;
    }
}

/// <summary>
/// The scene objects of instantiated windows (child flag false) and of the child panels of
/// container windows (true), by number. Nothing removes an entry when its window is destroyed:
/// such an entry reads as a destroyed object.
/// </summary>
[ScriptVisible]
public sealed class GetUIWinwods : Singleton<GetUIWinwods>
{
    public readonly Dictionary<bool, Dictionary<int, GameObject?>> AllWindows = new();

    /// <summary>Stores the object under (child flag, number), replacing an earlier one; returns it.</summary>
    public GameObject? SetUIObj(int idx, GameObject? obj, bool isChild)
    {
        if (!AllWindows.TryGetValue(isChild, out var map)) AllWindows[isChild] = map = new Dictionary<int, GameObject?>();
        map[idx] = obj;
        return obj;
    }

    /// <summary>Removes the entry and returns it; none when absent.</summary>
    public GameObject? SetUIObj(int idx, bool isChild) =>
        AllWindows.TryGetValue(isChild, out var map) && map.Remove(idx, out var obj) ? obj : null;

    public GameObject? GetObsj(int idx, bool isChild) =>
        AllWindows.TryGetValue(isChild, out var map) ? map.GetValueOrDefault(idx) : null;
}
