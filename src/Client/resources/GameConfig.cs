using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Assets;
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

    private static readonly string[] s_secretWords = ["key", "secret", "token", "pass", "pwd", "sign", "salt", "auth"];

    private volatile Dictionary<string, string> dicAllData = new(StringComparer.Ordinal);
    private Action? action;
    private bool bCompInit;
    private ePackageType packageType = ePackageType.full;
    private long silentLimitBytes;
    private int timeOutTick;
    private long timeOutBytes;

    public ePackageType PackageType => packageType;

    /// <summary>True once a read of the configuration has succeeded.</summary>
    public bool IsCompInit => bCompInit;

    public long SilentLimitBytes => silentLimitBytes > 0 ? silentLimitBytes : 307200;

    public int TimeOutTick => timeOutTick > 0 ? timeOutTick : 5000;

    public long TimeOutBytes => timeOutBytes > 0 ? timeOutBytes : 1024;

    /// <summary>Stores the completion callback and starts reading the file over frames; returns at once.</summary>
    public void Init(Action? onLoaded)
    {
        action = onLoaded;
        var main = Main.Instance;
        main.GameObject.GetOrAddComponent<Global>().StartRoutine(LoadVerFile());
    }

    /// <summary>The read of the file, as a routine across frames.</summary>
    public IEnumerator LoadVerFile()
    {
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

    /// <summary>
    /// Stores the pairs of a configuration file's bytes; true when it held configuration lines
    /// (the read then counts as complete). A file with no lines is an error and not complete.
    /// </summary>
    public bool ApplyConfig(byte[]? bytes)
    {
        var text = ConfigText(bytes);
        var pieces = text.Split('\r', '\n');
        Debuger.PrintLog("开始解析包体内版本==>" + pieces.Length);
        var map = new Dictionary<string, string>(dicAllData, StringComparer.Ordinal);
        foreach (var piece in pieces)
        {
            var parts = piece.Trim().Split('=');
            if (parts.Length != 2) continue;
            map[parts[0]] = parts[1];
            Debuger.PrintLog(ConfigLogLine(parts[0], parts[1]));
        }
        dicAllData = map;
        if (pieces.Length <= 1)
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
    public static string ConfigText(byte[]? bytes)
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

    /// <summary>The progress line of one pair; the values of keys that look secret are not written.</summary>
    public static string ConfigLogLine(string key, string value) =>
        "包体内版本加载完毕==>" + key + " = " + (IsSecretKey(key) ? "(hidden)" : value);

    public static bool IsSecretKey(string key)
    {
        foreach (var w in s_secretWords)
            if (key.Contains(w, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public string GetStringValue(string key) => dicAllData.TryGetValue(key, out var v) ? v : "";

    public int GetIntValue(string key)
    {
        if (!dicAllData.TryGetValue(key, out var v)) return -1;
        return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
    }

    public long GetLongValue(string key)
    {
        if (!dicAllData.TryGetValue(key, out var v)) return -1;
        return long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : 0;
    }

    public float GetFloatValue(string key)
    {
        if (!dicAllData.TryGetValue(key, out var v)) return 0;
        return float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0;
    }

    public bool GetBoolValue(string key) => dicAllData.TryGetValue(key, out var v) && v == "1";

    /// <summary>Takes the download limits from the scripts' table "GameConfig"; nothing changes when it does not exist.</summary>
    public void InitLuaGameConfig()
    {
        var field = LuaGameConfigField;
        if (field is null || field("silent_limit_bytes") is null && field("timeout_check_tick") is null && field("timeout_check_bytes") is null) return;
        silentLimitBytes = (long)((field("silent_limit_bytes") ?? 0) * 1024);
        timeOutTick = (int)(field("timeout_check_tick") ?? 0);
        timeOutBytes = (long)((field("timeout_check_bytes") ?? 0) * 1024);
    }
}
