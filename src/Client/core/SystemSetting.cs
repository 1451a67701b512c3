using System.Globalization;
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
[Patchable]
public static partial class SystemSetting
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

    [Patched]
    private static QualitySetting qualityCore
    {
        get => State.Instance.quality;
        set => State.Instance.quality = value;
    }

    /// <summary>The quality level last handed to the engine.</summary>
    [Patched]
    private static int EngineQualityLevelCore => State.Instance.engineQualityLevel;

    // ---- keys ----

    /// <summary>The per-role key prefix "{name}_{id}_", or null while no role is known.</summary>
    [Patched]
    private static string? RolePrefixCore()
    {
        if (CoreHooks.CurrentRole?.Invoke() is not { } role || string.IsNullOrEmpty(role.Name)) return null;
        return role.Name + "_" + role.Id.ToString(CultureInfo.InvariantCulture) + "_";
    }

    [Patched("private")]
    private static string DeviceKeyCore(int key)
    {
        return KeyPrefix + key.ToString(CultureInfo.InvariantCulture);
    }

    [Patched("private")]
    private static string ReadKeyCore(int key, bool related_player)
    {
        var role = related_player ? RolePrefix() : null;
        return role is null ? DeviceKey(key) : role + "SystemSetting_" + key.ToString(CultureInfo.InvariantCulture);
    }

    [Patched("private")]
    private static string? WriteKeyCore(int key, bool related_player)
    {
        if (!related_player) return DeviceKey(key);
        var role = RolePrefix();
        return role is null ? null : role + "SystemSetting_" + key.ToString(CultureInfo.InvariantCulture);
    }

    // ---- stored values ----

    /// <summary>Stores an integer (and caches it); false when a per-role write finds no role.</summary>
    [Patched]
    private static bool SetIntCore(int key, int value, bool related_player)
    {
        SetConfigInt(key, value, related_player);
        var k = WriteKey(key, related_player);
        if (k is null) return false;
        Prefs.SetInt(k, value);
        return true;
    }

    [Patched]
    private static bool SetFloatCore(int key, float value, bool related_player)
    {
        return SetInt(key, (int)(value * intpercent), related_player);
    }

    /// <summary>Stores a text; the performance level is stored as its integer (a text that is no integer is refused).</summary>
    [Patched]
    private static bool SetStringCore(int key, string? value, bool related_player)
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

    [Patched]
    private static int GetIntCore(int key, bool related_player)
    {
        return GetInt(key, related_player, 0);
    }

    [Patched]
    private static int GetIntCore(int key, bool related_player, int defaultvalue)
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

    [Patched]
    private static float GetFloatCore(int key, bool related_player)
    {
        return GetFloat(key, related_player, 0);
    }

    [Patched]
    private static float GetFloatCore(int key, bool related_player, float defaultvalue)
    {
        return GetInt(key, related_player, (int)(defaultvalue * intpercent)) / intpercent;
    }

    [Patched]
    private static string GetStringCore(int key, bool related_player)
    {
        return GetString(key, related_player, "");
    }

    [Patched]
    private static string GetStringCore(int key, bool related_player, string defaultvalue)
    {
        var k = ReadKey(key, related_player);
        if (!Prefs.HasKey(k)) return defaultvalue;
        if (key == (int)SettingFlagType.Performance && !IsText(k))
            return Prefs.GetInt(k).ToString(CultureInfo.InvariantCulture);
        return Prefs.GetString(k, defaultvalue);
    }

    [Patched("private")]
    private static bool IsTextCore(string k)
    {
        return Prefs.GetString(k, "\0") != "\0";
    }

    [Patched]
    private static bool HaskeyCore(int key, bool related_player)
    {
        return Prefs.HasKey(ReadKey(key, related_player));
    }

    [Patched]
    private static void DeleteKeyCore(int key, bool related_player)
    {
        Prefs.DeleteKey(ReadKey(key, related_player));
    }

    /// <summary>Deletes every stored setting (device-wide and per role) and empties the caches; other keys stay.</summary>
    [Patched]
    private static void DeleteAllCore()
    {
        foreach (var k in Prefs.Keys())
        {
            if (k.StartsWith(KeyPrefix, StringComparison.Ordinal) || k.Contains(RoleKeyInfix, StringComparison.Ordinal)) Prefs.DeleteKey(k);
        }
        var s = State.Instance;
        Array.Clear(s.configInt);
        Array.Clear(s.playerConfigInt);
    }

    [Patched]
    private static void SaveCore()
    {
        Prefs.Save();
    }

    // ---- the cache ----
    [Patched]
    private static void SetConfigIntCore(int type, int value, bool related_player)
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

    [Patched]
    private static void SetPlayerConfigIntCore(int type, int value)
    {
        if (type < 0 || type >= CacheSize) return;
        var slots = PlayerCache();
        (slots[type] ??= new Config { use = true }).value = value;
    }

    [Patched]
    private static int GetConfigIntCore(int type, bool related_player)
    {
        return GetConfigInt(type, related_player, 0);
    }

    [Patched]
    private static int GetConfigIntCore(int type, bool related_player, int default_value)
    {
        if (related_player) return GetPlayerConfigInt(type, default_value);
        if (type < 0 || type >= CacheSize) return default_value;
        return State.Instance.configInt[type]?.value ?? default_value;
    }

    [Patched]
    private static int GetPlayerConfigIntCore(int type, int default_value)
    {
        if (type < 0 || type >= CacheSize) return default_value;
        return PlayerCache()[type]?.value ?? default_value;
    }

    // The per-role cache of the role known now; a different role (or none after one) starts it empty.
    [Patched("private")]
    private static Config?[] PlayerCacheCore()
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
    [Patched]
    private static void SetSystemPerformanceCore(int value)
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
    [Patched]
    private static void ConfigMaxFpsCore(int maxFps)
    {
        SetInt((int)SettingFlagType.ConfigMaxFps, maxFps, true);
        Time.TargetFrameRate = maxFps;
    }
}
