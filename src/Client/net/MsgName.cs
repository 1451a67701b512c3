namespace Client.Net;

/// <summary>Printable names of messages, for error lines.</summary>
public sealed class MsgName
{
    private static readonly Lazy<MsgName> s_instance = new(() => new MsgName());

    public static MsgName Instance => s_instance.Value;

    /// <summary>Name by message key.</summary>
    public readonly Dictionary<int, string> m_dicAllObserver = new();

    /// <summary>Stores a name unless one is stored already (the first name stays).</summary>
    public void registerMsg(byte category, short id, string name) => m_dicAllObserver.TryAdd(NetWorkUtils.LuaMakeId(category, id), name);

    /// <summary>The stored name, else "Msg(category:id", which is then stored.</summary>
    public string getName(byte category, short id)
    {
        var key = NetWorkUtils.LuaMakeId(category, id);
        if (m_dicAllObserver.TryGetValue(key, out var name)) return name;
        name = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Msg({0}:{1}", category, id);
        m_dicAllObserver[key] = name;
        return name;
    }
}
