using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Client.Core;

/// <summary>
/// The small JSON object the SDK bridge, the logins and the version check build and read: members
/// in insertion order, read as texts (a JSON string's own text, numbers in their decimal text,
/// true and false as "True" and "False"). Built from a text that is not a JSON object, it has no
/// member table: every later read or write fails (<see cref="InvalidOperationException"/>).
/// </summary>
public sealed class JsonObject
{
    private readonly List<KeyValuePair<string, object?>>? m_dict;

    /// <summary>An empty object.</summary>
    public JsonObject() => m_dict = new();

    /// <summary>The members of a JSON object text; any other text (an array, a value, no JSON) gives an object whose reads and writes fail.</summary>
    public JsonObject(string? strJson)
    {
        if (string.IsNullOrWhiteSpace(strJson)) return;
        try
        {
            if (JsonNode.Parse(strJson) is not System.Text.Json.Nodes.JsonObject o) return;
            m_dict = new();
            foreach (var (k, v) in o) Set(k, Value(v));
        }
        catch (JsonException)
        {
            m_dict = null;
        }
    }

    private static object? Value(JsonNode? node) => node switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        JsonValue v when v.TryGetValue<bool>(out var b) => b,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
        _ => node.ToJsonString(),
    };

    /// <summary>Whether the object has a member table (it was made empty or from a JSON object text).</summary>
    public bool IsObject => m_dict is not null;

    private List<KeyValuePair<string, object?>> Table => m_dict ?? throw new InvalidOperationException("the JSON text is not an object");

    /// <summary>Adds or replaces a member (a replaced member keeps its place).</summary>
    public object? this[string key]
    {
        get => Find(key, out var v) ? v : null;
        set => Set(key, value);
    }

    private void Set(string key, object? value)
    {
        var t = Table;
        for (var i = 0; i < t.Count; i++)
        {
            if (t[i].Key != key) continue;
            t[i] = new(key, value);
            return;
        }
        t.Add(new(key, value));
    }

    private bool Find(string key, out object? value)
    {
        foreach (var (k, v) in Table)
        {
            if (k != key) continue;
            value = v;
            return true;
        }
        value = null;
        return false;
    }

    public bool keyExist(string key) => Find(key, out _);

    /// <summary>The member's value as text; "" when it is absent or null.</summary>
    public string GetString(string key) => Find(key, out var v) ? Text(v) : "";

    private static string Text(object? v) => v switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>The member's text as a decimal int32; 0 when absent, null, a fraction or out of range.</summary>
    public int GetInt(string key) =>
        int.TryParse(GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The member's text as a truth value ("True" or "False" in any letter case); false otherwise.</summary>
    public bool GetBool(string key) => bool.TryParse(GetString(key), out var b) && b;

    /// <summary>The JSON text: members in insertion order; texts as strings, integers and other numbers as numbers, truth values, null.</summary>
    public string Serialize()
    {
        var o = new System.Text.Json.Nodes.JsonObject();
        foreach (var (k, v) in Table)
        {
            o[k] = v switch
            {
                null => null,
                string s => JsonValue.Create(s),
                bool b => JsonValue.Create(b),
                int i => JsonValue.Create(i),
                long l => JsonValue.Create(l),
                double d => JsonValue.Create(d),
                float f => JsonValue.Create(f),
                JsonObject nested => JsonNode.Parse(nested.Serialize()),
                _ => JsonValue.Create(Text(v)),
            };
        }
        return o.ToJsonString();
    }

    /// <summary>"&amp;name = value" for each member in order (log lines).</summary>
    public override string ToString() => IsObject ? string.Concat(Table.Select(kv => "&" + kv.Key + " = " + Text(kv.Value))) : "";
}
