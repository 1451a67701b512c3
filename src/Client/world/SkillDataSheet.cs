using Client.Core;
using Client.Scripting;

namespace Client.World;

/// <summary>
/// Skill values from the scripts' data functions, cached per function name and skill id for the run:
/// a value once answered stays; an id without an answer is asked again on each call.
/// </summary>
[ScriptVisible]
public static class SkillDataSheet
{
    private sealed class Caches : Singleton<Caches>
    {
        public readonly Dictionary<string, Dictionary<int, int>> ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Dictionary<int, string>> strings = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Dictionary<int, object?>> objects = new(StringComparer.Ordinal);
    }

    public static Dictionary<string, Dictionary<int, int>> m_IntSkillMaps => Caches.Instance.ints;
    public static Dictionary<string, Dictionary<int, string>> m_StringValue => Caches.Instance.strings;
    public static Dictionary<string, Dictionary<int, object?>> m_ObjectValue => Caches.Instance.objects;

    public static int GetIntValue(int skillID, string keyName) => Get(m_IntSkillMaps, skillID, keyName, static p => p.GetInt(0), 0);

    public static string GetStringValue(int skillID, string keyName) => Get(m_StringValue, skillID, keyName, static p => p.GetString(0) ?? "", "");

    public static object? GetSkillData(int skillID, string keyName) => Get(m_ObjectValue, skillID, keyName, static p => p.GetObject(0), null);

    private static T Get<T>(Dictionary<string, Dictionary<int, T>> caches, int id, string keyName, Func<DataPacket, T> read, T none)
    {
        if (id <= 0) return none;
        if (!caches.TryGetValue(keyName, out var cache)) caches[keyName] = cache = new Dictionary<int, T>();
        if (cache.TryGetValue(id, out var v)) return v;
        GameDataLoad.Data.SetInt(id);
        if (GameDataLoad.Instance.GetDataForLua(keyName) is not { Count: > 0 } answer) return none;
        v = read(answer);
        cache[id] = v;
        return v;
    }
}

/// <summary>Buff values from the scripts' data functions, asked on every call.</summary>
[ScriptVisible]
public static class BuffDataSheet
{
    public static string GetStringValue(int buffID, string keyName)
    {
        GameDataLoad.Data.SetInt(buffID);
        return GameDataLoad.Instance.GetDataForLua(keyName) is { Count: > 0 } answer ? answer.GetString(0) ?? "" : "";
    }
}
