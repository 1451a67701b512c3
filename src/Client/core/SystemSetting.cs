using System.Globalization;
using Client.Account;
using Client.World;
using Engine.Lua;
using Engine.Storage;
using Engine.Timing;

namespace Client.Core;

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

    private static readonly PatchSlot s_getQuality = PatchSlots.Create(typeof(SystemSetting), "get_quality");
    private static readonly PatchSlot s_setQuality = PatchSlots.Create(typeof(SystemSetting), "set_quality");

    public static QualitySetting quality
    {
        get => s_getQuality.Active && s_getQuality.TryCall(null, out QualitySetting patched) ? patched : State.Instance.quality;
        set
        {
            if (s_setQuality.Active && s_setQuality.TryCall(null, value)) return;
            State.Instance.quality = value;
        }
    }

    /// <summary>The quality level last handed to the engine.</summary>
    private static readonly PatchSlot s_getEngineQualityLevel = PatchSlots.Create(typeof(SystemSetting), "get_EngineQualityLevel");

    public static int EngineQualityLevel => s_getEngineQualityLevel.Active && s_getEngineQualityLevel.TryCall(null, out int patched) ? patched : State.Instance.engineQualityLevel;

    // ---- keys ----

    private static readonly PatchSlot s_rolePrefix = PatchSlots.Create(typeof(SystemSetting), "RolePrefix");

    /// <summary>The per-role key prefix "{name}_{id}_", or null while no role is known.</summary>
    public static string? RolePrefix()
    {
        if (s_rolePrefix.Active && s_rolePrefix.TryCall(null, out string? patched)) return patched;
        if (CurrentRole.Get() is not { } role || string.IsNullOrEmpty(role.Name)) return null;
        return role.Name + "_" + role.Id.ToString(CultureInfo.InvariantCulture) + "_";
    }

    private static readonly PatchSlot s_deviceKey = PatchSlots.Create(typeof(SystemSetting), "DeviceKey");

    private static string DeviceKey(int key)
    {
        if (s_deviceKey.Active && s_deviceKey.TryCall(null, key, out string patched)) return patched;
        return KeyPrefix + key.ToString(CultureInfo.InvariantCulture);
    }

    private static readonly PatchSlot s_readKey = PatchSlots.Create(typeof(SystemSetting), "ReadKey");

    private static string ReadKey(int key, bool related_player)
    {
        if (s_readKey.Active && s_readKey.TryCall(null, key, related_player, out string patched)) return patched;
        var role = related_player ? RolePrefix() : null;
        return role is null ? DeviceKey(key) : role + "SystemSetting_" + key.ToString(CultureInfo.InvariantCulture);
    }

    private static readonly PatchSlot s_writeKey = PatchSlots.Create(typeof(SystemSetting), "WriteKey");

    private static string? WriteKey(int key, bool related_player)
    {
        if (s_writeKey.Active && s_writeKey.TryCall(null, key, related_player, out string? patched)) return patched;
        if (!related_player) return DeviceKey(key);
        var role = RolePrefix();
        return role is null ? null : role + "SystemSetting_" + key.ToString(CultureInfo.InvariantCulture);
    }

    // ---- stored values ----

    private static readonly PatchSlot s_setInt = PatchSlots.Create(typeof(SystemSetting), "SetInt");

    /// <summary>Stores an integer (and caches it); false when a per-role write finds no role.</summary>
    public static bool SetInt(int key, int value, bool related_player)
    {
        if (s_setInt.Active && s_setInt.TryCall(null, key, value, related_player, out bool patched)) return patched;
        SetConfigInt(key, value, related_player);
        var k = WriteKey(key, related_player);
        if (k is null) return false;
        Prefs.SetInt(k, value);
        return true;
    }

    private static readonly PatchSlot s_setFloat = PatchSlots.Create(typeof(SystemSetting), "SetFloat");

    public static bool SetFloat(int key, float value, bool related_player)
    {
        if (s_setFloat.Active && s_setFloat.TryCall(null, key, value, related_player, out bool patched)) return patched;
        return SetInt(key, (int)(value * intpercent), related_player);
    }

    private static readonly PatchSlot s_setString = PatchSlots.Create(typeof(SystemSetting), "SetString");

    /// <summary>Stores a text; the performance level is stored as its integer (a text that is no integer is refused).</summary>
    public static bool SetString(int key, string? value, bool related_player)
    {
        if (s_setString.Active && s_setString.TryCall(null, key, value, related_player, out bool patched)) return patched;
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

    private static readonly PatchSlot s_getInt0 = PatchSlots.Create(typeof(SystemSetting), "GetInt(int,bool)");

    public static int GetInt(int key, bool related_player)
    {
        if (s_getInt0.Active && s_getInt0.TryCall(null, key, related_player, out int patched)) return patched;
        return GetInt(key, related_player, 0);
    }

    private static readonly PatchSlot s_getInt1 = PatchSlots.Create(typeof(SystemSetting), "GetInt(int,bool,int)");

    public static int GetInt(int key, bool related_player, int defaultvalue)
    {
        if (s_getInt1.Active && s_getInt1.TryCall(null, key, related_player, defaultvalue, out int patched)) return patched;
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

    private static readonly PatchSlot s_getFloat0 = PatchSlots.Create(typeof(SystemSetting), "GetFloat(int,bool)");

    public static float GetFloat(int key, bool related_player)
    {
        if (s_getFloat0.Active && s_getFloat0.TryCall(null, key, related_player, out float patched)) return patched;
        return GetFloat(key, related_player, 0);
    }

    private static readonly PatchSlot s_getFloat1 = PatchSlots.Create(typeof(SystemSetting), "GetFloat(int,bool,float)");

    public static float GetFloat(int key, bool related_player, float defaultvalue)
    {
        if (s_getFloat1.Active && s_getFloat1.TryCall(null, key, related_player, defaultvalue, out float patched)) return patched;
        return GetInt(key, related_player, (int)(defaultvalue * intpercent)) / intpercent;
    }

    private static readonly PatchSlot s_getString0 = PatchSlots.Create(typeof(SystemSetting), "GetString(int,bool)");

    public static string GetString(int key, bool related_player)
    {
        if (s_getString0.Active && s_getString0.TryCall(null, key, related_player, out string patched)) return patched;
        return GetString(key, related_player, "");
    }

    private static readonly PatchSlot s_getString1 = PatchSlots.Create(typeof(SystemSetting), "GetString(int,bool,string)");

    public static string GetString(int key, bool related_player, string defaultvalue)
    {
        if (s_getString1.Active && s_getString1.TryCall(null, key, related_player, defaultvalue, out string patched)) return patched;
        var k = ReadKey(key, related_player);
        if (!Prefs.HasKey(k)) return defaultvalue;
        if (key == (int)SettingFlagType.Performance && !IsText(k))
            return Prefs.GetInt(k).ToString(CultureInfo.InvariantCulture);
        return Prefs.GetString(k, defaultvalue);
    }

    private static readonly PatchSlot s_isText = PatchSlots.Create(typeof(SystemSetting), "IsText");

    private static bool IsText(string k)
    {
        if (s_isText.Active && s_isText.TryCall(null, k, out bool patched)) return patched;
        return Prefs.GetString(k, "\0") != "\0";
    }

    private static readonly PatchSlot s_haskey = PatchSlots.Create(typeof(SystemSetting), "Haskey");

    public static bool Haskey(int key, bool related_player)
    {
        if (s_haskey.Active && s_haskey.TryCall(null, key, related_player, out bool patched)) return patched;
        return Prefs.HasKey(ReadKey(key, related_player));
    }

    private static readonly PatchSlot s_deleteKey = PatchSlots.Create(typeof(SystemSetting), "DeleteKey");

    public static void DeleteKey(int key, bool related_player)
    {
        if (s_deleteKey.Active && s_deleteKey.TryCall(null, key, related_player)) return;
        Prefs.DeleteKey(ReadKey(key, related_player));
    }

    private static readonly PatchSlot s_deleteAll = PatchSlots.Create(typeof(SystemSetting), "DeleteAll");

    /// <summary>Deletes every stored setting (device-wide and per role) and empties the caches; other keys stay.</summary>
    public static void DeleteAll()
    {
        if (s_deleteAll.Active && s_deleteAll.TryCall(null)) return;
        foreach (var k in Prefs.Keys())
        {
            if (k.StartsWith(KeyPrefix, StringComparison.Ordinal) || k.Contains(RoleKeyInfix, StringComparison.Ordinal)) Prefs.DeleteKey(k);
        }
        var s = State.Instance;
        Array.Clear(s.configInt);
        Array.Clear(s.playerConfigInt);
    }

    private static readonly PatchSlot s_save = PatchSlots.Create(typeof(SystemSetting), "Save");

    public static void Save()
    {
        if (s_save.Active && s_save.TryCall(null)) return;
        Prefs.Save();
    }

    // ---- the cache ----

    private static readonly PatchSlot s_setConfigInt = PatchSlots.Create(typeof(SystemSetting), "SetConfigInt");

    public static void SetConfigInt(int type, int value, bool related_player)
    {
        if (s_setConfigInt.Active && s_setConfigInt.TryCall(null, type, value, related_player)) return;
        if (related_player)
        {
            SetPlayerConfigInt(type, value);
            return;
        }
        if (type < 0 || type >= CacheSize) return;
        var slots = State.Instance.configInt;
        (slots[type] ??= new Config { use = true }).value = value;
    }

    private static readonly PatchSlot s_setPlayerConfigInt = PatchSlots.Create(typeof(SystemSetting), "SetPlayerConfigInt");

    public static void SetPlayerConfigInt(int type, int value)
    {
        if (s_setPlayerConfigInt.Active && s_setPlayerConfigInt.TryCall(null, type, value)) return;
        if (type < 0 || type >= CacheSize) return;
        var slots = PlayerCache();
        (slots[type] ??= new Config { use = true }).value = value;
    }

    private static readonly PatchSlot s_getConfigInt0 = PatchSlots.Create(typeof(SystemSetting), "GetConfigInt(int,bool)");

    public static int GetConfigInt(int type, bool related_player)
    {
        if (s_getConfigInt0.Active && s_getConfigInt0.TryCall(null, type, related_player, out int patched)) return patched;
        return GetConfigInt(type, related_player, 0);
    }

    private static readonly PatchSlot s_getConfigInt1 = PatchSlots.Create(typeof(SystemSetting), "GetConfigInt(int,bool,int)");

    public static int GetConfigInt(int type, bool related_player, int default_value)
    {
        if (s_getConfigInt1.Active && s_getConfigInt1.TryCall(null, type, related_player, default_value, out int patched)) return patched;
        if (related_player) return GetPlayerConfigInt(type, default_value);
        if (type < 0 || type >= CacheSize) return default_value;
        return State.Instance.configInt[type]?.value ?? default_value;
    }

    private static readonly PatchSlot s_getPlayerConfigInt = PatchSlots.Create(typeof(SystemSetting), "GetPlayerConfigInt");

    public static int GetPlayerConfigInt(int type, int default_value)
    {
        if (s_getPlayerConfigInt.Active && s_getPlayerConfigInt.TryCall(null, type, default_value, out int patched)) return patched;
        if (type < 0 || type >= CacheSize) return default_value;
        return PlayerCache()[type]?.value ?? default_value;
    }

    // The per-role cache of the role known now; a different role (or none after one) starts it empty.
    private static readonly PatchSlot s_playerCache = PatchSlots.Create(typeof(SystemSetting), "PlayerCache");

    private static Config?[] PlayerCache()
    {
        if (s_playerCache.Active && s_playerCache.TryCall(null, out Config?[] patched)) return patched;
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

    private static readonly PatchSlot s_setSystemPerformance = PatchSlots.Create(typeof(SystemSetting), "SetSystemPerformance");

    public static void SetSystemPerformance(int value)
    {
        if (s_setSystemPerformance.Active && s_setSystemPerformance.TryCall(null, value)) return;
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

    private static readonly PatchSlot s_configMaxFps = PatchSlots.Create(typeof(SystemSetting), "ConfigMaxFps");

    /// <summary>Stores the frame-rate cap for the role (117) and applies it.</summary>
    public static void ConfigMaxFps(int maxFps)
    {
        if (s_configMaxFps.Active && s_configMaxFps.TryCall(null, maxFps)) return;
        SetInt((int)SettingFlagType.ConfigMaxFps, maxFps, true);
        Time.TargetFrameRate = maxFps;
    }
}
