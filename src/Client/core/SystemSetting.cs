using System.Globalization;
using Engine.Storage;
using Engine.Timing;

namespace Client;

/// <summary>
/// The player's numbered settings in the persistent key-value store, device-wide under
/// "SystemSetting_{n}" or per role under "{role name}_{role id}_SystemSetting_{n}", with an
/// in-memory cache of integer settings. Fractional settings are stored as the value × 10000.
/// Main thread only.
/// </summary>
/// <remarks>
/// A per-role write while no role is known is refused (the write returns false; the per-role
/// cache still takes the value for this session). The per-role cache belongs to one role: it
/// starts empty whenever the known role changes. <see cref="DeleteAll"/> deletes the settings'
/// own keys only. The performance level (105) is kept as an integer in every form of write.
/// </remarks>
public static class SystemSetting
{
    public const string KeyPrefix = "SystemSetting_";
    public const string RoleKeyInfix = "_SystemSetting_";
    public const float intpercent = 10000;
    public const int CacheSize = (int)SettingFlagType.End;

    public enum QualitySetting { LOW = 0, MIDDLE = 1, HIGH = 2 }

    public sealed class Config
    {
        public bool use;
        public int value;
    }

    private sealed class State : Singleton<State>
    {
        public QualitySetting quality = QualitySetting.HIGH;
        public int engineQualityLevel = (int)QualitySetting.HIGH;
        public readonly Config?[] configInt = new Config?[CacheSize];
        public readonly Config?[] playerConfigInt = new Config?[CacheSize];
        public string? playerCacheRole;
    }

    public static QualitySetting quality { get => State.Instance.quality; set => State.Instance.quality = value; }

    /// <summary>The quality level last handed to the engine.</summary>
    public static int EngineQualityLevel => State.Instance.engineQualityLevel;

    // ---- keys ----

    /// <summary>The per-role key prefix "{name}_{id}_", or null while no role is known.</summary>
    public static string? RolePrefix()
    {
        if (!PlayerInfoMgr.HasInstance) return null;
        var name = PlayerInfoMgr.Instance.getPlayerInfo()?.PlayerName;
        if (string.IsNullOrEmpty(name)) return null;
        var info = GameMain.Instance?.mLoginCharInfo;
        if (info is null) return null;
        return name + "_" + info.pid.ToString(CultureInfo.InvariantCulture) + "_";
    }

    private static string DeviceKey(int key) => KeyPrefix + key.ToString(CultureInfo.InvariantCulture);

    private static string ReadKey(int key, bool related_player)
    {
        var role = related_player ? RolePrefix() : null;
        return role is null ? DeviceKey(key) : role + "SystemSetting_" + key.ToString(CultureInfo.InvariantCulture);
    }

    private static string? WriteKey(int key, bool related_player)
    {
        if (!related_player) return DeviceKey(key);
        var role = RolePrefix();
        return role is null ? null : role + "SystemSetting_" + key.ToString(CultureInfo.InvariantCulture);
    }

    // ---- stored values ----

    /// <summary>Stores an integer (and caches it); false when a per-role write finds no role.</summary>
    public static bool SetInt(int key, int value, bool related_player)
    {
        SetConfigInt(key, value, related_player);
        var k = WriteKey(key, related_player);
        if (k is null) return false;
        Prefs.SetInt(k, value);
        return true;
    }

    public static bool SetFloat(int key, float value, bool related_player) => SetInt(key, (int)(value * intpercent), related_player);

    /// <summary>Stores a text; the performance level is stored as its integer (a text that is no integer is refused).</summary>
    public static bool SetString(int key, string? value, bool related_player)
    {
        if (key == (int)SettingFlagType.Performance)
        {
            if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) return false;
            var pk = WriteKey(key, related_player);
            if (pk is null) return false;
            Prefs.SetInt(pk, level);
            return true;
        }
        var k = WriteKey(key, related_player);
        if (k is null) return false;
        Prefs.SetString(k, value ?? "");
        return true;
    }

    public static int GetInt(int key, bool related_player) => GetInt(key, related_player, 0);

    public static int GetInt(int key, bool related_player, int defaultvalue)
    {
        var k = ReadKey(key, related_player);
        if (!Prefs.HasKey(k)) return defaultvalue;
        if (key == (int)SettingFlagType.Performance && IsText(k))
        {
            // A level stored as text by an older build: read it and keep it as an integer from now on.
            if (!int.TryParse(Prefs.GetString(k), NumberStyles.Integer, CultureInfo.InvariantCulture, out var level)) return defaultvalue;
            Prefs.SetInt(k, level);
            return level;
        }
        return Prefs.GetInt(k, defaultvalue);
    }

    public static float GetFloat(int key, bool related_player) => GetFloat(key, related_player, 0);

    public static float GetFloat(int key, bool related_player, float defaultvalue) =>
        GetInt(key, related_player, (int)(defaultvalue * intpercent)) / intpercent;

    public static string GetString(int key, bool related_player) => GetString(key, related_player, "");

    public static string GetString(int key, bool related_player, string defaultvalue)
    {
        var k = ReadKey(key, related_player);
        if (!Prefs.HasKey(k)) return defaultvalue;
        if (key == (int)SettingFlagType.Performance && !IsText(k))
            return Prefs.GetInt(k).ToString(CultureInfo.InvariantCulture);
        return Prefs.GetString(k, defaultvalue);
    }

    private static bool IsText(string k) => Prefs.GetString(k, "\0") != "\0";

    public static bool Haskey(int key, bool related_player) => Prefs.HasKey(ReadKey(key, related_player));

    public static void DeleteKey(int key, bool related_player) => Prefs.DeleteKey(ReadKey(key, related_player));

    /// <summary>Deletes every stored setting (device-wide and per role) and empties the caches; other keys stay.</summary>
    public static void DeleteAll()
    {
        foreach (var k in Prefs.Keys())
        {
            if (k.StartsWith(KeyPrefix, StringComparison.Ordinal) || k.Contains(RoleKeyInfix, StringComparison.Ordinal)) Prefs.DeleteKey(k);
        }
        var s = State.Instance;
        Array.Clear(s.configInt);
        Array.Clear(s.playerConfigInt);
    }

    public static void Save() => Prefs.Save();

    // ---- the cache ----

    public static void SetConfigInt(int type, int value, bool related_player)
    {
        if (related_player)
        {
            SetPlayerConfigInt(type, value);
            return;
        }
        if (type < 0 || type >= CacheSize) return;
        var slots = State.Instance.configInt;
        (slots[type] ??= new Config { use = true }).value = value;
    }

    public static void SetPlayerConfigInt(int type, int value)
    {
        if (type < 0 || type >= CacheSize) return;
        var slots = PlayerCache();
        (slots[type] ??= new Config { use = true }).value = value;
    }

    public static int GetConfigInt(int type, bool related_player) => GetConfigInt(type, related_player, 0);

    public static int GetConfigInt(int type, bool related_player, int default_value)
    {
        if (related_player) return GetPlayerConfigInt(type, default_value);
        if (type < 0 || type >= CacheSize) return default_value;
        return State.Instance.configInt[type]?.value ?? default_value;
    }

    public static int GetPlayerConfigInt(int type, int default_value)
    {
        if (type < 0 || type >= CacheSize) return default_value;
        return PlayerCache()[type]?.value ?? default_value;
    }

    // The per-role cache of the role known now; a different role (or none after one) starts it empty.
    private static Config?[] PlayerCache()
    {
        var s = State.Instance;
        var role = RolePrefix() ?? "";
        if (s.playerCacheRole != role)
        {
            Array.Clear(s.playerConfigInt);
            s.playerCacheRole = role;
        }
        return s.playerConfigInt;
    }

    // ---- levels ----

    public static void SetSystemPerformance(int value)
    {
        var s = State.Instance;
        s.quality = value switch
        {
            1 => QualitySetting.LOW,
            3 => QualitySetting.MIDDLE,
            5 => QualitySetting.HIGH,
            _ => s.quality,
        };
        s.engineQualityLevel = (int)s.quality;
        SetInt((int)SettingFlagType.Performance, value, false);
        SetConfigInt((int)SettingFlagType.QualityLevel, (int)s.quality, false);
    }

    /// <summary>Stores the frame-rate cap for the role (117) and applies it.</summary>
    public static void ConfigMaxFps(int maxFps)
    {
        SetInt((int)SettingFlagType.ConfigMaxFps, maxFps, true);
        Time.TargetFrameRate = maxFps;
    }
}
