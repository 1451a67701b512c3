using System.Collections;
using System.Globalization;
using System.Text;
using Client.Core;
using Engine.Assets;
using Engine.Lua;
using Engine.Scene;

namespace Client.Resources;

/// <summary>
/// The packaged game configuration "game_config.txt": a plain head up to the first "@", then
/// scrambled key=value lines. Read once at start-up; afterwards read by the main thread and by
/// job threads (the table is replaced as a whole, never changed in place). Also holds the three
/// download limits that the scripts supply at game entry.
/// </summary>
public sealed class GameConfig : Singleton<GameConfig>
{
    /// <summary>Built-in log endpoint, used when the configuration names none.</summary>
    public static string default_log_url = "https://log.dap-wern.example/qyqov-datapush/api/appstatics/pushdata";

    /// <summary>Built-in feedback endpoint: none.</summary>
    public static string default_sugestback_url = "";

    /// <summary>
    /// Shows the start-up failure box for a configuration that could not be read and calls its
    /// argument (the retry) when the player asks for it. Set by start-up once its screens are up;
    /// while unset, a failed read ends with the error logged.
    /// </summary>
    public static Action<Action>? ShowFailureBox;

    /// <summary>Reads the scripts' global table "GameConfig" by field name (null when the table does not exist). Set by the script bridge.</summary>
    public static Func<string, double?>? LuaGameConfigField;


    private volatile Dictionary<string, string> dicAllData = new(StringComparer.Ordinal);
    private Action? action;
    private bool bCompInit;
    private ePackageType packageType = ePackageType.full;
    private long silentLimitBytes;
    private int timeOutTick;
    private long timeOutBytes;

    private static readonly PatchSlot s_getPackageType = PatchSlots.Create(typeof(GameConfig), "get_PackageType");

    public ePackageType PackageType => s_getPackageType.Active && s_getPackageType.TryCall(this, out ePackageType patched) ? patched : packageType;

    private static readonly PatchSlot s_getIsCompInit = PatchSlots.Create(typeof(GameConfig), "get_IsCompInit");

    /// <summary>True once a read of the configuration has succeeded.</summary>
    public bool IsCompInit => s_getIsCompInit.Active && s_getIsCompInit.TryCall(this, out bool patched) ? patched : bCompInit;

    private static readonly PatchSlot s_getSilentLimitBytes = PatchSlots.Create(typeof(GameConfig), "get_SilentLimitBytes");

    public long SilentLimitBytes => s_getSilentLimitBytes.Active && s_getSilentLimitBytes.TryCall(this, out long patched) ? patched : silentLimitBytes > 0 ? silentLimitBytes : 307200;

    private static readonly PatchSlot s_getTimeOutTick = PatchSlots.Create(typeof(GameConfig), "get_TimeOutTick");

    public int TimeOutTick => s_getTimeOutTick.Active && s_getTimeOutTick.TryCall(this, out int patched) ? patched : timeOutTick > 0 ? timeOutTick : 5000;

    private static readonly PatchSlot s_getTimeOutBytes = PatchSlots.Create(typeof(GameConfig), "get_TimeOutBytes");

    public long TimeOutBytes => s_getTimeOutBytes.Active && s_getTimeOutBytes.TryCall(this, out long patched) ? patched : timeOutBytes > 0 ? timeOutBytes : 1024;

    private static readonly PatchSlot s_init = PatchSlots.Create(typeof(GameConfig), "Init");

    /// <summary>Stores the completion callback and starts reading the file over frames; returns at once.</summary>
    public void Init(Action? onLoaded)
    {
        if (s_init.Active && s_init.TryCall(this, onLoaded)) return;
        action = onLoaded;
        EntryObject.Get().StartRoutine(LoadVerFile());
    }

    private static readonly PatchSlot s_loadVerFile = PatchSlots.Create(typeof(GameConfig), "LoadVerFile");

    /// <summary>The read of the file, as a routine across frames. A patch is asked when the routine
    /// first steps; the routine it returns (if any) runs in its place.</summary>
    public IEnumerator LoadVerFile()
    {
        if (s_loadVerFile.Active && s_loadVerFile.TryCall(this, out IEnumerator? patched))
        {
            if (patched is not null) yield return patched;
            yield break;
        }
        var url = AppConst.GetWWWLoadPath(AppConst.streamingPath + AppConst.GameConfig, true);
        var request = LocalFileRequest.Get(url);
        yield return Wait.Until(() => request.IsDone);
        if (request.Error is not null || request.Bytes is null)
        {
            Debuger.PrintLog("加载Zip中Allver文件失败:" + request.Error);
            Debuger.LogError("game_config.txt could not be read: " + request.Error);
            // The file is a local one: a retry reads it again, whatever the network does.
            var box = ShowFailureBox;
            box?.Invoke(() => Init(action));
            yield break;
        }
        var bytes = request.Bytes;
        request.Dispose();
        if (ApplyConfig(bytes)) action?.Invoke();
    }

    private static readonly PatchSlot s_applyConfig = PatchSlots.Create(typeof(GameConfig), "ApplyConfig");

    /// <summary>
    /// Stores the pairs of a configuration file's bytes; true when it held at least one pair
    /// (the read then counts as complete). A file without any pair is an error and not complete.
    /// </summary>
    public bool ApplyConfig(byte[]? bytes)
    {
        if (s_applyConfig.Active && s_applyConfig.TryCall(this, bytes, out bool patched)) return patched;
        var text = ConfigText(bytes);
        var pieces = text.Split('\r', '\n');
        Debuger.PrintLog("开始解析包体内版本==>" + pieces.Length);
        var map = new Dictionary<string, string>(dicAllData, StringComparer.Ordinal);
        var stored = 0;
        foreach (var piece in pieces)
        {
            var parts = piece.Trim().Split('=');
            if (parts.Length != 2) continue;
            map[parts[0]] = parts[1];
            stored++;
            Debuger.PrintLog(ConfigLogLines.Of(parts[0], parts[1]));
        }
        dicAllData = map;
        // The answer follows what was stored: a one-line file without a line end is complete.
        if (stored == 0)
        {
            Debuger.LogError("game_config.txt holds no configuration lines");
            return false;
        }
        var type = GetIntValue("package_type");
        if (type >= 0) packageType = (ePackageType)type;
        bCompInit = true;
        Debuger.PrintLog("解析包体内版本完成！！！");
        return true;
    }

    private static readonly PatchSlot s_configText = PatchSlots.Create(typeof(GameConfig), "ConfigText");

    /// <summary>
    /// The configuration text of a file: the plain head up to the first "@" byte, the "@", and the
    /// unscrambled tail. A leading byte-order mark is skipped; a file without "@" is plain text.
    /// </summary>
    public static string ConfigText(byte[]? bytes)
    {
        if (s_configText.Active && s_configText.TryCall(null, bytes, out string? patched) && patched is not null) return patched;
        if (bytes is null || bytes.Length == 0) return "";
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var at = span.IndexOf((byte)'@');
        if (at < 0) return Encoding.UTF8.GetString(span);
        var head = Encoding.UTF8.GetString(span[..at]);
        var tail = Encoding.UTF8.GetString(span[(at + 1)..]).ToCharArray();
        return head + "@" + FileDecrypt.DecryptForChat(tail, FileDecrypt.StaticKey);
    }

    private static readonly PatchSlot s_getStringValue = PatchSlots.Create(typeof(GameConfig), "GetStringValue");

    public string GetStringValue(string key) =>
        s_getStringValue.Active && s_getStringValue.TryCall(this, key, out string? patched) && patched is not null ? patched
            : dicAllData.TryGetValue(key, out var v) ? v : "";

    private static readonly PatchSlot s_getIntValue = PatchSlots.Create(typeof(GameConfig), "GetIntValue");

    public int GetIntValue(string key)
    {
        if (s_getIntValue.Active && s_getIntValue.TryCall(this, key, out int patched)) return patched;
        if (!dicAllData.TryGetValue(key, out var v)) return -1;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
    }

    private static readonly PatchSlot s_getLongValue = PatchSlots.Create(typeof(GameConfig), "GetLongValue");

    public long GetLongValue(string key)
    {
        if (s_getLongValue.Active && s_getLongValue.TryCall(this, key, out long patched)) return patched;
        if (!dicAllData.TryGetValue(key, out var v)) return -1;
        return long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
    }

    private static readonly PatchSlot s_getFloatValue = PatchSlots.Create(typeof(GameConfig), "GetFloatValue");

    public float GetFloatValue(string key)
    {
        if (s_getFloatValue.Active && s_getFloatValue.TryCall(this, key, out float patched)) return patched;
        if (!dicAllData.TryGetValue(key, out var v)) return 0;
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
    }

    private static readonly PatchSlot s_getBoolValue = PatchSlots.Create(typeof(GameConfig), "GetBoolValue");

    public bool GetBoolValue(string key) =>
        s_getBoolValue.Active && s_getBoolValue.TryCall(this, key, out bool patched) ? patched : dicAllData.TryGetValue(key, out var v) && v == "1";

    private static readonly PatchSlot s_initLuaGameConfig = PatchSlots.Create(typeof(GameConfig), "InitLuaGameConfig");

    /// <summary>Takes the download limits from the scripts' table "GameConfig"; nothing changes when it does not exist.</summary>
    public void InitLuaGameConfig()
    {
        if (s_initLuaGameConfig.Active && s_initLuaGameConfig.TryCall(this)) return;
        var field = LuaGameConfigField;
        if (field is null || field("silent_limit_bytes") is null && field("timeout_check_tick") is null && field("timeout_check_bytes") is null) return;
        silentLimitBytes = (long)((field("silent_limit_bytes") ?? 0) * 1024);
        timeOutTick = (int)(field("timeout_check_tick") ?? 0);
        timeOutBytes = (long)((field("timeout_check_bytes") ?? 0) * 1024);
    }
}
