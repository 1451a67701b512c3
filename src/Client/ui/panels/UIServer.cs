using System.Globalization;
using Client.Core;
using Engine.Scene;

namespace Client.UI;

/// <summary>
/// A small board of data sets posted on the queued bus: [20013, key, value…] stores the values
/// under the key, replacing the set before. Listeners learn of a new set through
/// <see cref="DataChanged"/> (the key), raised after the store.
/// </summary>
[TemplateComponent]
[ScriptVisible]
public class UIServer : Behaviour
{
    static UIServer() => StaticState.Register(typeof(UIServer));

    public const int EVENT_GET_UI_SERVER_DATA = (int)EventNameDefine.EventNameDefineEnum.EVENT_GET_UI_SERVER_DATA;

    public static UIServer? Instance;

    public readonly Dictionary<UIDataKey, object?[]> mUIDataDic = new();

    /// <summary>Raised with the key after a set was stored.</summary>
    public static event Action<UIDataKey>? DataChanged;

    protected override void Awake() => Instance = this;

    protected override void Start() => EventMgr.Instance.RegistEventListener(EVENT_GET_UI_SERVER_DATA, GameObject);

    /// <summary>The stored set, or null.</summary>
    public object?[]? GetUIData(UIDataKey key) => mUIDataDic.GetValueOrDefault(key);

    /// <summary>The queued bus's delivery; arrays not starting with 20013 are ignored.</summary>
    public void onEvent(object? args)
    {
        if (args is not object?[] { Length: >= 2 } a) return;
        if (!IsId(a[0]) || !TryKey(a[1], out var key)) return;
        mUIDataDic[key] = a[2..];
        DataChanged?.Invoke(key);
    }

    private static bool IsId(object? o)
    {
        try { return Convert.ToInt32(o, CultureInfo.InvariantCulture) == EVENT_GET_UI_SERVER_DATA; }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return false; }
    }

    private static bool TryKey(object? o, out UIDataKey key)
    {
        key = default;
        if (o is UIDataKey k) { key = k; return true; }
        try { key = (UIDataKey)Convert.ToInt32(o, CultureInfo.InvariantCulture); return true; }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return false; }
    }

    protected override void OnDestroy()
    {
        if (EventMgr.HasInstance) EventMgr.Instance.RemoveEventListener(EVENT_GET_UI_SERVER_DATA, GameObject);
        mUIDataDic.Clear();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
