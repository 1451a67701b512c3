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
[Patchable]
public sealed partial class GameConfig : Singleton<GameConfig>
{
    static GameConfig() => StaticState.Register(typeof(GameConfig));

    /// <summary>Built-in log endpoint, used when the configuration names none.</summary>
    public static string default_log_url = "https://log.dap-wern.example/qyqov-datapush/api/appstatics/pushdata";

    /// <summary>Built-in feedback endpoint: none.</summary>
    public static string default_sugestback_url = "";

    private volatile Dictionary<string, string> dicAllData = new(StringComparer.Ordinal);
    private Action? action;
    private bool bCompInit;
    private ePackageType packageType = ePackageType.full;
    private long silentLimitBytes;
    private int timeOutTick;
    private long timeOutBytes;

    [Patched]
    private ePackageType PackageTypeCore => packageType;

    /// <summary>True once a read of the configuration has succeeded.</summary>
    [Patched]
    private bool IsCompInitCore => bCompInit;

    [Patched]
    private long SilentLimitBytesCore => silentLimitBytes > 0 ? silentLimitBytes : 307200;

    [Patched]
    private int TimeOutTickCore => timeOutTick > 0 ? timeOutTick : 5000;

    [Patched]
    private long TimeOutBytesCore => timeOutBytes > 0 ? timeOutBytes : 1024;

    /// <summary>Stores the completion callback and starts reading the file over frames; returns at once.</summary>
    [Patched]
    private void InitCore(Action? onLoaded)
    {
        action = onLoaded;
        EntryObject.Get().StartRoutine(LoadVerFile());
    }

    /// <summary>The read of the file, as a routine across frames. A patch is asked when the routine
    /// first steps; the routine it returns (if any) runs in its place.</summary>
    [Patched]
    private IEnumerator LoadVerFileCore()
    {
        var url = AppConst.GetWWWLoadPath(AppConst.streamingPath + AppConst.GameConfig, true);
        var request = LocalFileRequest.Get(url);
        yield return Wait.Until(() => request.IsDone);
        if (request.Error is not null || request.Bytes is null)
        {
            Debuger.PrintLog("加载Zip中Allver文件失败:" + request.Error);
            Debuger.LogError("game_config.txt could not be read: " + request.Error);
            // The file is a local one: a retry reads it again, whatever the network does.
            var box = ResourceHooks.ShowConfigFailureBox;
            box?.Invoke(() => Init(action));
            yield break;
        }
        var bytes = request.Bytes;
        request.Dispose();
        if (ApplyConfig(bytes)) action?.Invoke();
    }

    /// <summary>
    /// Stores the pairs of a configuration file's bytes; true when it held at least one pair
    /// (the read then counts as complete). A file without any pair is an error and not complete.
    /// </summary>
    [Patched]
    private bool ApplyConfigCore(byte[]? bytes)
    {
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

    /// <summary>
    /// The configuration text of a file: the plain head up to the first "@" byte, the "@", and the
    /// unscrambled tail. A leading byte-order mark is skipped; a file without "@" is plain text.
    /// </summary>
    [Patched]
    private static string ConfigTextCore(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return "";
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        var at = span.IndexOf((byte)'@');
        if (at < 0) return Encoding.UTF8.GetString(span);
        var head = Encoding.UTF8.GetString(span[..at]);
        var tail = Encoding.UTF8.GetString(span[(at + 1)..]).ToCharArray();
        return head + "@" + FileDecrypt.DecryptForChat(tail, FileDecrypt.StaticKey);
    }

    [Patched]
    private string GetStringValueCore(string key) => dicAllData.TryGetValue(key, out var v) ? v : "";

    [Patched]
    private int GetIntValueCore(string key)
    {
        if (!dicAllData.TryGetValue(key, out var v)) return -1;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
    }

    [Patched]
    private long GetLongValueCore(string key)
    {
        if (!dicAllData.TryGetValue(key, out var v)) return -1;
        return long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
    }

    [Patched]
    private float GetFloatValueCore(string key)
    {
        if (!dicAllData.TryGetValue(key, out var v)) return 0;
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
    }

    [Patched]
    private bool GetBoolValueCore(string key) => dicAllData.TryGetValue(key, out var v) && v == "1";

    /// <summary>Takes the download limits from the scripts' table "GameConfig"; nothing changes when it does not exist.</summary>
    [Patched]
    private void InitLuaGameConfigCore()
    {
        var field = ResourceHooks.LuaGameConfigField;
        if (field is null || field("silent_limit_bytes") is null && field("timeout_check_tick") is null && field("timeout_check_bytes") is null) return;
        silentLimitBytes = (long)((field("silent_limit_bytes") ?? 0) * 1024);
        timeOutTick = (int)(field("timeout_check_tick") ?? 0);
        timeOutBytes = (long)((field("timeout_check_bytes") ?? 0) * 1024);
    }
}
